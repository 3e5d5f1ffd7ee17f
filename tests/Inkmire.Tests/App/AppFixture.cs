using System.Numerics;
using Inkmire.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Inkmire.Tests.App;

/// <summary>
/// The real application on the headless host: a stepped frame clock (1/60 s unless changed), a fake
/// real-time clock that moves with the frames, temp folders for the installation's stores, a
/// command line, small fixture pictures instead of the art, and synthesized keys, wheel, joystick
/// buttons and axes. Boot it once the stores hold what the test needs; it clicks elements by name
/// and runs frames. The toolkit's state (language, layout, music, input) is its host's own: every
/// helper makes that host the current one first, so fixtures side by side never see each other's.
/// </summary>
public sealed class AppFixture : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>Every language of the interface on the desktop and on the phone, for tests of what must fit in each.</summary>
    public static TheoryData<string, bool> EveryLanguageAndLayout
    {
        get
        {
            var rows = new TheoryData<string, bool>();
            foreach (var language in Loc.Languages)
            {
                rows.Add(language, false);
                rows.Add(language, true);
            }
            return rows;
        }
    }

    public readonly StepClock Clock = new(Frame);
    public readonly FakeTimeProvider Time = new();
    public readonly HeadlessHost Host;
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "inkmire-app-" + Guid.NewGuid().ToString("N"));
    public readonly AppFolders Folders;
    public readonly List<string> Steps = [];

    /// <summary>Text resources the test replaces (a null value: missing); the others are the real ones.</summary>
    public readonly Dictionary<string, string?> Texts = new(StringComparer.Ordinal);

    /// <summary>Picture files the test serves by resource name, read by the game's own loader in place of a fixture picture.</summary>
    public readonly Dictionary<string, byte[]> PictureFiles = new(StringComparer.Ordinal);

    /// <summary>Picture resources the test leaves out.</summary>
    public readonly HashSet<string> MissingPictures = new(StringComparer.Ordinal);

    /// <summary>Sizes of the fixture pictures a test names, for layouts that read a picture's shape; 4 × 4 otherwise.</summary>
    public readonly Dictionary<string, (int width, int height)> PictureSizes = new(StringComparer.Ordinal);

    /// <summary>Font resources the test leaves out; the others are the real ones.</summary>
    public readonly HashSet<string> MissingFonts = new(StringComparer.Ordinal);

    /// <summary>Shader resources the fixture's program treats as missing.</summary>
    public readonly HashSet<string> MissingShaders = new(StringComparer.Ordinal);

    /// <summary>The colour of each fixture picture handed out, by resource name.</summary>
    public readonly Dictionary<string, Color32> PictureColors = new(StringComparer.Ordinal);

    PlatformServices? platform;

    public GameApp App { get; private set; } = null!;

    public AppFixture(int width = 1440, int height = 900)
    {
        Folders = PlatformServices.FoldersUnder(Folder);
        Host = new HeadlessHost(width, height, Clock) { Input = new HeadlessInput() };
    }

    /// <summary>The installation's stores in the temp folders, opened on first use (write files before that to seed them).</summary>
    public PlatformServices Platform => platform ??= PlatformServices.In(Folders, "inkmire-test", useKeyring: false);

    public Preferences Prefs => Platform.Preferences;

    /// <summary>
    /// Runs the load hook with <paramref name="args"/> as the command line; the sprite warm-up is skipped
    /// unless asked for. <paramref name="nameRules"/> and <paramref name="decodes"/> stand for the work the
    /// program starts ahead of the window.
    /// </summary>
    public GameApp Boot(string[]? args = null, bool warmSprites = false, double? diagonalInches = null, bool mobile = false,
        Task? nameRules = null, PictureDecodes? decodes = null)
    {
        Host.MakeCurrent();
        GameApp.spritesWarming = !warmSprites;
        var app = GameApp.Boot(new Launch(Platform)
        {
            Args = args ?? [],
            Time = Time,
            Text = name => Texts.TryGetValue(name, out var text) ? text : Resources.LoadText(name),
            Pictures = Picture,
            Fonts = name => MissingFonts.Contains(name) ? null : FontLibrary.Load(name),
            Shaders = name => MissingShaders.Contains(name) ? null : Shader.Find(name),
            Mobile = mobile,
            DiagonalInches = diagonalInches,
            Steps = Steps,
            NameRules = nameRules,
            Decodes = decodes,
        });
        App = app ?? throw new InvalidOperationException("An application object existed already.");
        return App;
    }

    /// <summary>
    /// Boots in <paramref name="lang"/> (the other arguments as for <see cref="Boot"/>) onto the gallery
    /// hub, the page the scene tests build their stages on, with a full-screen "Story layer" as the
    /// talk layer unless <paramref name="storyLayer"/> is false; a frame run after the boot and one after.
    /// </summary>
    public GameApp BootOnGalleryHub(string lang = "ja", double? diagonalInches = null, bool mobile = false, bool storyLayer = true)
    {
        Prefs.SetString("lang", lang);
        var app = Boot(diagonalInches: diagonalInches, mobile: mobile);
        Run();
        Host.MakeCurrent();
        app.Begin("gallery-hub");
        if (storyLayer) app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
        Run();
        return app;
    }

    // A picture of a colour of its own for every name, so a shot or a test can tell them apart.
    Texture? Picture(string name)
    {
        if (MissingPictures.Contains(name)) return null;
        if (PictureFiles.TryGetValue(name, out var file)) return Pictures.FromFile(name, file);
        int h = name.GetHashCode(StringComparison.Ordinal);
        var c = new Color32((byte)(40 + (h & 127)), (byte)(40 + ((h >> 8) & 127)), (byte)(40 + ((h >> 16) & 127)), 255);
        lock (PictureColors) PictureColors[name] = c;
        var (w, ht) = PictureSizes.TryGetValue(name, out var size) ? size : (4, 4);
        var pixels = new Color32[w * ht];
        Array.Fill(pixels, c);
        return new Texture(w, ht, pixels) { Name = name[(name.LastIndexOf('/') + 1)..] };
    }

    /// <summary>Runs frames, the real-time clock moving with each.</summary>
    public void Run(int frames = 1)
    {
        Host.MakeCurrent();
        for (int i = 0; i < frames; i++)
        {
            Time.Advance(TimeSpan.FromSeconds(Clock.Step));
            Host.Step();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(double seconds) => Run((int)Math.Round(seconds / Clock.Step));

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="seconds"/> of them; says whether it held.</summary>
    public bool RunUntil(Func<bool> done, double seconds)
    {
        Host.MakeCurrent();
        for (int i = (int)Math.Round(seconds / Clock.Step); i > 0 && !done(); i--) Run();
        return done();
    }

    /// <summary>
    /// Steps frames without moving either clock until <paramref name="done"/> holds, for work that runs
    /// on other threads (a server on loopback): deadlines pass only when the test moves the clock. The
    /// twenty seconds of real time only stop a hung test.
    /// </summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        Host.MakeCurrent();
        while (!done())
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail(what + " did not happen");
            Host.Step();
            Thread.Yield();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="limit"/> of them; the frames it took (0: it held already), or −1.</summary>
    public int FramesUntil(Func<bool> done, int limit = 1000)
    {
        Host.MakeCurrent();
        int n = 0;
        for (; n < limit && !done(); n++) Run();
        return done() ? n : -1;
    }

    /// <summary>The first active element named <paramref name="name"/> under the interface canvas, or null.</summary>
    public Element? Find(string name)
    {
        Host.MakeCurrent();
        return App.canvas.Element.FindActive(name);
    }

    /// <summary>An element's rectangle (x, y, w, h) on the 1440 × 900 screen, from the top-left, y downwards.</summary>
    public static Vector4 Placed(Element e)
    {
        var b = e.WorldBounds;
        return new Vector4(b.XMin, 900 - b.YMax, b.Width, b.Height);
    }

    /// <summary>The element named <paramref name="name"/>, which must be shown.</summary>
    public Element Shown(string name) => Find(name) ?? throw new InvalidOperationException($"No element \"{name}\" is shown.");

    /// <summary>Clicks the element named <paramref name="name"/> as the mouse would, then runs a frame.</summary>
    public void Click(string name)
    {
        Host.MakeCurrent();
        var target = Find(name) ?? throw new InvalidOperationException($"No element \"{name}\" is shown.");
        var events = Assert.IsType<EventSystem>(Host.Events);
        Assert.True(events.Click(target), $"\"{name}\" took no click");
        Run();
    }

    /// <summary>
    /// Clicks whatever the pointer would hit at <paramref name="screen"/> (the topmost graphic that
    /// takes hits, and the click handler above it), then runs a frame. Returns the element clicked, or null.
    /// </summary>
    public Element? ClickAt(Vector2 screen)
    {
        Host.MakeCurrent();
        var events = Assert.IsType<EventSystem>(Host.Events);
        var hits = new List<RaycastHit>();
        events.RaycastAll(screen, hits);
        Element? clicked = null, raw = null;
        foreach (var hit in hits)
        {
            if (!hit.Graphic.RaycastTarget) continue;
            raw = hit.Element;
            clicked = EventSystem.HandlerOf<IPointerClickHandler>(hit.Element);
            break;
        }
        if (clicked != null) events.Click(raw!);
        Run();
        return clicked;
    }

    /// <summary>Presses a key in the next frame and releases it in the one after; runs both.</summary>
    public void Tap(Key key)
    {
        Host.InputState.Tap(key);
        Run(2);
    }

    /// <summary>Presses a gamepad button in the next frame and releases it in the one after; runs both.</summary>
    public void TapPad(GamepadButton button)
    {
        Host.InputState.TapButton(button);
        Run(2);
    }

    /// <summary>Turns the wheel by <paramref name="y"/> in the next frame and runs it.</summary>
    public void Wheel(float y)
    {
        Host.InputState.Scroll(new Vector2(0, y));
        Run();
    }

    /// <summary>Sets a gamepad axis (held until set again).</summary>
    public void Axis(GamepadAxis axis, float value) => Host.InputState.SetGamepadAxis(axis, value);

    /// <summary>Whether a gamepad counts as connected, for the application on the current host.</summary>
    public static bool Gamepad
    {
        set => GameUI.GamepadConnected = value;
    }

    /// <summary>The shown toast's text and whether it is an error (drawn in the stamp colour).</summary>
    public static (string text, bool error) Toast(GameApp app)
    {
        Assert.NotNull(app.toast);
        var texts = new List<TextGraphic>();
        app.toast!.GetComponentsInChildren(texts);
        var label = texts.Select(t => t.Text).Single(t => t.Length > 0);
        return (label, texts.First(t => t.Text == label).Color == GameUI.Stamp);
    }

    public void Dispose()
    {
        // What the application set lives on its host and goes with it; a run prepared for it also
        // has a folder of its own, removed while the host is still there to say which.
        Host.MakeCurrent();
        RuntimeQA.Forget();
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
