using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The one application object: the per-frame component of the scene object "Inkmire" that owns the
/// whole interface. Its screens, clocks and features are spread over the feature folders as parts
/// of this one class; this part holds its birth (the load hook and the ordered start-up) and its quit.
/// </summary>
public sealed partial class GameApp : Component
{
    /// <summary>The application's folder name in the user's configuration, data and cache folders.</summary>
    public const string AppName = "Inkmire";

    /// <summary>Application objects created on this host; the first is player 0.</summary>
    public static ref int instances => ref ToolkitState.Current.instances;

    /// <summary>The sprite warm-up has been started on this host.</summary>
    public static ref bool spritesWarming => ref ToolkitState.Current.spritesWarming;

    readonly Launch? launch;

    /// <summary>Instance number of this application object (0 for the first).</summary>
    public int player;

    /// <summary>The interface kit of the current language.</summary>
    public GameUI ui = null!;

    public OnlineClient online = null!;
    public MusicPlayer music = null!;
    public ArtworkStore store = null!;
    public LastMatch lastMatch = null!;

    /// <summary>"Safe content": the 1440 × 900 reference area centred on the canvas; every page, dialog and toast is built under it.</summary>
    public Element root = null!;

    public GamepadPaintCursor gamepadCursor = null!;

    /// <summary>The interface canvas.</summary>
    public Canvas canvas = null!;

    /// <summary>The store integration made at start-up.</summary>
    public SteamRooms steam = null!;

    /// <summary>An application object without a launch: never started, only its draft half is usable.</summary>
    public GameApp() { }

    GameApp(Launch launch) => this.launch = launch;

    /// <summary>The installation's stores, handed over at start-up.</summary>
    public PlatformServices Platform => launch?.Platform ?? throw new InvalidOperationException("The application was not started by its load hook.");

    public string CurrentScreen => screen;
    public OnlineClient Connection => online;
    public ArtworkStore Gallery => store;

    /// <summary>
    /// The load hook, run once when the application has loaded: installs the name blocklist and makes
    /// the scene object "Inkmire" with the application object on the current host. Returns the new
    /// object, or null when one exists already. A missing or malformed blocklist throws
    /// ("OnlineNameBlocklist is missing" or "… is invalid") and nothing is made.
    /// </summary>
    public static GameApp? Boot(Launch? launch = null)
    {
        var host = Host.Current ?? throw new InvalidOperationException("The application needs a host.");
        foreach (var o in host.Objects)
            if (!o.IsDestroyed && o.GetComponent<GameApp>() != null) return null;
        launch ??= Launch.ForUser();
        if (launch.NameRules is { } started) started.GetAwaiter().GetResult();
        else NameRulesSetup.Ensure(launch.Text);
        return host.CreateObject("Inkmire").AddComponent(new GameApp(launch));
    }

    void Step(string name) => launch?.Steps?.Add(name);

