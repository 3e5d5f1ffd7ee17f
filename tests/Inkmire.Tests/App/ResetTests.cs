/*
 * Runs GameApp.ResetAll, directly or through the question that AskReset puts up, against real
 * files, and then checks disk, memory and the screen. Played fills the preferences and has to come
 * before the boot, which reads them; Seed comes after it, because it writes into the store and
 * last-match folder the booted app has chosen. Stored values are read back through a new
 * Preferences on the same file, so the checks see what was really saved. The device language is a
 * static shared with other tests, replaced for each test here and put back in Dispose.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>The full reset on real folders: what goes, what stays (the device identity), a draft still being written, a folder that cannot go, and a self-check run's own store.</summary>
public sealed class ResetTests : IDisposable
{
    readonly AppFixture f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still catches the delegate that
    /// the constructor then replaces.
    /// </summary>
    readonly Func<SystemLanguage> savedDevice = Loc.DeviceSystemLanguage;

    /// <summary>
    /// Korean differs from the stored "en" and from "ja", so a "ko" after the reset can only come
    /// from the device.
    /// </summary>
    public ResetTests() => Loc.DeviceSystemLanguage = () => SystemLanguage.Korean;

    public void Dispose()
    {
        Loc.DeviceSystemLanguage = savedDevice;
        f.Dispose();
    }

    static byte[] Png()
    {
        var pixels = new Color32[PaintSurface.Size * PaintSurface.Size];
        pixels[0] = new Color32(200, 10, 10, 255);
        return PaintSurface.EncodePng(pixels);
    }

    string Cache => f.Folders.Cache;

    /// <summary>
    /// Has to match the name the app gives its drafts; with another name the reset would leave
    /// these files alone.
    /// </summary>
    string Draft(string id) => Path.Combine(Cache, "inkmire-draft-" + id + ".png");

    // A player who has played a while: settings, progress, a name, blocks, drawings, a last match, drafts.
    (string id, string secret) Played()
    {
        // Stores "deviceId" among the preferences, the one key that must outlive the reset.
        var identity = DeviceIdentity.Get(f.Platform, "");
        foreach (var (k, v) in new Dictionary<string, string>
        {
            ["lang"] = "en", ["windowed"] = "1", ["reducedMotion"] = "1", ["bgm"] = "0.2", ["se"] = "0.9",
            ["name"] = "Mika", ["onlineName"] = "", ["guide"] = "1", ["termsAcceptedV1"] = "1", ["points"] = "120",
            ["achievementsV1"] = "{}", ["story"] = "intro", ["blockedAuthorsV1"] = "{\"authors\":[{\"id\":\"a\",\"name\":\"A\"}]}",
        })
            f.Prefs.SetString(k, v);
        f.Prefs.SetInt("hideCode", 1);
        f.Prefs.Save();
        return identity;
    }

    /// <summary>
    /// Needs a booted app. Leaves three drawings, a match record, two drafts and a stranger's file
    /// in the cache.
    /// </summary>
    void Seed(GameApp app)
    {
        var png = Png();
        for (int i = 0; i < 3; i++) app.store.Save("ent_vharzoth", "V", png, null, "oil", "", 0, "");
        Directory.CreateDirectory(app.lastMatch.Folder);
        File.WriteAllText(Path.Combine(app.lastMatch.Folder, "match.json"), "{}");
        Directory.CreateDirectory(Cache);
        File.WriteAllBytes(Draft(new string('a', 32)), png);
        File.WriteAllBytes(Draft(new string('b', 32)), png);
        // Lacks the draft name, so clearing the drafts must pass it by.
        File.WriteAllText(Path.Combine(Cache, "other.bin"), "kept");
    }

    [Fact]
    public void AResetKeepsOnlyTheDeviceIdentityAndStartsOverAsOnFirstLaunch()
    {
        var (id, secret) = Played();
        var app = f.Boot();
        // Follows from the stored "windowed"; the return to full screen further down shows that
        // the setting itself was reset.
        Assert.False(f.Host.FullScreen);
        Seed(app);
        // This and the next two values live in memory only, so deleting files would not clear
        // them.
        app.unsavedName = "typed";
        app.achievementNotices.Enqueue("実績");
        app.achievementSelected = 3;
        var root = app.store.Root;

        app.AskReset();
        Assert.Contains(Loc.T(GameApp.ResetQuestion), Texts(app.confirmation!));
        f.Click("Button 初期化する");

        var stored = new Preferences(f.Prefs.FilePath);
        Assert.Equal(["deviceId"], stored.Keys);
        Assert.Equal(id, stored.GetString("deviceId"));
        // The secret survives as well, although it is not among the keys left in the file.
        Assert.Equal((id, secret), DeviceIdentity.Get(f.Platform, ""));

        Assert.Equal(root, app.store.Root);
        // The drawings' folder stays and is only emptied, while the last match loses its whole
        // folder.
        Assert.True(Directory.Exists(root));
        Assert.Empty(Directory.EnumerateFileSystemEntries(root));
        Assert.Empty(app.store.List());
        Assert.False(Directory.Exists(app.lastMatch.Folder));
        Assert.False(app.lastMatch.Exists);
        Assert.Equal(["other.bin"], Directory.EnumerateFiles(Cache).Select(Path.GetFileName));

        Assert.Empty(app.blockedAuthors.authors);
        // The online client asks for the blocked authors through this delegate, so it must see the
        // emptied list too.
        Assert.Empty(app.online.Blocked!());
        Assert.Null(app.unsavedName);
        Assert.Null(app.achievements);
        Assert.Empty(app.achievementNotices);
        Assert.Equal(0, app.achievementSelected);
        Assert.Equal("ko", Loc.Language);
        Assert.Equal("Fonts/Jua", app.ui.Hand?.Name);
        Assert.False(GameUI.ReducedMotion);
        // The stored 0.2 and 0.9 give way to the starting volume.
        Assert.Equal((0.5f, 0.5f), (MusicPlayer.Bgm, MusicPlayer.Se));
        Assert.True(f.Host.FullScreen);
        Assert.Equal("opening", app.screen);
        Assert.False(app.StreamerMode);
    }

    [Fact]
    public void AResetWithNothingSavedSucceedsAndTheCancelLeavesEverything()
    {
        var app = f.Boot();
        app.SetPref("guide", "1");
        app.AskReset();
        f.Click("Button キャンセル");
        Assert.Equal("1", app.Pref("guide"));
        // Called without the question. No drawings, match or drafts were seeded, and finding none
        // must not count as a failure.
        app.ResetAll();
        Assert.Equal("opening", app.screen);
        Assert.Null(app.toast);
        Assert.Equal("", app.Pref("guide"));
    }

    [Fact]
    public void ADraftStillBeingWrittenWhenTheResetBeginsIsGoneAfterItAndNotWrittenAgain()
    {
        var app = f.Boot();
        var id = new string('c', 32);
        var path = Draft(id);
        // Holds the background write back, so that the draft is still unfinished when the app is
        // given its task.
        using var gate = new ManualResetEventSlim();
        app.draftArtId = id;
        app.draftDirty = true;
        app.draftSave = Task.Run(() =>
        {
            gate.Wait();
            Directory.CreateDirectory(Cache);
            File.WriteAllBytes(path, Png());
        });
        // Opened just before the call, because a reset that waits for the write would hang on a
        // closed gate. Without such a wait the file could appear after the drafts were deleted.
        gate.Set();
        app.ResetAll();
        Assert.False(File.Exists(path));
        Assert.Null(app.draftSave);
        Assert.Null(app.draftArtId);
        Assert.False(app.draftDirty);
        // With no drawing id and nothing unsaved there is nothing to write; the seconds that
        // follow give a late write time to show itself.
        app.SaveDraft(false);
        f.RunFor(6);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void AFolderThatCannotBeDeletedStopsTheResetWithItsNoticeAfterThePreferencesWent()
    {
        var (id, _) = Played();
        var app = f.Boot();
        app.ShowSettings(null);
        f.Run();
        Seed(app);
        var lastMatch = app.lastMatch.Folder;
        // A folder that no one may empty, the super-user included.
        var locked = new ArtworkStore("/proc/self/fdinfo");
        // Swapped in after Seed, so the seeding went to the ordinary store and only the reset
        // meets the locked folder.
        app.store = locked;
        int version = app.pageVersion;

        app.ResetAll();

        Assert.Equal((Loc.T(GameApp.ResetFailed), true), AppFixture.Toast(app));
        Assert.Equal("settings", app.screen);
        // An unchanged version shows that the settings page was not built anew.
        Assert.Equal(version, app.pageVersion);
        Assert.Equal(["deviceId"], new Preferences(f.Prefs.FilePath).Keys);
        Assert.Equal(id, app.Pref("deviceId"));
        Assert.Same(locked, app.store);
        // The reset stops at the store, before it reaches the last match.
        Assert.True(File.Exists(Path.Combine(lastMatch, "match.json")));
        // The running app keeps the language and motion setting it had, although their stored
        // values are gone.
        Assert.Equal("en", Loc.Language);
        Assert.True(GameUI.ReducedMotion);
    }

    [Fact]
    public void ASelfCheckRunEmptiesOnlyItsPreferencesInMemoryAndItsOwnStoreAndSpeaksItsLanguage()
    {
        Played();
        var run = Path.Combine(f.Folder, "run", "store");
        RuntimeQA.ReadOptions(["-qa-lang", "zh"]);
        // Set before the boot, which chooses the store and puts the last match in a folder beside
        // it.
        RuntimeQA.StorePath = run;
        var app = f.Boot();
        GameApp.volatilePrefs["guide"] = "1";
        Seed(app);
        Assert.Equal(run, app.store.Root);
        Assert.Equal(Path.Combine(f.Folder, "run", "LastMatch"), app.lastMatch.Folder);

        app.ResetAll();
        Assert.Empty(GameApp.volatilePrefs);
        // The player's own file still has the name: a self-check run keeps its preferences in
        // memory.
        Assert.Equal("Mika", new Preferences(f.Prefs.FilePath).GetString("name"));
        Assert.True(Directory.Exists(run));
        Assert.Empty(Directory.EnumerateFileSystemEntries(run));
        Assert.False(Directory.Exists(app.lastMatch.Folder));
        // Comes from the run's option, neither from the device's Korean nor from the stored "en".
        Assert.Equal("zh", Loc.Language);
        Assert.Equal("opening", app.screen);
    }

    static List<string> Texts(Element scope)
    {
        var texts = new List<TextGraphic>();
        scope.GetComponentsInChildren(texts);
        return [.. texts.Select(t => t.Text)];
    }
}
