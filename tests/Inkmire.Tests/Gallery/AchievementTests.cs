/*
 * Drives a booted game through AppFixture to check how achievements are earned, stored, announced
 * and listed. A typical test boots, saves drawings or queues notices by hand, lets the app run,
 * and then reads its fields, the stored achievementsV1 text or the elements on the page. A
 * collection check brings the record up to date, stores it when it changed and, when called with
 * true, queues notices; as the app runs on, these appear as toasts one by one where the screen
 * allows. Time passes only through the fixture's run calls, so an assertion made before one sees
 * the state before the app has reacted.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Gallery;

/// <summary>The achievement record in its preference, the checks, the notices on quiet screens and the achievements screen.</summary>
public sealed class AchievementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so preferences, folders and
    /// clock are not carried from one case to the next.
    /// </summary>
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The preferences must be set before the app boots. Japanese is fixed because the tests find
    /// buttons and labels by their Japanese text.
    /// </summary>
    GameApp Boot()
    {
        f.Prefs.SetString("guide", "1");
        f.Prefs.SetString("lang", "ja");
        var app = f.Boot();
        f.Run();
        return app;
    }

    /// <summary>
    /// The pixel array must match the size: 4 by 4 needs 16 colours.
    /// </summary>
    static byte[] Png() => new Texture(4, 4, Enumerable.Repeat(new Color32(0, 0, 0, 255), 16).ToArray()).EncodePng();

    // Saves one drawing each of the first n creatures of the catalogue (no story pages).
    static void SaveWorks(ArtworkStore store, int n, int variants = 1)
    {
        // Story pages are filtered out before Take, so n stays the number of ordinary creatures.
        // With n 10 and variants 2 this saves 20 drawings of 10 creatures.
        var prompts = RoomDirectory.In("ja").Where(p => Array.IndexOf(GameApp.StoryPages, p.id) < 0).Take(n).ToArray();
        foreach (var p in prompts)
            for (int v = 0; v < variants; v++) store.Save(p.id, p.name, Png(), null, "oil", p.Variant(v), v, "");
    }

    /// <summary>
    /// Collects the components below scope in the engine's own walking order, which the test of the
    /// grid relies on when it takes the first and last cells.
    /// </summary>
    static List<T> All<T>(Element scope) where T : class
    {
        var found = new List<T>();
        scope.GetComponentsInChildren(found);
        return found;
    }

    /// <summary>
    /// Null when no toast is up or it holds no text, so callers can poll it while one toast gives
    /// way to the next.
    /// </summary>
    string? ToastText() => f.Find("Toast") is { } toast ? All<TextGraphic>(toast).FirstOrDefault()?.Text : null;

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"unlocked\":null,\"metrics\":[null]}")]
    public void AMissingCorruptOrNullRecordStartsEmptyAndNeverStopsStartUp(string stored)
    {
        // Must come before the boot, as start-up is what has to survive the text. The last case is
        // valid JSON of the right outline, but with a null list and a null element inside.
        f.Prefs.SetString("achievementsV1", stored);
        var app = Boot();
        Assert.Equal("title", app.CurrentScreen);
        app.LoadAchievements();
        Assert.NotNull(app.achievements);
        Assert.Empty(app.achievements!.unlocked);
        Assert.Equal(0, app.achievements.Value("pages"));
    }

    [Fact]
    public void TheRecordIsWrittenInDeclarationOrderAndOnlyWhenItChanges()
    {
        var app = Boot();
        app.CheckCollectionAchievements(false);
        string json = f.Prefs.GetString("achievementsV1");
        // Even with nothing drawn the record is stored, with pages at 0 as its first metric.
        Assert.StartsWith("{\"metrics\":[{\"key\":\"pages\",\"value\":0}", json);
        string[] keys = ["metrics", "unlocked", "roundReceipts", "matchReceipts", "room", "drawnArtId", "drawnOrder", "lastRound", "adoptedRounds"];
        // The quotes keep a key such as room from matching inside a longer word. A key that is
        // missing gives -1 and breaks the rising order; only metrics, being first, could slip
        // through, and the check on the start of the text covers it.
        var at = keys.Select(k => json.IndexOf("\"" + k + "\"", StringComparison.Ordinal)).ToArray();
        Assert.Equal(at.Order(), at);

        // An unchanged record writes nothing: the stored text stays whatever it is meanwhile.
        f.Prefs.SetString("achievementsV1", "sentinel");
        // Passing true asks for notices, yet with no new drawing there is nothing to store, so the
        // sentinel survives.
        app.CheckCollectionAchievements(true);
        Assert.Equal("sentinel", f.Prefs.GetString("achievementsV1"));
        // One drawing moves pages from 0 to 1, and that change makes the next check write over the
        // sentinel.
        SaveWorks(app.store, 1);
        app.CheckCollectionAchievements(true);
        Assert.Contains("\"value\":1", f.Prefs.GetString("achievementsV1"));
    }

    [Fact]
    public void StartUpUnlocksWhatSavedWorksReachedWithoutNotices()
    {
        // The works must be on disk before the boot, so they go in through a separate store on the
        // fixture's default root and clock.
        SaveWorks(new ArtworkStore(ArtworkStore.DefaultRoot(f.Folders), f.Time), 10, variants: 2);
        var app = Boot();
        // Gives a toast the chance to appear, without which its absence would prove nothing.
        f.Run(3);
        Assert.Equal(["ACH_PAGES_10", "ACH_VARIANTS_2"], app.achievements!.unlocked);
        Assert.Empty(app.achievementNotices);
        Assert.Null(f.Find("Toast"));
    }

    [Fact]
    public void NoticesShowOneAtATimeInCatalogueOrderOnlyOnQuietScreens()
    {
        var app = Boot();
        SaveWorks(app.store, 10, variants: 2);
        app.ShowSettings();
        app.CheckCollectionAchievements(true);
        // Ten creatures with two variants each reach both goals in one check. The settings screen
        // is not a quiet one, so both notices stay queued.
        Assert.Equal(["ACH_PAGES_10", "ACH_VARIANTS_2"], app.achievementNotices);
        f.Run(5);
        Assert.Null(f.Find("Toast"));

        app.ShowTitle();
        f.Run();
        Assert.Equal("実績解除：駆け出しの挿絵画家", ToastText());
        // A notice leaves the queue when it is shown, not when it fades: one is on screen and one
        // is waiting.
        Assert.Single(app.achievementNotices);
        f.RunFor(1);
        Assert.Equal("実績解除：駆け出しの挿絵画家", ToastText());
        // Polls until the text changes instead of counting on an exact display time. Null counts
        // as still waiting, because there may be a gap between the two toasts; the limit of 600
        // keeps a missing toast from hanging the test.
        for (int i = 0; i < 600 && ToastText() is null or "実績解除：駆け出しの挿絵画家"; i++) f.Run();
        Assert.Equal("実績解除：描き分け", ToastText());
        Assert.Empty(app.achievementNotices);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePointsPagesNoticeStandsClearOfItsButtonsAndTheTitlesAtTheFoot(bool phone)
    {
        f.Prefs.SetString("guide", "1");
        f.Prefs.SetString("lang", "ja");
        // The same check on two layouts: a phone is booted with a diagonal of 6.1 inches, the
        // other case with none given.
        var app = f.Boot(diagonalInches: phone ? 6.1 : null);
        f.Run();
        app.achievementNotices.Enqueue("ACH_MATCH_1");
        app.ShowEarnedPoints();
        f.RunFor(1);
        var toast = AppFixture.Placed(f.Shown("Toast"));
        // Y is the top edge and W the height, so the sum is the toast's lower edge. It must end at
        // least 8 units above each button: with a button at 700 the toast may reach down to 692.
        foreach (var name in new[] { "Button もう一度遊ぶ", "Button 退出" })
            Assert.True(toast.Y + toast.W <= AppFixture.Placed(f.Shown(name)).Y - 8, $"the notice reaches {name}");
        app.ShowTitle();
        app.Notice("ほかの知らせ", error: false);
        f.RunFor(1);
        toast = AppFixture.Placed(f.Shown("Toast"));
        // Precision 0 compares after rounding to whole units.
        Assert.Equal(850, toast.Y + toast.W, 0);
    }

    /// <summary>
    /// The whole id decides, not its beginning: practice is quiet but practice-prompt is not, and
    /// results-points is quiet while results is not.
    /// </summary>
    [Theory]
    [InlineData("title", true)]
    [InlineData("achievements", true)]
    [InlineData("results-points", true)]
    [InlineData("practice", true)]
    [InlineData("gallery-hub", true)]
    [InlineData("gallery", true)]
    [InlineData("favorites", false)]
    [InlineData("practice-prompt", false)]
    [InlineData("drawing", false)]
    [InlineData("results", false)]
    [InlineData("intro", false)]
    public void QuietScreensAreTheFivePlaces(string id, bool quiet) => Assert.Equal(quiet, GameApp.QuietScreen(id));

    [Fact]
    public void NoNoticeOverATalkAConfirmationOrAnotherToast()
    {
        var app = Boot();
        app.achievementNotices.Enqueue("ACH_MATCH_1");
        app.Talk(["テスト"], null, GameApp.TalkBottom);
        f.Run(3);
        Assert.Null(f.Find("Toast"));
        // Takes the talk down by hand; the field is cleared as well so that the app no longer
        // holds the destroyed element.
        app.talk!.Destroy();
        app.talk = null;
        app.Confirm("テスト", "はい", () => { });
        f.Run(3);
        Assert.Null(f.Find("Toast"));
        app.CloseConfirmation();
        // Called before the app runs again, so the queued achievement cannot get in ahead of this
        // notice.
        app.Notice("ほかの知らせ", error: false);
        f.Run(3);
        Assert.Equal("ほかの知らせ", ToastText());
        // Long enough for the plain notice to end, after which the waiting achievement takes its
        // place.
        f.RunFor(5);
        Assert.Equal("実績解除：初めての部活動", ToastText());
    }

    [Fact]
    public void TheGateStopsChecksAndNoticesButNotTheScreen()
    {
        var app = Boot();
        SaveWorks(app.store, 10);
        // Setting this path is what closes the gate. It happens after the boot and the saving, so
        // ten drawings are there for the checks below to pass over.
        RuntimeQA.StorePath = f.Folder;
        Assert.False(GameApp.AchievementsAllowed);
        app.CheckCollectionAchievements(true);
        app.CheckMatchAchievements(new RoomState { phase = "results", round = 5 });
        // Queued by hand because the stopped checks queue nothing; this tests the gate on showing
        // notices separately from the gate on checks.
        app.achievementNotices.Enqueue("ACH_MATCH_1");
        f.Run(3);
        Assert.Null(f.Find("Toast"));
        // The record may be absent or empty here; either means that nothing was unlocked.
        Assert.Empty(app.achievements?.unlocked ?? []);
        app.ShowAchievements();
        f.Run();
        Assert.NotNull(f.Find("Detail panel"));
    }

    [Fact]
    public void CommitsHandTheUnlockedListToTheStoreClient()
    {
        var app = Boot();
        var client = new RecordingStoreClient();
        // The client must be in place before the check, since the commit hands it the list at that
        // moment.
        SteamRooms.Boot().Client = client;
        SaveWorks(app.store, 10);
        app.CheckCollectionAchievements(false);
        // Looks at the latest call only, so earlier commits do not matter. The check ran with
        // false, which shows that the store gets the list even when no notices are wanted.
        Assert.Equal(["ACH_PAGES_10"], client.Queued[^1]);
    }

    sealed class RecordingStoreClient : IStoreClient
    {
        public readonly List<string[]> Queued = [];
        /// <summary>
        /// Stays false throughout, so the test also shows that the list is handed over before the
        /// client is ready.
        /// </summary>
        public bool Ready => false;
        public string SelfKey => "";
        public string PersonaName => "";
        public string? GameLanguage => null;
        public bool CanOpenProfile => false;
        public void SetInviteCode(string code) { }
        /// <summary>
        /// Copies the ids, so that a later change to the record cannot alter what was noted.
        /// </summary>
        public void QueueAchievements(IReadOnlyList<string> ids) => Queued.Add([.. ids]);
        public void OpenProfile(string steamId) { }
        public string FilterName(string name) => name;
        public bool ShowGamepadKeyboard(string description, string value, uint limit, Action<string> done) => false;
    }

    /// <summary>
    /// Reads the page anew on each call, covering grid and detail panel alike, so text missing from
    /// the list is nowhere on the page.
    /// </summary>
    List<string> Labels() => [.. All<TextGraphic>(f.App.page!).Select(t => t.Text)];

    [Fact]
    public void TheScreenPutsLockedHiddenOnesLastAndShowsLockedProgressCapped()
    {
        var app = Boot();
        SaveWorks(app.store, 12);
        app.CheckCollectionAchievements(false);
        app.ShowAchievements();
        f.Run();
        var cells = All<RawImage>(f.App.page!).Select(r => r.Element.Name).Where(n => n.StartsWith("Button ACH_")).ToList();
        Assert.Equal(28, cells.Count);
        Assert.Equal(["Button ACH_END_A", "Button ACH_END_B", "Button ACH_END_C", "Button ACH_END_D"], cells[^4..]);
        Assert.Equal("Button ACH_PAGES_10", cells[0]);
        Assert.Contains("1 / 28", Labels());
        Assert.Contains("解除済み", Labels());
        var fill = AppFixture.Placed(f.Shown("Total fill"));
        var bar = AppFixture.Placed(f.Shown("Total bar"));
        // Z is the width: with one of 28 unlocked the fill takes 1/28 of the bar, give or take
        // 0.01.
        Assert.Equal(bar.Z / 28, fill.Z, 0.01f);

        // The second: 25 pages wanted, 12 held.
        f.Click("Button ACH_PAGES_25");
        // The selection is a zero-based place in the displayed order, so the second cell is 1 and
        // the last of 28 is 27.
        Assert.Equal(1, app.achievementSelected);
        Assert.Contains("12 / 25", Labels());
        Assert.DoesNotContain("解除済み", Labels());
        var progress = AppFixture.Placed(f.Shown("Progress fill"));
        // 12 of 25 pages fill 48 percent of the bar.
        Assert.Equal(AppFixture.Placed(f.Shown("Progress bar")).Z * 12 / 25, progress.Z, 0.01f);

        // A hidden ending, locked: its hidden icon, "？？？" and nothing more.
        f.Click("Button ACH_END_D");
        Assert.Equal(27, app.achievementSelected);
        Assert.Contains("？？？", Labels());
        Assert.Null(f.Find("Description"));
        Assert.Null(f.Find("Progress bar"));
        Assert.Equal("HIDDEN", f.Shown("Detail icon").GetComponent<RawImage>()!.Texture!.Name);
    }

    [Fact]
    public void ProgressIsCappedAtTheTarget()
    {
        var app = Boot();
        app.LoadAchievements();
        app.achievements!.AtLeast("matches", 7);
        app.CommitAchievements(false);
        // The place is looked up through the display order each time, not fixed, because locked
        // and unlocked entries can be ordered differently.
        app.achievementSelected = GameApp.AchievementOrder(app.achievements).FindIndex(d => d.id == "ACH_MATCH_1");
        app.ShowAchievements();
        f.Run();
        Assert.Contains("解除済み", Labels());
        app.achievementSelected = GameApp.AchievementOrder(app.achievements).FindIndex(d => d.id == "ACH_MATCH_10");
        app.ShowAchievements();
        Assert.Contains("7 / 10", Labels());
        app.achievements.AtLeast("oil", 99);
        // Emptying the list without another commit keeps the oil goal locked although its count is
        // far past the target. The screen must then show 5 / 5 and not 99 / 5.
        app.achievements.unlocked.Clear();
        app.achievementSelected = GameApp.AchievementOrder(app.achievements).FindIndex(d => d.id == "ACH_OIL_5");
        app.ShowAchievements();
        Assert.Contains("5 / 5", Labels());
    }

    [Fact]
    public void TheSelectionSurvivesRebuildsAndTheFullResetClearsIt()
    {
        var app = Boot();
        app.ShowAchievements();
        f.Run();
        f.Click("Button ACH_END_D");
        app.ShowTitle();
        app.ShowAchievements();
        f.Run();
        Assert.Equal(27, app.achievementSelected);
        var selected = AppFixture.Placed(f.Shown("Selected"));
        var cell = AppFixture.Placed(f.Shown("Button ACH_END_D"));
        // The frame starts 6 units left of and above the cell and is 116 wide.
        Assert.Equal((cell.X - 6, cell.Y - 6, 116f), (selected.X, selected.Y, selected.Z));

        // Gives the reset a waiting notice to clear, so the check for an empty queue means
        // something.
        app.achievementNotices.Enqueue("ACH_WIN");
        app.ResetAll();
        Assert.Equal(0, app.achievementSelected);
        // The record is dropped altogether, not just emptied.
        Assert.Null(app.achievements);
        Assert.Empty(app.achievementNotices);
    }

    [Fact]
    public void AMissingIconLeavesItsPlaceBlank()
    {
        // Only the locked picture is taken away, which is the one in use as nothing has been
        // drawn. It has to be marked missing before the boot.
        f.MissingPictures.Add("Achievements/ACH_PAGES_10_UNACHIEVED");
        var app = Boot();
        app.ShowAchievements();
        f.Run();
        var cell = f.Shown("Button ACH_PAGES_10").GetComponent<RawImage>()!;
        Assert.Null(cell.Texture);
        Assert.Equal(0, cell.Color.a);
        // The detail panel shows the first entry by default, the same achievement, so its icon
        // must be transparent too.
        Assert.Equal(0, f.Shown("Detail icon").GetComponent<RawImage>()!.Color.a);
        Assert.NotEqual(0, f.Shown("Button ACH_PAGES_25").GetComponent<RawImage>()!.Color.a);
        f.Click("Button ACH_PAGES_10");
        Assert.Equal(0, app.achievementSelected);
    }
}
