/*
 * Holds the screen table and the source code to each other. The first tests read the repository's
 * C# files as text, pull out the ids passed to Begin with two patterns, add the ids that the game
 * computes, and compare the result with the rows in both directions. The middle ones compare what
 * queries over the rows return with fixed lists of ids. The last class boots the game through its
 * fixture and calls Begin itself, to see what a row decides and what happens without one. Because
 * sources are scanned, the wording of a Begin call matters here, in the tests' own code too.
 */
using System.Text.RegularExpressions;
using Inkmire.Core;
using Inkmire.Tests.Audio;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>
/// The screen table: every id a page begins with has a row, every row is begun by some page, and the
/// rows say what the id lists the screens were once described by said.
/// </summary>
public sealed partial class ScreenTableTests
{
    // A page begun by the application object (or a test's or a scene's app) with a literal id; the
    // last-match store and others have a Begin of their own.
    [GeneratedRegex(@"(?:(?<![\w.])|\b(?:app|App|this)\.)Begin\(""([^""]*)""")]
    private static partial Regex LiteralBegin();

    // Any call of the application object's Begin, literal or not (not its declaration, which returns the page).
    [GeneratedRegex(@"(?:(?<![\w.])(?<!\bPage )|\b(?:app|App|this)\.)Begin\(([^,)]*)")]
    private static partial Regex AnyBegin();

    /// <summary>
    /// Reads the files afresh from the repository at each enumeration and gives paths relative to
    /// its root, with the platform's own separators. The separator on both sides of obj and bin
    /// makes the filter match whole folder names, so build output is skipped but a folder such as
    /// "objects" is not.
    /// </summary>
    static IEnumerable<(string file, string text)> Sources(params string[] folders) =>
        folders.SelectMany(folder => Directory.EnumerateFiles(Path.Combine(ShippedSound.Repository(), folder), "*.cs", SearchOption.AllDirectories))
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(p => (Path.GetRelativePath(ShippedSound.Repository(), p), File.ReadAllText(p)));

    // In the game only the application object's own files: other components have a Begin of their own.
    static IEnumerable<(string file, string text)> Callers(params string[] folders) =>
        Sources(folders).Where(s => !s.file.StartsWith("src", StringComparison.Ordinal) || s.text.Contains("partial class GameApp", StringComparison.Ordinal));

    /// <summary>
    /// Yields an id once for each call, so callers that need a set must remove repeats.
    /// `Begin("title"` and `app.Begin("title"` both give title, while `store.Begin("title"` gives
    /// nothing, because the pattern refuses a dot before Begin unless app, App or this stands
    /// there.
    /// </summary>
    static IEnumerable<(string file, string id)> LiteralIds(params string[] folders) =>
        Callers(folders).SelectMany(s => LiteralBegin().Matches(s.text).Select(m => (s.file, m.Groups[1].Value)));

    // The ids the pages compute: the drawing page's from its mode, the answering page's from the practice.
    static IEnumerable<string> ComputedIds()
    {
        // An application object that was never booted is enough here. The loops ask for the eight
        // combinations of practice, tutorial and shapes; some may give the same id, which does no
        // harm because both users of this method drop repeats.
        var app = new GameApp();
        foreach (bool practice in new[] { false, true })
            foreach (bool tutorial in new[] { false, true })
                foreach (bool shapes in new[] { false, true })
                    yield return app.DrawingModeFor(new DrawPrompt(), practice, tutorial, shapes).PageId;
        yield return GameApp.AnswerPageId(false);
        yield return GameApp.AnswerPageId(true);
    }

    [Fact]
    public void EveryPageBegunNamesARowAndEveryRowIsBegunByAPage()
    {
        // Tools and tests count here as well as the game, so a misspelt literal id in a scene or a
        // test also fails as a stray.
        var strays = LiteralIds("src/Inkmire", "tools/Scenes", "tests")
            .Select(b => b.id).Concat(ComputedIds())
            .Where(id => GameApp.Screens.Find(id) == null)
            .Distinct().ToList();
        Assert.Empty(strays);

        // Only the game's own calls keep a row alive. A row begun by nothing but a test or a scene
        // is reported as unbegun.
        var begun = LiteralIds("src/Inkmire").Select(b => b.id).Concat(ComputedIds()).ToHashSet(StringComparer.Ordinal);
        var unbegun = GameApp.Screens.Rows.Select(r => r.Id).Where(id => !begun.Contains(id)).ToList();
        Assert.Empty(unbegun);
    }

    [Fact]
    public void TheGameBeginsAComputedIdOnlyWhereTheComputationIsChecked()
    {
        // Each entry is a file with forward slashes, then the argument as it is written in the
        // source. A new computed call belongs in this list only together with its possible ids in
        // ComputedIds, or the two checks above would not see them.
        string[] known = ["src/Inkmire/match/GameApp.Answer.cs: id", "src/Inkmire/match/GameApp.Drawing.cs: mode.PageId"];
        // The tests folder is left out because tests pass ids through variables, as in
        // app.Begin(id). Repeats are kept and the order is ordinal, so even a second call with the
        // same argument in a known file makes the sequences differ.
        var computed = Callers("src/Inkmire", "tools/Scenes")
            .SelectMany(s => AnyBegin().Matches(s.text).Select(m => (s.file, arg: m.Groups[1].Value.Trim())))
            .Where(b => b.arg.Length > 0 && !b.arg.StartsWith('"'))
            .Select(b => b.file.Replace(Path.DirectorySeparatorChar, '/') + ": " + b.arg)
            .Order(StringComparer.Ordinal);
        Assert.Equal(known, computed);
    }

