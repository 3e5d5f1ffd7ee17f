/*
 * Drives the story dialogs, the silver key's menus and the story list through a StoryRig, mostly
 * by clicking buttons by name and reading back the texts and the app's state. Tests first mark
 * chapters as seen with See, since that decides what the menus and the list offer. Animations run
 * on the rig's clock, so a test must advance it before checking where a click led. Some tests need
 * only GameApp's text functions and no dialog.
 */
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Story;

/// <summary>The story dialog, the silver key and timeline menus, display titles, the re-asked choice, and the replay list.</summary>
public sealed class SilverKeyTests : IDisposable
{
    readonly StoryRig r = new();
    GameApp App => r.App;

    public void Dispose() => r.Dispose();

    /// <summary>
    /// Reads the labels in child order from names of the form "Button X"; [7..] drops the
    /// seven-character prefix. Destroyed buttons may still be among the children, so they are
    /// filtered out. A dialog must be open.
    /// </summary>
    List<string> DialogButtons() =>
        App.confirmation!.Children.First(c => c.Name == "Dialog").Children
            .Where(c => c.Name.StartsWith("Button ", StringComparison.Ordinal) && !c.IsDestroyed).Select(c => c.Name[7..]).ToList();

    [Theory]
    [InlineData("endA", new[] { "時を巻き戻す", "キャンセル" })]
    [InlineData("endA,endB", new[] { "時を巻き戻す", "結果だけを選んで時間軸を切り替える", "キャンセル" })]
    public void TheKeyMenuOffersTheSwitchOnceBothFirstEndingsAreSeen(string seen, string[] buttons)
    {
        r.See(seen.Split(','));
        App.ShowKeyMenu();
        Assert.Equal(buttons, DialogButtons());
        // The text is broken after the comma, not only at sentence ends.
        Assert.Contains("使い、\n", string.Join("", StoryRig.Texts(App.confirmation)));
        r.F.Click("Button キャンセル");
        Assert.Null(App.confirmation);
    }

