using System.Diagnostics;
using Inkmire;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Shell.Bench;

/// <summary>
/// The shell's figures: the cost of beginning a page and building 20 controls on it; the frame time
/// (median, p99) of an idle page and of a page under a dialog and a toast; the bytes allocated per
/// idle frame after warm-up; the live textures after 200 page changes whose pages own textures; and
/// the dialogue presenter's figures (<see cref="Dialogue"/>); the menus: the title built over 50
/// saved artworks, the settings page rebuilt, the frame times on the title and through a
/// cross-fade, and the bytes the gear's per-frame update allocates; the readers' figures
/// (<see cref="Readers"/>). Then, headless, the player identity's figures (<see cref="IdentityFigures"/>).
/// "--startup": the start-up and the title's memory against the bare window's (<see cref="StartupFigures"/>).
/// Headless and in a window; run it under Xvfb with software GL:
/// xvfb-run -a -s "-screen 0 1440x900x24" dotnet run -c Release --project bench/Shell.Bench
/// ("--readers" for the readers' figures alone)
/// </summary>
public static class Program
{
    const int Warmup = 120, Measured = 600, Pages = 200;

    // "--readers": only the readers' figures.
    static bool readersOnly;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--bare-window") return StartupFigures.BareWindow(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Contains("--startup")) return StartupFigures.Run(args);
        bool windowOnly = args.Contains("--window"), headlessOnly = args.Contains("--headless");
        readersOnly = args.Contains("--readers");
        if (!windowOnly) Measure("headless", () => new HeadlessHost(1440, 900));
        if (!headlessOnly) Measure("raylib  ", () => new RaylibHost("shell bench", 1440, 900));
        if (!windowOnly && !readersOnly) IdentityFigures.Run();
        return 0;
    }

    static void Measure(string name, Func<Host> make)
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-shell-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = make();
            host.Input = host is HeadlessHost ? new HeadlessInput() : new RaylibInput();
            Floor(name, host);
            // The sprite warm-up finishes first, so that its painting does not count as the page's.
            var app = BootedWindow.Boot(host, profile);

            if (!readersOnly)
            {
                BeginWithControls(name, host, app);
                Frames(name, "idle page", host, app, null);
                Frames(name, "dialog and toast", host, app, () =>
                {
                    app.Confirm("この操作を続けますか？", "続ける", null, "詳しく見る", () => { });
                    app.Notice("作品を保存できませんでした。端末の空き容量を確認してください。", hold: true);
                });
                PageTextures(name, host, app);
                Dialogue.Measure(name, host, app);
                Menus(name, host, app);
            }
            Readers.Measure(name, host, app);
            GameApp.spritesWarming = false;
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    // The empty window's frame (clear and present) is the floor the shell's figures stand on.
    static void Floor(string name, Host host)
    {
        host.TargetFrameRate = 0;
        var empty = host.CreateCanvas("Empty");
        var times = Timing.Frames(Warmup, host.Step, Warmup);
        Console.WriteLine($"{name}: empty frame {Timing.Percentiles(times)}");
        empty.Element.Destroy();
        host.Step();
    }

    static void Build20(GameApp app)
    {
        app.Begin("settings", "設定", "SETTINGS");
        for (int i = 0; i < 20; i++)
        {
            float x = 62 + (i % 4) * 330, y = 180 + (i / 4) * 110;
            if (i % 2 == 0) app.ui.Button(app.page!, "続ける", x, y, 290, 60, () => { }, i % 4 == 0);
            else app.ui.Label(app.page!, "この操作を続けますか？", x, y, 290, 60, 24);
        }
    }

    static void BeginWithControls(string name, Host host, GameApp app)
    {
        for (int i = 0; i < 20; i++)
        {
            Build20(app);
            host.Step();
        }
        var times = Timing.Sorted(200, () => Build20(app), before: i => { if (i > 0) host.Step(); });
        host.Step();
        Console.WriteLine($"{name}: Begin + 20 controls: median {times[100]:F3} ms, p95 {times[190]:F3} ms, max {times[^1]:F3} ms");
    }

    static void Frames(string name, string what, Host host, GameApp app, Action? open)
    {
        app.Begin("title", scenic: true, back: false);
        open?.Invoke();
        for (int i = 0; i < Warmup; i++) host.Step();
        GC.Collect();
        var times = Timing.Sorted(Measured, () => host.Step(), out long allocated);
        Console.WriteLine($"{name}: {what}: frame {Timing.Percentiles(times)}, max {times[^1]:F2} ms; " +
                          $"allocated {allocated / (double)Measured:F1} B/frame");
        app.CloseConfirmation();
    }

    static void PageTextures(string name, Host host, GameApp app)
    {
        app.Begin("title", scenic: true, back: false);
        for (int i = 0; i < 10; i++) host.Step();
        int baseline = Texture.LiveCount;
        for (int i = 0; i < Pages; i++)
        {
            app.Begin(i % 2 == 0 ? "gallery" : "settings");
            for (int k = 0; k < 2; k++)
            {
                var t = new Texture(64, 64);
                app.ownedTextures.Add(t);
                app.ui.Rect(app.page!, "Picture", 100 + k * 80, 200, 64, 64).AddComponent<RawImage>().Texture = t;
            }
            host.Step();
        }
        int during = Texture.LiveCount;
        app.Begin("title", scenic: true, back: false);
        host.Step();
        Console.WriteLine($"{name}: live textures: {baseline} before {Pages} page changes, {during} on the last page (which owns 2), {Texture.LiveCount} after it ended");
    }

    static double[] Sorted(double[] times)
    {
        Array.Sort(times);
        return times;
    }

    static double Time(Action a)
    {
        long t0 = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    static void Menus(string name, Host host, GameApp app)
    {
        var prompts = RoomDirectory.In("ja").Where(p => Array.IndexOf(GameApp.StoryPages, p.id) < 0).ToArray();
        var pixels = new Color32[PaintSurface.Size * PaintSurface.Size];
        for (int i = app.store.List().Count; i < 50; i++)
        {
            Array.Fill(pixels, new Color32((byte)(i * 5), 60, 90, 255));
            var p = prompts[i % prompts.Length];
            app.store.Save(p.id, p.name, PaintSurface.EncodePng(pixels), null, "oil", p.Variant(0), 0, "");
        }
        app.ShowTitle();
        host.Step();
        var title = new double[30];
        int shown = 0;
        for (int i = 0; i < title.Length; i++)
        {
            title[i] = Time(app.ShowTitle);
            shown = app.ownedTextures.Count;
            host.Step();
        }
        Sorted(title);
        Console.WriteLine($"{name}: title over {app.store.List().Count} saved artworks: median {title[15]:F2} ms, max {title[^1]:F2} ms; {shown} drawings decoded and kept");

        app.ShowSettings(null);
        host.Step();
        var settings = new double[100];
        for (int i = 0; i < settings.Length; i++)
        {
            settings[i] = Time(() => app.ShowSettings(null));
            host.Step();
        }
        Sorted(settings);
        Console.WriteLine($"{name}: settings rebuilt: {Timing.Percentiles(settings)}");

        app.ShowTitle();
        for (int i = 0; i < Warmup; i++) host.Step();
        var frames = new double[Measured];
        for (int i = 0; i < Measured; i++) frames[i] = Time(() => host.Step());
        Sorted(frames);
        Console.WriteLine($"{name}: title frames: {Timing.Percentiles(frames)}");

        var fade = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            app.FadeThrough(app.ShowTitle);
            while (app.curtain != null && fade.Count < 100000) fade.Add(Time(() => host.Step()));
        }
        var f = Sorted([.. fade]);
        Console.WriteLine($"{name}: frames through 3 cross-fades: {f.Length}, {Timing.Percentiles(f)}, max {f[^1]:F2} ms");

        app.Begin("drawing", back: false);
        for (int i = 0; i < 3; i++) host.Step();
        app.UpdatePlaySettings();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10000; i++) app.UpdatePlaySettings();
        long gear = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{name}: gear update: {gear / 10000.0:F2} B per frame over 10000 frames");
        app.ShowTitle();
        host.Step();
    }
}