    // The ordered start-up, when the application object is created.
    protected override void Awake()
    {
        if (launch == null) throw new InvalidOperationException("The application is started by GameApp.Boot.");
        var host = Host ?? throw new InvalidOperationException("The application needs a host.");
        var prefs = Platform.Preferences;

        player = instances++;
        host.TargetFrameRate = 60;
        host.RunInBackground = true;

        if (RuntimeQA.StorePath == null && prefs.HasKey("hiddenDeviceAuthors"))
        {
            prefs.DeleteKey("hiddenDeviceAuthors");
            SavePrefs();
        }

        // Orientation: only the two landscape ones are allowed; a desktop window has no other.
        if (player == 0)
        {
            ApplyWindow();
            Step("window");
        }

        UseLanguage(RuntimeQA.StorePath != null ? RuntimeQA.Language : Loc.Preferred(prefs));
        host.LineBreaks = LineBreaks;
        Step("language");
        GameUI.ReducedMotion = Pref("reducedMotion") == "1";
        GameUI.Phone = IsPhone();

        store = new ArtworkStore(RuntimeQA.StorePath ?? ArtworkStore.DefaultRoot(Platform.Folders), launch.Time);
        lastMatch = new LastMatch(store.Root, launch.Time);
        draftFolder = Platform.Folders.Cache;
        draftClock = () => Host?.Time.UnscaledTime ?? 0;
        ServerLink.ProductionUrl = ServerEndpoint.Resolve(launch.Args, Platform.Folders);

        online = Element.AddComponent(new OnlineClient(launch.Time, launch.LinkTime));
        online.Platform = Platform;
        LoadBlockedAuthors();
        online.Blocked = () => [.. blockedAuthorIds];
        online.Updated = OnState;
        online.Error = ShowOnlineError;
        ServerLink.Drawn = DrawnKeys;

        music = Element.AddComponent(new MusicPlayer());
        MusicPlayer.Bgm = GainPref("bgm");
        MusicPlayer.Se = GainPref("se");

        if (!spritesWarming)
        {
            spritesWarming = true;
            StartRoutine(WarmUp());
        }

        steam = SteamRooms.Boot();
        steam.JoinCodeRequested += AcceptInviteCode;
        CheckCollectionAchievements(false);

        canvas = host.CreateCanvas("Canvas");
        Step("canvas");
        BuildBackdrop(canvas.Element);
        root = ui.Rect(canvas.Element, "Safe content", 0, 0, 1440, 900);
        var centre = new Vector2(0.5f, 0.5f);
        root.Place(centre, centre, centre, Vector2.Zero, new Vector2(1440, 900));
        gamepadCursor = root.AddComponent<GamepadPaintCursor>();
        gamepadCursor.Setup(root);
        if (host.Events == null) _ = new EventSystem(host);
        // The backdrop clears the screen to the deep ground colour; no camera is needed.

        if (Pref("guide") == "1") ShowTitle();
        else ShowOpening();
        Step("page " + screen);

        LocalDualPlay.Register(canvas, music);
        if (!string.IsNullOrEmpty(steam.PendingCode))
        {
            Step("invite");
            AcceptInviteCode(steam.PendingCode);
        }
        StartRoutine(AfterFirstFrame());
        host.PauseChanged += DraftPauseChanged;
        host.Quitting += Quit;
        Step("selfcheck");
        RuntimeQA.StartIfRequested(this);
    }

    // Once the first page has shown its first frame, what it did not need starts loading off the frame loop.
    System.Collections.IEnumerator AfterFirstFrame()
    {
        yield return AfterFirstFrameShown();
        launch?.Decodes?.Forget();
        PreloadPresident();
        // The pictures decoded for it are on the GPU now: what their decoding freed goes back.
        if (launch?.Decodes != null) NativeMemory.Trim();
    }

    /// <summary>
    /// Waits for the update of a later frame than the current one, and not before the host's second
    /// frame: a routine started at start-up would run again in the update of the first frame, before
    /// that frame is drawn, and what it did then would delay the first picture on screen.
    /// </summary>
    Wait AfterFirstFrameShown()
    {
        long after = Math.Max(1, Host?.Time.FrameCount ?? 0);
        return Wait.Until(() => Host is not { } host || host.Time.FrameCount > after);
    }

    protected override void OnDestroy()
    {
        var host = Element.Host;
        if (host != null)
        {
            host.PauseChanged -= DraftPauseChanged;
            host.Quitting -= Quit;
            if (host.LineBreaks == lineBreaks) host.LineBreaks = null;
        }
        if (steam != null) steam.JoinCodeRequested -= AcceptInviteCode;
        DisposeForms();
    }

    /// <summary>
    /// The player's drawn keys, sent with every hello: one per saved gallery work (its creature and
    /// description), without duplicates, and "story/ancestor" while the story wants the ancestor drawn.
    /// A folder that cannot be listed counts as no works.
    /// </summary>
    public string[] DrawnKeys()
    {
        List<ArtworkRecord> records;
        try
        {
            records = store.List();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            records = [];
        }
        var keys = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var work in GalleryWorks(records))
        {
            var key = RoomHost.DrawnKey(work.creatureId, ArtworkStore.VariantOf(work));
            if (seen.Add(key)) keys.Add(key);
        }
        if (WantAncestor()) keys.Add("story/ancestor");
        return [.. keys];
    }

    /// <summary>At quit: the draft in progress reaches the disk, then player 0 stores its window mode.</summary>
    void Quit()
    {
        FinishDraftSave();
        if (player == 0 && OwnWindow && Host is { } host) SetPref("windowed", host.FullScreen ? "0" : "1");
    }
}