    /// <summary>
    /// U+3000 is the wide space, U+2060 an invisible joiner and U+00A0 a no-break space. Japanese
    /// loses the letter but keeps its wide space, with a joiner added behind it; English takes the
    /// translated title and has each space replaced. A title without "END" passes through
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("ja", "END A\u3000つかの間の平穏", "END\u3000つかの間の平穏", "END\u3000\u2060つかの間の平穏")]
    [InlineData("en", "END B\u3000新たなる支配者", "END: The New Ruler", "END:\u00A0The\u00A0New\u00A0Ruler")]
    [InlineData("ja", "銀の鍵", "銀の鍵", "銀の鍵")]
    public void EndingTitlesLoseTheirLetterAndCanBeMadeUnbreakable(string lang, string title, string display, string unbroken)
    {
        App.UseLanguage(lang);
        Assert.Equal(display, GameApp.EndingDisplayTitle(title));
        Assert.Equal(unbroken, GameApp.Unbroken(display));
    }

    /// <summary>
    /// The cases cover both kinds of sentence end. Spaces after a stop give way to the line break,
    /// "END A" is held together by a no-break space, and blanks at either end go, with no break
    /// after the last sentence.
    /// </summary>
    [Theory]
    [InlineData("一文目。二文目。", "一文目。\n二文目。")]
    [InlineData("END A is here. Really? Yes", "END\u00A0A is here.\nReally?\nYes")]
    [InlineData("  終わり。  ", "終わり。")]
    public void TheDialogTextBreaksAfterEachSentenceAndHoldsEndToWhatFollows(string message, string shown) =>
        Assert.Equal(shown, GameApp.StoryDialogText(message));

    [Fact]
    public void AStoryDialogButtonClosesFirstThenRunsItsAction()
    {
        App.ShowTitle();
        Element? openWhenRun = App.confirmation;
        int runs = 0;
        // The action records what is open at the moment it runs. The run count is needed as well,
        // because a null dialog alone could also mean that the action never ran.
        App.StoryDialog("質問。", [("はい", () => { runs++; openWhenRun = App.confirmation; }), ("いいえ", null)]);
        Assert.NotNull(App.confirmation);
        r.F.Click("Button はい");
        Assert.Equal(1, runs);
        Assert.Null(openWhenRun);
        Assert.Null(App.confirmation);
    }

    /// <summary>
    /// Two of the three cases pick the timeline already in use, which must take the same way out as
    /// a real switch.
    /// </summary>
    [Theory]
    [InlineData("A", "A")]
    [InlineData("A", "B")]
    [InlineData("B", "B")]
    public void SwitchingTheTimelineEvenToTheCurrentOneReturnsToTheTitleWithTheNotice(string from, string to)
    {
        r.See("keyuse", "endA", "endB");
        App.Timeline = from;
        App.OpenCreature("ent_silver_key", -1);
        // Sets a pool other than None, so the check for None below proves that the switch reset
        // it.
        App.storyPool = MusicPlayer.Pool.StoryTrue;
        App.ShowTimelineMenu();
        var current = GameApp.Unbroken(GameApp.EndingDisplayTitle(from == "B" ? GameApp.EndBTitle : GameApp.EndATitle));
        // The dialog replaces the space after "END" with a no-break one, so the expected text
        // needs the same change to match.
        Assert.Contains(Loc.F("今の時間軸: {0}", current).Replace("END ", "END\u00A0"), StoryRig.Texts(App.confirmation));
        r.F.Click("Button " + GameApp.EndingDisplayTitle(to == "B" ? GameApp.EndBTitle : GameApp.EndATitle));
        // The key spins away and the darkness closes before the switch.
        r.F.RunFor(4.5);
        Assert.Equal("title", App.CurrentScreen);
        Assert.Equal(to, App.Timeline);
        Assert.Equal(MusicPlayer.Pool.None, App.storyPool);
        Assert.Contains(Loc.F("{0}の時間軸に切り替えました。", GameApp.EndingDisplayTitle(to == "B" ? GameApp.EndBTitle : GameApp.EndATitle)),
            StoryRig.Texts(App.toast));
    }

    [Fact]
    public void RewindingAsksTheRulersChoiceAgainUncoveredByTheReveal()
    {
        r.See("invite", "contract", "heir", "key", "ruler", "endA", "keyuse");
        // Taken before the rewind and compared at the end: asking the choice again must not by
        // itself change progress or timeline.
        var before = (App.Pref("story"), App.Pref("storyCalled"), App.Timeline);
        App.OpenCreature("ent_silver_key", -1);
        App.ShowKeyMenu();
        r.F.Click("Button 時を巻き戻す");
        // The key lifts and spins away and the darkness closes, then the choice is uncovered.
        Assert.True(r.F.RunUntil(() => App.storyRechosen, 12));
        Assert.Equal("gallery-hub", App.CurrentScreen);
        Assert.Equal(MusicPlayer.Pool.StoryTrue, App.storyPool);
        // Line breaks depend on the page layout, so they are removed before comparing the words.
        Assert.Equal([Loc.F(GameApp.ReChooseAsk, "ミナ")], r.Pages.Select(p => p.Replace("\n", "")));
        // The black cover holds the choice back while it wipes away, then leaves nothing behind.
        Assert.NotNull(r.F.Find("Key choice reveal"));
        r.F.RunFor(2.3);
        Assert.Null(r.F.Find("Key choice reveal"));
        // Moves past the question; the narration is the next thing shown.
        r.Say();
        Assert.Equal([GameApp.ReChooseNarration], r.Pages.Select(p => p.Replace("\n", "")));
        Assert.Equal(before, (App.Pref("story"), App.Pref("storyCalled"), App.Timeline));
    }

    [Fact]
    public void TheStoryListShowsSeenChaptersInStoryOrderNumberedFromOne()
    {
        // Marked out of order on purpose of the check: the list must show invite, heir, endA,
        // numbered without gaps for the unseen chapters.
        r.See("endA", "invite", "heir");
        App.ShowGalleryHub(null, true);
        var list = App.ShowStoryList();
        r.F.Run();
        var rows = new List<Element>();
        foreach (var e in Descendants(list))
            if (e.Name.StartsWith("Button ", StringComparison.Ordinal) && e.Name != "Button 閉じる") rows.Add(e);
        Assert.Equal(["Button ギャラリーへの招待", "Button トース・アルハザード", "Button END\u3000つかの間の平穏"], rows.Select(e => e.Name));
        // The number is the first text in each row, ahead of the title.
        Assert.Equal(["1.", "2.", "3."], rows.Select(e => StoryRig.Texts(e)[0]));
        Assert.NotNull(App.closeOverlay);
        // The handler both destroys the list and clears itself, so nothing stale is left to call.
        App.closeOverlay!();
        Assert.True(list.IsDestroyed);
        Assert.Null(App.closeOverlay);
    }

    [Theory]
    [MemberData(nameof(AppFixture.EveryLanguageAndLayout), MemberType = typeof(AppFixture))]
    public void EveryTitleInTheStoryListKeepsToOneLineOfItsRow(string language, bool phone)
    {
        using var rig = new StoryRig(f => f.Prefs.SetString("lang", language), phone);
        // Marks all chapters as seen so that each title gets a row.
        rig.See([.. GameApp.StoryTitles.Select(t => t.id)]);
        rig.App.ShowGalleryHub(null, true);
        var list = rig.App.ShowStoryList();
        rig.F.Run();
        int rows = 0;
        foreach (var row in Descendants(list).Where(e => e.Name.StartsWith("Button ", StringComparison.Ordinal) && e.Name != "Button 閉じる"))
        {
            // The row's last text is its title; the number comes before it.
            var title = row.Children.Select(c => c.GetComponent<TextGraphic>()).Where(t => t != null).Last()!;
            // Measures the width the text wants at the font size in use, so any shrinking already
            // done by the label counts. A wider result than the label would wrap.
            float width = TextLayout.PreferredWidth(title.Text, BookLayout.Settings(title.Font, title.Element.Rect.Width, title.FontSizeUsed));
            Assert.True(width <= title.Element.Rect.Width + 0.5f,
                $"\"{title.Text}\" takes {width} at {title.FontSizeUsed} px in a row {title.Element.Rect.Width} wide ({language} {(phone ? "phone" : "pc")})");
            rows++;
        }
        // Guards against a loop that found no rows, or too few, and so checked nothing.
        Assert.Equal(GameApp.StoryTitles.Length, rows);
    }

    [Fact]
    public void TheListClosesOnItsShadeAndItsCloseButtonButNotOnItsPaper()
    {
        r.See("invite");
        App.ShowGalleryHub(null, true);
        var list = App.ShowStoryList();
        r.F.Run();
        var panel = list.Children.First(c => c.Name == "Story list panel");
        // A point 30 pixels inside the panel's corner hits paper; (20, 20), used next, lies
        // outside the panel on the shade.
        r.F.ClickAt(new System.Numerics.Vector2(panel.WorldBounds.XMin + 30, panel.WorldBounds.YMin + 30));
        Assert.False(list.IsDestroyed);
        r.F.ClickAt(new System.Numerics.Vector2(20, 20));
        Assert.True(list.IsDestroyed);

        // The first list is gone, so the close button needs a new one.
        list = App.ShowStoryList();
        r.F.Run();
        r.F.Click("Button 閉じる");
        Assert.True(list.IsDestroyed);
        Assert.Equal("gallery-hub", App.CurrentScreen);
    }

    /// <summary>
    /// Yields a parent before its children and siblings in order, leaving out e itself, so rows
    /// come out as listed. It is lazy: don't add or remove elements while looping over it.
    /// </summary>
    static IEnumerable<Element> Descendants(Element e)
    {
        foreach (var c in e.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    [Fact]
    public void AReplayLeavesEveryPreferenceAsItWasAndReturnsToTheEntrance()
    {
        r.See("invite", "contract");
        App.Timeline = "A";
        App.SetPref("storyCalled", "invite,contract,hint");
        // ToList reads the values now. Left lazy, the query would run only at the final comparison
        // and match whatever the replay had done.
        var prefs = new[] { "story", "storyCalled", "storyOpened", "storyTimeline", "ancestorSkip" }.Select(App.Pref).ToList();
        App.ShowGalleryHub(null, true);
        App.ShowStoryList();
        r.F.Run();
        r.F.Click("Button ネクロノミコンという契約書");
        Assert.True(App.storyReplay);
        Assert.Equal(MusicPlayer.Pool.StoryUneasy, App.storyPool);
        Assert.NotNull(r.F.Find("Button スキップ"));
        // Plays on until the story music ends. The cap of 40 makes a replay that never finishes
        // fail in the checks below instead of hanging the run.
        for (int i = 0; i < 40 && App.storyPool != MusicPlayer.Pool.None; i++) r.Say();
        Assert.Equal("gallery-hub", App.CurrentScreen);
        Assert.Null(App.talk);
        Assert.Equal(MusicPlayer.Pool.None, App.storyPool);
        Assert.Equal(prefs, new[] { "story", "storyCalled", "storyOpened", "storyTimeline", "ancestorSkip" }.Select(App.Pref));
    }
}
