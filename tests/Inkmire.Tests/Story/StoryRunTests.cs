/*
 * Plays one profile through the story up to its last ending, then replays it chapter by chapter.
 * The test sets the number of filled pages with Fill, re-enters the gallery with Enter so that a
 * due chapter can start, and lets Drive press and click until a way out appears. Progress is read
 * back from the story, storyCalled and storyOpened preferences and from the timeline. The stages
 * share one running application and build on each other's results, so their order matters.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Story;

/// <summary>
/// The whole story on the real application with its cutscenes played through: a fresh profile,
/// pages filled to each threshold, the entrance's questions accepted, every talk advanced by clicks,
/// every button pressed by name, each story drawing handed back from its drawing flow, the silver
/// key's rewind and the timeline switch. All ten chapters play; then a replay of each changes nothing.
/// </summary>
public sealed class StoryRunTests : IDisposable
{
    readonly StoryRig r = new();
    GameApp App => r.App;

    public void Dispose() => r.Dispose();

    /// <summary>
    /// A flat opaque grey picture, encoded as the drawing flow would hand it back.
    /// </summary>
    static byte[] Png(byte shade) => new Texture(64, 64, Enumerable.Repeat(new Color32(shade, shade, shade, 255), 64 * 64).ToArray()).EncodePng();

    /// <summary>
    /// Counts the drawings Drive has handed back; each one shifts the grey, so the first is 21 and
    /// the next 22.
    /// </summary>
    int drawings;

    // Clicks the named button when it is shown.
    bool Press(string label)
    {
        // False means nothing was clicked, so callers can chain labels with || and press only the
        // first one shown.
        if (r.F.Find("Button " + label) == null) return false;
        r.F.Click("Button " + label);
        return true;
    }

    // Clicks the named button of the open story dialog; the book's own page has a "閉じる" too.
    bool PressInDialog(string label)
    {
        // A dialog that is destroyed or hidden counts as closed. The search stays inside the
        // dialog, so a button of the same name on the page behind is not hit.
        if (App.confirmation is not { IsDestroyed: false, ActiveInHierarchy: true } dialog) return false;
        var button = dialog.FindActive("Button " + label);
        if (button == null) return false;
        Assert.True(Assert.IsType<EventSystem>(r.F.Host.Events).Click(button), $"\"{label}\" took no click");
        r.F.Run();
        return true;
    }

    // Ending D's push-back waits for its hold: Space held until the charge is full, then let go.
    bool HoldPushBack()
    {
        if (r.F.Find("Button 押し返す") == null) return false;
        Input.State.SetKey(Key.Space, true);
        bool charged = r.F.RunUntil(() => r.F.Find("Button 押し返す") == null, 8);
        // Space is released before the assertion, so a failed charge does not leave the key down
        // in the static input state.
        Input.State.SetKey(Key.Space, false);
        r.F.Run();
        Assert.True(charged, "the push-back did not charge in six seconds of holding Space");
        return true;
    }

    // Plays on until the chapter offers its way out (or, for keyuse, leaves the book open at the key's page), pressing
    // the buttons a player needs and answering story drawings; returns the leave button's label.
    string? Drive(string? choice = null)
    {
        var trace = new List<string>();
        // The cap turns a stuck story into the exception below, which lists the states passed
        // through.
        for (int step = 0; step < 4000; step++)
        {
            // One line per state: screen, first twelve characters of the first page, and the
            // talk's buttons. It is logged only when it differs from the last entry.
            var now = App.CurrentScreen + ":" + (r.Pages.Length > 0 ? r.Pages[0][..Math.Min(12, r.Pages[0].Length)] : "-") + ":" + string.Join(",", (App.talk?.Children ?? []).Where(c => c.Name.StartsWith("Button")).Select(c => c.Name));
            if (trace.Count == 0 || trace[^1] != now) trace.Add(now);
            // Checked before any other button, and only reported: the caller clicks it after its
            // own assertions.
            foreach (var leave in new[] { "ギャラリーに戻る", "タイトルに戻る" })
                if (r.F.Find("Button " + leave) != null) return leave;
            // The keyuse chapter has no leave button. It is over when the practice screen is open
            // with no talk and no story music pool.
            if (App.CurrentScreen == "practice" && App.storyPool == MusicPlayer.Pool.None && App.talk == null) return null;
            if (App.storyDrawing != null && App.CurrentScreen == "practice-prompt")
            {
                drawings++;
                // Calling the callback stands for finishing the drawing, so no strokes have to be
                // simulated.
                App.storyDrawing(Png((byte)(20 + drawings)));
                r.F.Run();
                continue;
            }
            // At most one button is pressed per pass, because each press can change the screen and
            // so what the next search finds.
            if (Press("続ける") || PressInDialog("閉じる") || Press("はい") || Press("いいですよ") || Press("具現化する")) continue;
            if (choice != null && Press(choice)) continue;
            if (HoldPushBack()) continue;
            // With nothing to press, a click away from the buttons advances the talk.
            r.F.ClickAt(new Vector2(40, 40));
            r.F.Run(8);
        }
        throw new InvalidOperationException($"The story did not reach its end; screen {App.CurrentScreen}, pages: {string.Join(" / ", r.Pages)}, due {App.PendingStory()}, count {GameApp.StoryCount(App.FilledPages())} of {App.prompts.Length}, seen {App.Pref("story")}, timeline {App.Timeline}\n{string.Join("\n", trace)}");
    }

    /// <summary>
    /// Filling pages only changes a preference; coming back to the gallery by way of the title is
    /// what lets a due chapter start.
    /// </summary>
    void Enter()
    {
        App.ShowTitle();
        r.F.Run();
        App.ShowGalleryHub();
        r.F.Run();
    }

    /// <summary>
    /// Copies the preference into a new set, so a snapshot stays as it was when the story later
    /// writes more.
    /// </summary>
    HashSet<string> Set(string key) => App.PrefSet(key).ToHashSet();

    [Fact]
    public void AllTenChaptersPlayAndReplaysChangeNothing()
    {
        int prompts = App.prompts.Length;
        // With at least 102 prompts, the last step of prompts - 1 pages lies above the 100-page
        // step and stays a separate stage.
        Assert.True(prompts > 101);

        r.Fill(1);
        Enter();
        Assert.Equal("ギャラリーに戻る", Drive());
        Assert.Equal(["invite"], Set("story"));
        Assert.Equal("1", App.Pref("galleryGuide"));
        Assert.Contains(("はい", true), App.backlog);
        r.F.Click("Button ギャラリーに戻る");

        foreach (var (id, count) in new[] { ("contract", 25), ("heir", 50), ("key", 75) })
        {
            // One page short must start nothing: 24 pages leave the gallery without a talk, 25
            // bring the contract chapter.
            r.Fill(count - 1);
            Enter();
            Assert.Null(App.talk);
            r.Fill(count);
            Enter();
            Assert.Equal("ギャラリーに戻る", Drive("協力しない"));
            Assert.Contains(id, Set("story"));
            r.F.Click("Button ギャラリーに戻る");
        }
        // Checked before the next Fill, which replaces the whole storyOpened list.
        Assert.Contains("ent_silver_key", Set("storyOpened"));

        r.Fill(100);
        Enter();
        // Declining at 100 pages leads through ruler to endA and timeline A.
        Assert.Equal("タイトルに戻る", Drive("協力しない"));
        Assert.Superset(new HashSet<string> { "ruler", "endA" }, Set("story"));
        Assert.Equal("A", App.Timeline);
        Assert.Contains("ent_elder_sign", Set("storyOpened"));
        r.F.Click("Button タイトルに戻る");
        Assert.Equal("title", App.CurrentScreen);

        // No pages were added: having seen endA is enough for keyuse to follow. The null result
        // means the book was left open, not that a leave button appeared.
        Enter();
        Assert.Null(Drive());
        Assert.Contains("keyuse", Set("story"));
        Assert.Equal("practice", App.CurrentScreen);
        Assert.NotNull(r.F.Find("Button 銀の鍵を使う"));

        App.ShowKeyMenu();
        r.F.Click("Button 時を巻き戻す");
        // The rewind takes time, so Drive starts only once the choice is open again; accepting
        // this time leads to timeline B.
        Assert.True(r.F.RunUntil(() => App.storyRechosen, 12));
        Assert.Equal("タイトルに戻る", Drive("協力する"));
        Assert.Equal("B", App.Timeline);
        Assert.Contains("endB", Set("story"));
        Assert.Contains("ent_contract_sign", Set("storyOpened"));
        r.F.Click("Button タイトルに戻る");

        // Fill leaves out the president's page, so this is every other page. Ending D then adds
        // the missing one itself.
        r.Fill(prompts - 1);
        Enter();
        Assert.Equal("タイトルに戻る", Drive());
        Assert.Contains("endD", Set("story"));
        Assert.Contains(GameApp.ThothPage, Set("storyOpened"));
        r.F.Click("Button タイトルに戻る");

        App.OpenCreature("ent_silver_key", -1);
        App.ShowTimelineMenu();
        r.F.Click("Button " + GameApp.EndingDisplayTitle(GameApp.EndATitle));
        // Waits for both the timeline and the title, since entering the gallery halfway through
        // the switch would test a mixed state.
        Assert.True(r.F.RunUntil(() => App.Timeline == "A" && App.CurrentScreen == "title", 12));
        Enter();
        Assert.Equal("タイトルに戻る", Drive());
        r.F.Click("Button タイトルに戻る");

        var all = new[] { "invite", "contract", "heir", "key", "ruler", "endA", "endB", "keyuse", "endC", "endD" };
        // The story set must match exactly, while storyCalled may hold further entries. This is
        // also where endC is first required.
        Assert.Equal(all.ToHashSet(), Set("story"));
        Assert.Superset(all.ToHashSet(), Set("storyCalled"));
        Assert.Equal("A", App.Timeline);

        var before = (Set("story"), Set("storyCalled"), Set("storyOpened"), App.Timeline);
        foreach (var id in all)
        {
            App.ReplayStory(id);
            r.F.Run();
            // A replay is over when the story's music pool is back to None; no leave button is
            // looked for here.
            for (int step = 0; App.storyPool != MusicPlayer.Pool.None; step++)
            {
                Assert.True(step < 4000, $"the replay of {id} did not end");
                if (App.storyDrawing != null && App.CurrentScreen == "practice-prompt")
                {
                    App.storyDrawing(Png(9));
                    r.F.Run();
                    continue;
                }
                if (Press("具現化する") || PressInDialog("閉じる")) continue;
                if (id == "endB" && Press("前の印を使う")) continue;
                if (HoldPushBack()) continue;
                r.F.ClickAt(new Vector2(40, 40));
                r.F.Run(8);
            }
            Assert.Equal("gallery-hub", App.CurrentScreen);
        }
        var after = (Set("story"), Set("storyCalled"), Set("storyOpened"), App.Timeline);
        // The sets are compared one by one because comparing the tuples would compare the sets by
        // reference, not by content.
        Assert.Equal(before.Item1, after.Item1);
        Assert.Equal(before.Item2, after.Item2);
        Assert.Equal(before.Item3, after.Item3);
        Assert.Equal(before.Item4, after.Item4);
    }
}
