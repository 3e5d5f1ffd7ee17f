/*
 * Walks the chapters' script and checks that its text is translated and fits on screen. Lines
 * gathers what the chapters can say by setting state on a StoryRig's app and rebuilding the
 * chapters under each combination. One test sends the result through Loc in three languages;
 * another opens each line in its real talk window and measures the pages. The last pins how one
 * line is paged for the side window.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Story;

/// <summary>
/// The chapters' words: every line of every list, in every variant, has its three translations with
/// the name's place kept, and every page the presenter makes of it fits its window in each language,
/// on desktop and phone, with the longest name a player can have.
/// </summary>
public sealed class ChapterTextTests
{
    /// <summary>
    /// Ten full-width characters. It replaces {0} in the measured lines, so a page that fits with
    /// it is tested near its widest.
    /// </summary>
    const string LongestName = "あいうえおかきくけこ";

    static readonly string[] Chapters = ["invite", "contract", "heir", "key", "ruler", "endA", "endB", "keyuse", "endC", "endD"];

    /// <summary>
    /// Window is a function, so the rectangle is worked out when a test asks for it, not when the
    /// line is collected.
    /// </summary>
    sealed record Said(string Line, bool Narrate, string?[]? PageMoods, Func<Vector4> Window, bool SinglePage = false);

    // Every line the chapters can say: each list in and out of a replay, on both timelines and with the ancestor drawn or not.
    static List<Said> Lines(StoryRig r)
    {
        var app = r.App;
        var said = new List<Said>();
        foreach (var ancestor in new[] { false, true })
            foreach (var timeline in new[] { "A", "B" })
                foreach (var replay in new[] { false, true })
                {
                    // Set all three pieces of state before calling Chapter: it is called afresh in
                    // each of the 2 × 2 × 2 = 8 rounds to pick up the variants.
                    app.SetPref("storyOpened", ancestor ? "ent_abdul_alhazred" : "");
                    app.Timeline = timeline;
                    app.storyReplay = replay;
                    foreach (var id in Chapters)
                        foreach (var b in app.Chapter(id))
                            if (b.Line != null) said.Add(new Said(b.Line, b.Narrate, b.PageMoods, b.Window ?? (() => GameApp.TalkBottom)));
                }
        // The rig is used after this returns, so replay mode must not stay on.
        app.storyReplay = false;
        foreach (var line in GameApp.MovedLines) said.Add(new Said(line, false, null, () => GameApp.TalkBottom));
        said.Add(new Said("それで、これからも私に協力してくれるかしら？", false, null, () => GameApp.TalkBottom));
        said.Add(new Said("（しばらく、鉛筆が動く音だけが部室に響いていた）", true, null, () => GameApp.TalkBottom));
        said.Add(new Said("協力するのはかまわない。だが、もしここで断ったら、トースはどのような反応をするのだろうか。試しに断ってみたくなった。", true, null,
            () => GameApp.TalkBottom, true));
        // The first of equal entries wins. Narrate and PageMoods are not in the key, so lines
        // differing only in those collapse into one.
        return said.DistinctBy(s => (s.Line, s.Window().ToString(), s.SinglePage)).ToList();
    }

    [Fact]
    public void EveryLineHasItsThreeTranslationsWithTheNameKept()
    {
        using var r = new StoryRig();
        var lines = Lines(r).Select(s => s.Line).Distinct().ToList();
        // Without a floor on the count, an empty list would pass the loops below.
        Assert.True(lines.Count > 120);
        foreach (var language in new[] { "en", "zh", "ko" })
        {
            r.App.UseLanguage(language);
            foreach (var line in lines)
            {
                var t = Loc.T(line);
                Assert.True(t != line, $"\"{line}\" has no {language} translation");
                // Split returns one part more than there are markers: "a{0}b" gives 2, so equal
                // lengths mean equal numbers of name places.
                Assert.Equal(line.Split("{0}").Length, t.Split("{0}").Length);
                Assert.Equal(line.Split('\n').Length, t.Split('\n').Length);
            }
        }
        foreach (var label in new[] { "協力する", "協力しない", "前の印を使う", "描き直す", "具現化する", "はい" })
            Assert.NotEqual(label, Loc.T(label));
    }

    [Theory]
    [MemberData(nameof(AppFixture.EveryLanguageAndLayout), MemberType = typeof(AppFixture))]
    public void EveryPageFitsItsWindow(string language, bool phone)
    {
        using var r = new StoryRig(f =>
        {
            f.Prefs.SetString("lang", language);
            f.Prefs.SetString("name", "ミナ");
        }, phone);
        Assert.Equal(phone, GameUI.Phone);
        Assert.Equal(language, Loc.Language);
        r.App.ShowGalleryHub(null, true);
        r.F.Run();
        var labels = new List<TextGraphic>();
        int moodLines = 0;
        foreach (var s in Lines(r))
        {
            var window = r.App.Talk([s.Line], null, s.Window(), 32, name: s.Narrate ? "" : null, args: [LongestName],
                pageMoods: s.PageMoods, singlePage: s.SinglePage);
            // The list is reused for each window, and its first entry is taken as the label that
            // shows the line.
            labels.Clear();
            window.Element.GetComponentsInChildren(labels, true);
            var label = labels[0];
            float room = label.Element.Rect.Height;
            if (s.PageMoods != null)
            {
                // A mood belongs to a page, so a translation that pages differently from the mood
                // list fails here.
                Assert.True(s.PageMoods.Length == window.pages.Length,
                    $"\"{s.Line}\" has {window.pages.Length} pages in {language} {(phone ? "phone" : "pc")}, not {s.PageMoods.Length}");
                moodLines++;
            }
            foreach (var page in window.pages)
            {
                // Each page is put into the live label, so its own width and font decide the
                // height; half a pixel allows for rounding.
                label.Text = page;
                Assert.True(label.PreferredHeight <= room + 0.5f,
                    $"a page of \"{s.Line}\" overflows its window in {language} {(phone ? "phone" : "pc")}: {page}");
            }
        }
        // Proves the mood check above really ran, on exactly four collected lines.
        Assert.Equal(4, moodLines);
        r.App.CloseTalk();
    }

    [Fact]
    public void TheTourLineInTheSideWindowIsPagedForIt()
    {
        using var r = new StoryRig();
        var line = r.App.InviteBeats[1];
        Assert.Equal(GameApp.TalkSide, line.Window!());
        Assert.Equal(2, TalkLines.Pages(line.Line!, "side")!.Length);
        Assert.Null(TalkLines.Pages(line.Line!, "bottom"));
    }
}