    // The lists as the screens were described before the table, less the ids no page begins.
    public static TheoryData<string, string[], Func<ScreenRow, bool>> Lists => new()
    {
        { "gear", ["lobby", "roll", "order-call", "round-call", "prompt", "drawing", "waiting", "answer", "reveal", "madness-call",
            "results-last", "results-heal", "results-call", "results-winner", "results", "book-call", "book", "results-points",
            "results-story", "intro", "tutorial-prompt", "tutorial-drawing", "tutorial-shapes", "tutorial-art", "tutorial-answer",
            "tutorial-reveal"], r => r.Gear },
        { "talk hides", ["gallery-hub", "intro", "results-story", "results-heal", "book-call"], r => r.TalkHides },
        { "no speaker", ["tutorial-prompt", "tutorial-drawing", "tutorial-shapes", "tutorial-answer", "tutorial-reveal"], r => !r.Speaker },
        { "deranged", ["roll", "round-call", "order-call", "prompt", "drawing", "waiting", "answer", "reveal", "madness-call",
            "results-last", "results-heal"], r => r.Deranged },
        { "story pool", ["gallery-hub", "practice", "practice-prompt", "practice-drawing", "practice-complete"], r => r.StoryPool },
        { "results", ["results-last", "results-heal", "results-story", "results-call", "results-winner", "results", "book-call",
            "book", "results-points"], r => r.Results },
        { "lobby music", ["lobby"], r => r.Music == MusicPlayer.Pool.Lobby },
        { "drawing music", ["roll", "round-call", "order-call", "prompt", "drawing", "waiting"], r => r.Music == MusicPlayer.Pool.Drawing },
        { "answer music", ["answer", "reveal", "madness-call"], r => r.Music == MusicPlayer.Pool.Answer },
        { "results music", ["results-last", "results-call", "results-heal", "results-winner", "results", "book-call", "book",
            "results-story"], r => r.Music == MusicPlayer.Pool.Results },
        { "gallery music", ["gallery-hub", "favorites", "practice", "practice-prompt", "practice-drawing", "practice-complete"],
            r => r.Music == MusicPlayer.Pool.Gallery },
        { "tutorial music", ["opening", "language", "intro", "tutorial-prompt", "tutorial-drawing", "tutorial-shapes", "tutorial-answer",
            "tutorial-reveal", "tutorial-art"], r => r.Music == MusicPlayer.Pool.Tutorial },
        { "far studio", ["title", "opening"], r => r.Room == ScreenRoom.Far },
        { "talk room", ["intro", "results-call"], r => r.Room == ScreenRoom.Talk },
        { "pinned heading", ["gallery-hub"], r => r.PinnedHeading },
        { "back to the title", ["settings", "credits", "last-match", "blocked-authors", "achievements", "connect", "gallery-hub",
            "practice-prompt"], r => r.Back == BackTo.Title },
    };

    /// <summary>
    /// Both sides are sorted and compared whole, so a row that newly matches a query fails just as
    /// a missing one does. Changing a row's gear, music, room or back target therefore means
    /// changing the matching list too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lists))]
    public void TheRowsSayWhatTheListsSaid(string what, string[] listed, Func<ScreenRow, bool> query)
    {
        // Stops a case with an empty list from passing merely because its query matches nothing.
        // The label has no other use than to name the case in a failure.
        Assert.True(listed.Length > 0, what);
        Assert.Equal(listed.Order(StringComparer.Ordinal), GameApp.Screens.Ids(query).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheGearScreensAreTheGearRows() =>
        Assert.Equal(GameApp.Screens.Ids(r => r.Gear).Order(StringComparer.Ordinal), GameApp.GearScreens.Order(StringComparer.Ordinal));

    /// <summary>
    /// The two rows share an id but differ in music, so it is the id alone that makes the table
    /// refuse them.
    /// </summary>
    [Fact]
    public void ATableRefusesAnIdGivenTwoRows() =>
        Assert.Throws<ArgumentException>(() => new ScreenTable([new ScreenRow("a"), new ScreenRow("a", MusicPlayer.Pool.Lobby)]));
}

/// <summary>Beginning a page by its row: an id without one is refused before anything changed.</summary>
public sealed class ScreenRowBeginTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case boots its own game
    /// and Dispose ends it.
    /// </summary>
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void BeginRefusesAnIdWithoutARowAndLeavesThePageAsItWas()
    {
        var app = f.Boot();
        f.Run();
        // Taken before the refused call. The page is later compared by reference, so building an
        // equal page again would fail as well.
        var (screen, version, page) = (app.screen, app.pageVersion, app.page);
        // Held in a variable on purpose: written as a literal in the call, the id would be picked
        // up by the source scan of the screen table tests and reported as a stray without a row.
        string unknown = "artwork";
        Assert.Throws<ArgumentException>(() => app.Begin(unknown));
        Assert.Equal((screen, version), (app.screen, app.pageVersion));
        Assert.Same(page, app.page);
    }

    /// <summary>
    /// The two ids that show the button are among those listed above as going back to the title;
    /// the other three are not in that list. Begin gets only the id, so nothing but the row can
    /// decide.
    /// </summary>
    [Theory]
    [InlineData("settings", true)]
    [InlineData("gallery-hub", true)]
    [InlineData("title", false)]
    [InlineData("drawing", false)]
    [InlineData("results-story", false)]
    public void WithoutASayTheRowDecidesTheBackButton(string id, bool shown)
    {
        var app = f.Boot();
        app.Begin(id);
        f.Run();
        // The field and the button on the page are checked separately, since one could be set
        // without the other.
        Assert.Equal(shown, app.screenBack != null);
        Assert.Equal(shown, app.page!.Find("Button 戻る") != null);
    }
}
