using System.Diagnostics;
using Inkmire;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Story.Bench;

/// <summary>
/// The story engine's figures, with their targets: one line beat from the player to a built talk with
/// its glyphs cached (under 5 ms); the replay list built with all ten chapters (under 16 ms); the frame
/// time while a spotlit line types (p99 under 16.7 ms in a window under software GL); the bytes
/// allocated per frame while a typed line waits for the player (0); and the live textures after 50
/// replays of a chapter that shows a drawing (the same as before them). Headless and in a window:
/// xvfb-run -a -s "-screen 0 1440x900x24" dotnet run -c Release --project bench/Story.Bench
/// Then, headless, the chapters' own figures (<see cref="ChapterFigures"/>).
/// </summary>
public static class Program
{
    const string Line = "この本のページを全部埋めたら、きっと何かが起こるはずよ。あなたにも、それを見届けてほしいの。";
    const string Spot = "ここを押すと、描いた絵が本に綴じられるの。そのあとで、ページを一枚めくってみて。";

    public static int Main(string[] args)
    {
        bool windowOnly = args.Contains("--window"), headlessOnly = args.Contains("--headless");
        if (args.Contains("--chapters"))
        {
            ChapterFigures.Run();
            return 0;
        }
        if (!windowOnly) Measure("headless", () => new HeadlessHost(1440, 900));
        if (!headlessOnly) Measure("raylib  ", () => new RaylibHost("story bench", 1440, 900));
        if (!windowOnly) ChapterFigures.Run();
        return 0;
    }

    static void Measure(string name, Func<Host> make)
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-story-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = make();
            host.Input = host is HeadlessHost ? new HeadlessInput() : new RaylibInput();
            var platform = PlatformServices.In(PlatformServices.FoldersUnder(profile), "inkmire-bench", useKeyring: false);
            platform.Preferences.SetString("guide", "1");
            platform.Preferences.SetString("name", "ミナ");
            GameApp.instances = 0;
            var app = GameApp.Boot(new Launch(platform) { Args = ["-screen-width", "1440", "-screen-height", "900"] })!;
            host.TargetFrameRate = 0;
            for (int i = 0; i < 600; i++) host.Step();

            LineBeat(name, host, app);
            StoryList(name, host, app);
            SpotlitFrames(name, host, app);
            Replays(name, host, app);
            GameApp.spritesWarming = false;
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    // A quiet gallery entrance with a talk layer, as a chapter start leaves it.
    static void Stage(GameApp app)
    {
        app.ShowGalleryHub(null, true);
        app.talkLayer = app.ui.Rect(app.page!, "Talk layer", 0, 0, 1440, 900);
        app.storyReplay = false;
        app.PrepareStoryScene();
    }

    static void LineBeat(string name, Host host, GameApp app)
    {
        Stage(app);
        GameApp.Beat[] beats = [GameApp.S(Line, "open"), GameApp.S(Line), GameApp.End("bench")];
        for (int i = 0; i < 20; i++)
        {
            app.Play(beats, 0, app.pageVersion, () => { });
            host.Step();
        }
        var times = new double[200];
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            app.Play(beats, 0, app.pageVersion, () => { });
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            host.Step();
        }
        Array.Sort(times);
        Console.WriteLine($"{name}: one line beat to a built talk: median {times[100]:F3} ms, p95 {times[190]:F3} ms, max {times[^1]:F3} ms (target under 5 ms)");

        // The same line, typed out, waiting for the player's advance.
        var window = app.talking!;
        window.Advance();
        for (int i = 0; i < 120; i++) host.Step();
        const int frames = 600;
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{name}: a typed line waiting: allocated {allocated / (double)frames:F1} B/frame (target 0)");
        app.CloseTalk();
    }

    static void StoryList(string name, Host host, GameApp app)
    {
        app.SetPref("story", string.Join(",", GameApp.StoryTitles.Select(t => t.id)));
        app.ShowGalleryHub(null, true);
        host.Step();
        for (int i = 0; i < 5; i++)
        {
            app.ShowStoryList();
            app.closeOverlay!();
            host.Step();
        }
        var times = new double[40];
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            app.ShowStoryList();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            app.closeOverlay!();
            host.Step();
        }
        Array.Sort(times);
        Console.WriteLine($"{name}: the replay list with ten rows, built and drawn: median {times[20]:F2} ms, max {times[^1]:F2} ms (target under 16 ms)");
        app.SetPref("story", "");
    }

    static void SpotlitFrames(string name, Host host, GameApp app)
    {
        Stage(app);
        app.ui.Button(app.page!, "綴じる", 120, 300, 300, 90, () => { }, true);
        GameApp.Beat[] beats =
        [
            new() { Line = Spot + Spot, Hole = () => GameApp.Around(new System.Numerics.Vector4(120, 300, 300, 90), 14), Mood = "open" },
            GameApp.End("bench"),
        ];
        app.Play(beats, 0, app.pageVersion, () => { });
        for (int i = 0; i < 30; i++) host.Step();
        const int frames = 600;
        var times = new double[frames];
        int restarts = 0;
        for (int i = 0; i < frames; i++)
        {
            if (app.talking is not { Typing: true })
            {
                app.Play(beats, 0, app.pageVersion, () => { });
                restarts++;
            }
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"{name}: a spotlit line typing: frame {Timing.Percentiles(times)}, max {times[^1]:F2} ms ({restarts} restarts; target p99 under 16.7 ms)");
        app.CloseTalk();
    }

    // A chapter replayed 50 times, each showing a story drawing on the stage and skipped at its end.
    static void Replays(string name, Host host, GameApp app)
    {
        var pixels = new Color32[512 * 512];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (i / 512 + i % 512) % 64 < 8 ? new Color32(40, 40, 60, 255) : default;
        byte[] png = new Texture(512, 512, pixels).EncodePng();
        void Replay()
        {
            app.ReplayStory("contract");
            host.Step();
            app.storyPng = png;
            app.ShowDrawn(false, () => { });
            for (int i = 0; i < 3; i++) host.Step();
            app.ClearStoryScene();
            app.ShowGalleryHub(null, true);
            host.Step();
        }
        // One replay first, so that the cached light sprite counts in the baseline.
        Replay();
        for (int i = 0; i < 10; i++) host.Step();
        int baseline = Texture.LiveCount;
        for (int run = 0; run < 50; run++) Replay();
        for (int i = 0; i < 10; i++) host.Step();
        Console.WriteLine($"{name}: live textures: {baseline} before 50 replays showing a drawing, {Texture.LiveCount} after them (target: the same)");
    }
}
