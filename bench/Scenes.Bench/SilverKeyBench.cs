using System.Collections;
using System.Diagnostics;
using Inkmire;
using Inkmire.Bench;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tools;

namespace Inkmire.Scenes.Bench;

/// <summary>
/// The silver key's and ending A's figures, each with its target: the lift's set-up on a 512²
/// drawing (under 25 ms); in the window, frame times (p99 under 16.7 ms) through the brief reveal's
/// flicker and through the break's cracks and wipe; and the live textures and materials after 50
/// lifts, reveals and breaks with page changes (a baseline: every material goes with its element).
/// </summary>
public static class SilverKeyBench
{
    // A 512² key in dark ink on bare paper, with a bow, a shaft and bits: strokes of every slope.
    static byte[] Key() => DrawnKey.Bold();

    static void Stage(GameApp app)
    {
        app.Begin("gallery-hub", back: false);
        app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
    }

    /// <summary>The lift's set-up, up to its first eased frame: mask, smoothing, copies, material and motes, on a fresh texture each time.</summary>
    public static void LiftSetup()
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-scenes-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(1440, 900);
            var app = BootedWindow.Boot(host, profile, frames: 120);
            var png = Key();
            var times = new List<double>();
            for (int round = 0; round < 21; round++)
            {
                Stage(app);
                var source = Texture.FromPng(png);
                var flat = app.EndingImage(app.talkLayer!, "Drawn", source, 239, 120, 274, 274);
                var lift = app.Lift(flat, source, false);
                long t0 = Stopwatch.GetTimestamp();
                lift.MoveNext();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (round > 0) times.Add(ms);
                host.Step();
            }
            times.Sort();
            Console.WriteLine($"Lift set-up on a 512² drawing ({times.Count} runs): median {times[times.Count / 2]:0.0} ms, worst {times[^1]:0.0} ms (target < 25 ms)");
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Frame times in the booted window: the brief reveal's flicker, then the break's cracks and
    /// wipe; each once drawn and once with the drawing skipped (the scene's own update and layout).
    /// Each goes into <paramref name="table"/>, the brief reveal also from its first frame on.
    /// </summary>
    public static void Frames(Host host, GameApp app, FrameTable table)
    {
        foreach (bool drawn in new[] { true, false })
        {
            host.SkipDrawing = !drawn;
            string how = drawn ? "" : ", drawing skipped";
            Stage(app);
            app.TrueReveal(() => { }, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
            // The flicker runs from the 0.3 s fade-in's end for 0.9 s.
            var reveal = table.Stretch($"the brief reveal from its first frame{how}");
            Report($"frames through the brief reveal's flicker{how}", Measure(host, 18, 54 + 4, table.Stretch($"the brief reveal's flicker{how}"), reveal), drawn);

            Stage(app);
            Bound(host, app);
            bool done = false;
            app.SealBreak(() => done = true);
            // The flight, then the cracks spreading (1.5 s), the hold, the flash and the wipe (2.4 s).
            Report($"frames through the break's cracks and wipe{how}", Measure(host, 0, 60 * 6, table.Stretch($"the seal's break, cracks and wipe{how}"), until: () => done), drawn);
        }
        host.SkipDrawing = false;
    }

    // The sign cast and her portrait bound, as the chapter plays them: the binding's line is the talk
    // window the game shows (and the break closes as it begins), with her surprised face.
    static Element Bound(Host host, GameApp app)
    {
        app.storyPng = Key();
        app.SealCast(() => { });
        for (int i = 0; i < 40; i++) host.Step();
        app.Talk(["その印は……旧神の印！？"], null, GameApp.TalkBottom, moods: ["true-surprised"]);
        var talk = app.talk!;
        app.SealBind(talk);
        for (int i = 0; i < 100; i++) host.Step();
        return talk;
    }

    // The times of the frames after the first `skip`, each recorded in `stretch`; every frame from
    // the first one on (those skipped too) in `from` when given.
    static List<double> Measure(Host host, int skip, int frames, Stretch stretch, Stretch? from = null, Func<bool>? until = null)
    {
        for (int i = 0; i < skip; i++)
        {
            if (from != null) from.Step(host);
            else host.Step();
        }
        var times = new List<double>(frames);
        for (int i = 0; i < frames && !(until?.Invoke() ?? false); i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            times.Add(ms);
            stretch.Add(ms, host);
            from?.Add(ms, host);
        }
        return times;
    }

    static void Report(string what, List<double> times, bool target)
    {
        Console.WriteLine($"{what} ({times.Count}): {Timing.Percentiles(times)}, worst {times[^1]:0.00} ms" +
            (target ? " (target p99 < 16.7 ms)" : "") + $"; load {Load()}");
    }

    // The machine's load averages as the figure was taken: a window bench shares the CPUs with the rasteriser's threads.
    static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// Only the silver key's window stretches ("--silver-key"), <c>--rounds N</c> times over in one
    /// window; with "--fill", headless instead, the screens of fill of a few of their frames by layer.
    /// </summary>
    public static int Run(string[] args, FrameTable table)
    {
        int at = Array.IndexOf(args, "--rounds");
        int rounds = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int n) ? Math.Max(1, n) : 1;
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-scenes-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (args.Contains("--fill"))
            {
                using var headless = new HeadlessHost(1440, 900);
                Fill(headless, BootedWindow.Boot(headless, profile));
                return 0;
            }
            using var host = new RaylibHost("scenes bench", 1440, 900, clock: new StepClock());
            host.TargetFrameRate = 0;
            var app = BootedWindow.Boot(host, profile);
            for (int round = 0; round < rounds; round++) Frames(host, app, table);
            return 0;
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    // The fill of a frame in the flicker's middle and of the break's frames from the flight to the wipe's end.
    static void Fill(HeadlessHost host, GameApp app)
    {
        Stage(app);
        app.TrueReveal(() => { }, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
        for (int i = 0; i < 18 + 27; i++) host.Step();
        FillReport.Print("the flicker's middle", host.DrawList);

        Stage(app);
        Bound(host, app);
        app.SealBreak(() => { });
        // Cracks spreading from about 0.2 s to 1.7 s, the flash at 2.05 s, the wipe from 2.4 s to 4.8 s.
        int stepped = 0;
        foreach (var (frame, moment) in new[] { (12, "the break's flight"), (60, "the cracks"), (110, "the cracks' hold"), (150, "the wipe's start"), (220, "the wipe half-way"), (270, "the wipe's end") })
        {
            for (; stepped < frame; stepped++) host.Step();
            FillReport.Print($"{moment} (frame {frame})", host.DrawList);
        }
    }

    /// <summary>The live textures and materials before and after 50 rounds of a lift, a full reveal and a break, each ended by a page change.</summary>
    public static void Live()
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-scenes-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(1440, 900);
            var app = BootedWindow.Boot(host, profile, frames: 120);
            var png = Key();
            void Steps(int n)
            {
                for (int i = 0; i < n; i++) host.Step();
            }
            void Round(int round)
            {
                Stage(app);
                var source = Texture.FromPng(png);
                app.page!.AddComponent<TextureOwner>().Texture = source;
                var flat = app.EndingImage(app.talkLayer!, "Drawn", source, 239, 120, 274, 274);
                app.Direct(app.Lift(flat, source, round % 2 == 0));
                Steps(round % 3 == 0 ? 20 : 200);
                Stage(app);
                app.TrueReveal(() => { }, MusicPlayer.Pool.StoryTrue, "tentacle", true, round % 2 == 1);
                Steps(round % 3 == 1 ? 60 : 420);
                Stage(app);
                Bound(host, app);
                app.SealBreak(() => { });
                Steps(round % 3 == 2 ? 120 : 360);
                app.ShowTitle();
                Steps(3);
            }
            // One round first: the pictures, shaders and sprites kept once loaded are not the scenes'.
            Round(0);
            int textures = Texture.LiveCount, materials = Material.LiveCount;
            for (int round = 1; round <= 50; round++) Round(round);
            Console.WriteLine($"live textures: {textures} before, {Texture.LiveCount} after 50 lifts, reveals and breaks with page changes; " +
                $"live materials: {materials} before, {Material.LiveCount} after (baseline: no growth)");
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    // The drawing's texture belongs to the page, as the story's textures do.
    sealed class TextureOwner : Component
    {
        public Texture? Texture;

        protected override void OnDestroy() => Texture?.Destroy();
    }
}
