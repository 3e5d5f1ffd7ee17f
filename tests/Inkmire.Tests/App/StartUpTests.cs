/*
 * Boots the application through an AppFixture, its headless host, and checks what start-up made,
 * in which order, and what the first frames drew. A test first sets what start-up will read, such
 * as preferences, texts and picture files, then calls Boot, then Run for as many frames as it
 * needs. That order matters, because settings made after Boot come too late for the first page.
 * Results are read from the host's objects, the elements' tree, the recorded steps and the draw
 * list's texture names.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>The load hook, the ordered start-up, the window mode, the phone decision and quit.</summary>
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test and each theory row, so no row sees
    /// another's preferences, pictures or application.
    /// </summary>
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheLoadHookMakesOneApplicationObjectWithItsServicesOnTheSceneObjectInkmire()
    {
        var app = f.Boot();
        // While the first application lives, a second load hook gives null, and the single object
        // and the instance count below show that it left nothing behind.
        Assert.Null(GameApp.Boot(new Launch(f.Platform)));
        var objects = f.Host.Objects.Where(o => o.Name == "Inkmire").ToList();
        var inkmire = Assert.Single(objects);
        Assert.Same(app, inkmire.GetComponent<GameApp>());
        Assert.Same(app.online, inkmire.GetComponent<OnlineClient>());
        Assert.Same(app.music, inkmire.GetComponent<MusicPlayer>());
        Assert.Contains(f.Host.Objects, o => o.Name == "Steam" && o.GetComponent<SteamRooms>() != null);
        Assert.Equal(0, app.player);
        Assert.Equal(1, GameApp.instances);
        Assert.Equal(60, f.Host.TargetFrameRate);
        Assert.True(f.Host.RunInBackground);
    }

    /// <summary>
    /// The third text is well-formed JSON and the fourth is JSON's literal null, so parsing alone
    /// is not enough to pass. Both are refused with the same message as broken JSON.
    /// </summary>
    [Theory]
    [InlineData(null, "OnlineNameBlocklist is missing")]
    [InlineData("{ not json", "OnlineNameBlocklist is invalid")]
    [InlineData("{\"anywhere\": [], \"start\": []}", "OnlineNameBlocklist is invalid")]
    [InlineData("null", "OnlineNameBlocklist is invalid")]
    public void AMissingOrMalformedBlocklistStopsTheLoadAndMakesNothing(string? text, string message)
    {
        f.Texts["OnlineNameBlocklist"] = text;
        var e = Assert.Throws<InvalidOperationException>(() => f.Boot());
        Assert.Equal(message, e.Message);
        // No objects and no canvases means the blocklist is settled before start-up builds
        // anything, so a failed load has nothing to take down.
        Assert.Empty(f.Host.Objects);
        Assert.Empty(f.Host.Canvases);
        Assert.Equal(0, GameApp.instances);
    }

    [Theory]
    [InlineData(null, "OnlineNameBlocklist is missing")]
    [InlineData("{ not json", "OnlineNameBlocklist is invalid")]
    public void ABlocklistSetUpStartedAheadReportsItsFailureAsTheLoadHookWouldAndMakesNothing(string? text, string message)
    {
        var started = Task.Run(() => NameRulesSetup.Ensure(_ => text));
        // Assert.Throws wants this exact type, so Boot has to rethrow the task's own exception. An
        // AggregateException, as Task.Wait would give, fails here.
        var e = Assert.Throws<InvalidOperationException>(() => f.Boot(nameRules: started));
        Assert.Equal(message, e.Message);
        Assert.Empty(f.Host.Objects);
        Assert.Equal(0, GameApp.instances);
    }

    [Fact]
    public void TheLoadHookWaitsForABlocklistSetUpStartedAhead()
    {
        var gate = new TaskCompletionSource();
        var started = Task.Run(async () =>
        {
            await gate.Task;
            NameRulesSetup.Ensure(Resources.LoadText);
        });
        // The gate has to be opened from another task: Boot holds this thread until the set-up is
        // done, so opening it after Boot would never be reached.
        _ = Task.Run(async () =>
        {
            await Task.Yield();
            gate.SetResult();
        });
        var app = f.Boot(nameRules: started);
        Assert.True(started.IsCompletedSuccessfully);
        Assert.NotNull(app);
    }

    // The warm-up lays a talk window out once its first frame is shown, so that the first talk of a run
    // does not compile its layout's code in its own first frame: unseen, and gone by the frame's end.
    [Fact]
    public void TheWarmUpLaysATalkWindowOutUnseenAndLeavesNothingOfIt()
    {
        var app = f.Boot(warmSprites: true);
        var windows = new List<MessageWindow>();
        int frames = 0;
        // The cap of 2000 frames turns a warm-up that never finishes into a failure of the
        // assertion after the loop instead of a hang.
        for (; frames < 2000 && !app.talkRehearsed; frames++)
        {
            f.Run();
            windows.Clear();
            app.root.GetComponentsInChildren(windows, true);
            Assert.DoesNotContain(windows, w => !w.IsDestroyed);
            // Passes when nothing is found or when what is found is already destroyed, since a
            // destroyed element may still hang in the tree at the end of its frame. One more Run
            // after the loop has to clear even that.
            Assert.Null(app.root.Find("Talk rehearsal") is { IsDestroyed: false } left ? left : null);
        }
        Assert.True(app.talkRehearsed);
        f.Run();
        Assert.Null(app.root.Find("Talk rehearsal"));
        Assert.DoesNotContain(f.Host.DrawList.Batches, b => b.Texture.Name == "paper slice");
    }

    [Fact]
    public void PicturesDecodedAheadAreTakenInPlaceOfTheLoaderAndTheRestDroppedAfterTheFirstFrame()
    {
        f.Prefs.SetString("guide", "1");
        // One picture the title shows, one it does not, and one that does not exist: the first is
        // to be taken, the other two to stay pending until they are dropped.
        var decodes = PictureDecodes.Start(["UI/BackdropFar", "UI/BackdropTalk", "UI/NoSuchPicture"], bytes => Png.Decode(bytes));
        var app = f.Boot(decodes: decodes);
        // The fixture notes a colour for each picture its loader is asked for, so a missing key
        // shows the loader was passed by. The lock is there because pictures may load on other
        // threads.
        lock (f.PictureColors) Assert.DoesNotContain("UI/BackdropFar", f.PictureColors.Keys);
        var far = app.studio!.GetComponent<RawImage>()!.Texture!;
        Assert.Equal("BackdropFar", far.Name);
        Assert.Equal(Pictures.Load("UI/BackdropFar")!.Pixels, far.Pixels);
        Assert.Equal(["UI/BackdropTalk", "UI/NoSuchPicture"], decodes.Pending.Order(StringComparer.Ordinal));
        f.Run(2);
        Assert.Empty(decodes.Pending);
        // A picture dropped undecoded is loaded as any other when a page first shows it.
        app.Begin("intro", scenic: true);
        f.Run();
        Assert.Equal(f.PictureColors["UI/BackdropTalk"], app.studioTalk!.GetComponent<RawImage>()!.Texture!.GetPixel(0, 0));
    }

    /// <summary>
    /// The title art pictures run from savedAtMost up to 3: with 0 saved all four are listed, with
    /// 3 only TitleArt3, with 4 or 9 none. The rows with the guide at 1 add the gallery spread and
    /// the logo of the set language.
    /// </summary>
    [Theory]
    [InlineData(null, null, 4, new[] { "UI/BackdropFar", "UI/BackdropNear" })]
    [InlineData(null, null, 0, new[] { "UI/BackdropFar", "UI/BackdropNear", "UI/TitleArt0", "UI/TitleArt1", "UI/TitleArt2", "UI/TitleArt3" })]
    [InlineData("1", "ko", 9, new[] { "UI/BackdropFar", "UI/BackdropNear", "UI/GallerySpread", "UI/Logo_ko" })]
    [InlineData("1", "en", 0, new[] { "UI/BackdropFar", "UI/BackdropNear", "UI/GallerySpread", "UI/Logo_en", "UI/TitleArt0", "UI/TitleArt1", "UI/TitleArt2", "UI/TitleArt3" })]
    [InlineData("1", "ja", 3, new[] { "UI/BackdropFar", "UI/BackdropNear", "UI/GallerySpread", "UI/Logo_ja", "UI/TitleArt3" })]
    public void TheFirstPicturesAreThoseOfTheFirstPage(string? guide, string? lang, int savedAtMost, string[] expected)
    {
        // A null leaves the preference unset, which is a different case from storing a value.
        if (guide != null) f.Prefs.SetString("guide", guide);
        if (lang != null) f.Prefs.SetString("lang", lang);
        Assert.Equal(expected, GameApp.FirstPictures(f.Prefs, savedAtMost));
    }

    [Fact]
    public void StartUpAppliesTheWindowBeforeTheLanguageBuildsTheCanvasBeforeTheFirstPageAndCallsTheSelfCheckLast()
    {
        // The room code must be waiting before Boot, because start-up takes it up during its own
        // steps, after the opening page and before the self-check.
        var steam = SteamRooms.Boot();
        steam.PendingCode = "ABCDEF";
        f.Boot();
        Assert.Equal(["window", "language", "canvas", "page opening", "invite", "selfcheck"], f.Steps);
        Assert.Equal("", steam.PendingCode);
    }

    /// <summary>
    /// Of these values just 1 counts as done; 0, an empty text and an unset preference all lead to
    /// the opening.
    /// </summary>
    [Theory]
    [InlineData("1", "title")]
    [InlineData("0", "opening")]
    [InlineData("", "opening")]
    [InlineData(null, "opening")]
    public void TheFirstPageIsTheTitleOnceTheGuideIsDone(string? guide, string first)
    {
        if (guide != null) f.Prefs.SetString("guide", guide);
        var app = f.Boot();
        f.Run();
        Assert.Equal(first, app.CurrentScreen);
        Assert.NotNull(f.Find("Page " + first));
        Assert.True(app.scenery!.ActiveSelf);
        Assert.True(app.studio!.ActiveSelf);
    }

    [Fact]
    public void TheInterfaceRootIsTheCentredReferenceAreaOverTheBackdropLayers()
    {
        var app = f.Boot();
        f.Run();
        Assert.Equal("Safe content", app.root.Name);
        Assert.Same(app.canvas.Element, app.root.Parent);
        var canvasChildren = app.canvas.Element.Children.Select(c => c.Name).ToList();
        // The order of children is part of the check: the backdrop comes first so that the
        // interface lies over it.
        Assert.Equal(["Backdrop", "Safe content"], canvasChildren);
        var backdrop = app.canvas.Element.Children[0];
        Assert.Equal(["Scenery", "BackdropDim", "BackdropBareDim"], backdrop.Children.Select(c => c.Name));
        Assert.Equal(["BackdropFar", "BackdropBare", "BackdropTalk", "BackdropNear"], app.scenery!.Children.Select(c => c.Name));
        Assert.NotNull(app.root.GetComponent<GamepadPaintCursor>());
        Assert.IsType<EventSystem>(f.Host.Events);
        var b = app.root.WorldBounds;
        Assert.Equal((0f, 0f, 1440f, 900f), (b.XMin, b.YMin, b.Width, b.Height));
    }

    [Fact]
    public void StartUpDeletesTheObsoleteHiddenAuthorsAndKeepsTheStoresInTheProfileFolders()
    {
        f.Prefs.SetString("hiddenDeviceAuthors", "[]");
        f.Prefs.SetString("lang", "en");
        f.Prefs.SetString("reducedMotion", "1");
        // Saved to disk first, so that the later check, which reads the file afresh through a new
        // Preferences, proves the deletion was written and not merely made in memory.
        f.Prefs.Save();
        var app = f.Boot();
        Assert.False(new Preferences(f.Prefs.FilePath).HasKey("hiddenDeviceAuthors"));
        Assert.Equal("en", Loc.Language);
        Assert.True(GameUI.ReducedMotion);
        Assert.Equal(Path.Combine(f.Folders.Data, "Artworks"), app.store.Root);
        Assert.True(Directory.Exists(app.store.Root));
        Assert.StartsWith(f.Folders.Cache, app.DraftPath(new string('a', 32)));
        Assert.Same(f.Platform, app.online.Platform);
    }

    [Fact]
    public void ACorruptPreferencesFileIsSetAsideAndTheGameStartsOnDefaults()
    {
        Directory.CreateDirectory(f.Folders.Config);
        // The broken text still holds a readable guide of 1. Were any of it salvaged, the title
        // would open, so landing on the opening shows the whole content was dropped.
        File.WriteAllText(Path.Combine(f.Folders.Config, "preferences.json"), "{ \"guide\": \"1\", broken");
        var app = f.Boot();
        Assert.NotNull(f.Prefs.SetAside);
        // The unreadable file is kept under another path, not deleted, so its content can still be
        // looked at.
        Assert.True(File.Exists(f.Prefs.SetAside));
        Assert.Equal("opening", app.CurrentScreen);
        Assert.Equal(0.5f, MusicPlayer.Bgm);
    }

    [Fact]
    public void MissingBackdropPicturesLeaveTheirLayersBuiltAndPlacedDrawingNothing()
    {
        f.MissingPictures.Add("UI/BackdropFar");
        var app = f.Boot();
        f.Run();
        var far = app.studio!.GetComponent<RawImage>()!;
        // Only the image is switched off. The element itself stays active and at least 1440 wide,
        // so the layout does not depend on the picture being there.
        Assert.False(far.Enabled);
        Assert.True(app.studio.ActiveInHierarchy);
        Assert.True(app.studio.Rect.Width >= 1440);
        var drawn = f.Host.DrawList.Batches.Select(b => b.Texture.Name).ToList();
        Assert.Contains("BackdropNear", drawn);
        Assert.DoesNotContain("BackdropFar", drawn);
        // The bare studio gets its picture when a page first shows it.
        var bare = app.studioBare!.GetComponent<RawImage>()!;
        // Disabled here for another reason than the far layer: its picture is not missing, it has
        // just not been asked for yet.
        Assert.False(bare.Enabled);
        app.Begin("settings", scenic: true);
        f.Run();
        Assert.True(bare.Enabled);
        Assert.Equal("BackdropBare", bare.Texture!.Name);
    }

    [Fact]
    public void ACutShortBackdropOrPortraitGivesNoTextureItsElementDrawsNothingAndTheGameGoesOn()
    {
        var far = Resources.LoadBytes("UI/BackdropFar", Resources.ImageExtensions)!;
        var face = Resources.LoadBytes("UI/President_Open", Resources.ImageExtensions)!;
        // Two degrees of damage: this file loses half its bytes, the portrait only its last 12,
        // the length of a PNG's closing IEND chunk. Both must count as undecodable, with no partly
        // filled texture.
        f.PictureFiles["UI/BackdropFar"] = far[..(far.Length / 2)];
        // A whole file given by the same route is the control: it must decode, so the failures
        // come from the cuts and not from how the bytes are supplied.
        f.PictureFiles["UI/BackdropBare"] = Resources.LoadBytes("UI/BackdropBare", Resources.ImageExtensions)!;
        f.PictureFiles["UI/President_Open"] = face[..(face.Length - 12)];
        f.Prefs.SetString("guide", "1");
        var app = f.Boot();
        f.Run(3);
        var layer = app.studio!.GetComponent<RawImage>()!;
        Assert.Null(layer.Texture);
        Assert.False(layer.Enabled);
        var drawn = f.Host.DrawList.Batches.Select(b => b.Texture.Name).ToList();
        Assert.DoesNotContain("BackdropFar", drawn);
        Assert.Contains("BackdropNear", drawn);
        app.Begin("settings", scenic: true);
        f.Run();
        var bare = app.studioBare!.GetComponent<RawImage>()!;
        Assert.Equal("BackdropBare", bare.Texture!.Name);
        Assert.Equal(TextureWrap.Clamp, bare.Texture.Wrap);
        app.ShowTitle();
        f.Run();

        Assert.Null(app.Face("open"));
        // The talk asks for the very mood whose face came back null, so the message has to appear
        // without a portrait.
        app.Talk(["部室へようこそ。"], null, GameApp.TalkBottom, moods: ["open"], bareRoom: true);
        f.Run(30);
        Assert.DoesNotContain("President_Open", f.Host.DrawList.Batches.Select(b => b.Texture.Name));
        Assert.NotNull(f.Find("Message"));
    }

    [Fact]
    public void TheGamesLoaderNamesAShippedPictureAfterItsLastSegmentAndClampsIt()
    {
        // Calls the game's own loader directly, with no Boot. The last segment as name is what the
        // draw list checks above compare with, and an unknown picture gives null, not an
        // exception.
        var t = Launch.LoadPicture("UI/President_Normal")!;
        Assert.Equal("President_Normal", t.Name);
        Assert.Equal(TextureWrap.Clamp, t.Wrap);
        Assert.Null(Launch.LoadPicture("UI/NoSuchPicture"));
    }
}
