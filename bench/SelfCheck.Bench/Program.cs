using System.Diagnostics;
using Inkmire;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.SelfCheck.Bench;

/// <summary>
/// The self-check walk's figures, headless: the probes it calls every frame (<c>Find</c>, <c>Text</c>,
/// <c>TopHit</c>) on the built title and on the tutorial's drawing page, the settings gear's overlap
/// check over a full page, and the whole walk from a first launch through the match to the pass, with
/// the tutorial into a friend room, without it in a stamp-mode hard room and into random matching:
/// frames stepped, the processor time they took and the slowest frame.
/// dotnet run -c Release --project bench/SelfCheck.Bench
/// </summary>
public static class Program
{
    public static int Main()
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-selfcheck-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Probes(profile);
            Walk(Path.Combine(profile, "walk"), "with the tutorial", []);
            Walk(Path.Combine(profile, "shapes-hard"), "without it, stamps and hard", ["-qa-skip-tutorial", "-qa-shapes", "-qa-hard"]);
            Walk(Path.Combine(profile, "random"), "without it, random matching", ["-qa-skip-tutorial", "-qa-random"]);
        }
        finally
        {
            RuntimeQA.Forget();
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    static GameApp Boot(HeadlessHost host, string profile, string[] args, bool guide, TimeProvider? time = null)
    {
        host.Input = new HeadlessInput();
        var platform = PlatformServices.In(PlatformServices.FoldersUnder(profile), "inkmire-bench", useKeyring: false);
        if (guide)
        {
            platform.Preferences.SetString(GameApp.GuideKey, "1");
            platform.Preferences.SetString(GameApp.TermsKey, "1");
            platform.Preferences.SetString("lang", "ja");
        }
        GameApp.instances = 0;
        var app = GameApp.Boot(new Launch(platform) { Args = ["-screen-width", "1440", "-screen-height", "900", .. args], Time = time ?? TimeProvider.System })!;
        host.TargetFrameRate = 0;
        return app;
    }

    // Median and p99 of many calls, in milliseconds.
    static string Figure(Action call, int n = 400)
    {
        return Timing.Percentiles(Timing.Sorted(n, call, warmup: 20), "F4");
    }

    // The live elements the probes search: everything active under the host's canvases.
    static int Elements(Host host)
    {
        int count = 0;
        void Walk(Element e)
        {
            if (!e.ActiveInHierarchy) return;
            count++;
            foreach (var c in e.Children) Walk(c);
        }
        foreach (var canvas in host.Canvases) Walk(canvas.Element);
        return count;
    }

    static void Probes(string profile)
    {
        using var host = new HeadlessHost(1440, 900);
        var app = Boot(host, Path.Combine(profile, "probes"), [], guide: true);
        for (int i = 0; i < 600; i++) host.Step();
        string output = Path.Combine(profile, "probes-out");
        // A run prepared after start-up starts no walk; it gives the gear check its output folder.
        RuntimeQA.Prepare(["-qa-output", output]);
        Directory.CreateDirectory(output);

        app.ShowTitle();
        for (int i = 0; i < 120; i++) host.Step();
        var menu = RuntimeQA.Find("設定")!;
        Console.WriteLine($"title ({Elements(host)} live elements): Find \"設定\" {Figure(() => RuntimeQA.Find("設定"))}");
        Console.WriteLine($"title: Find of a missing label {Figure(() => RuntimeQA.Find("no such label"))}");
        Console.WriteLine($"title: Text \"みんなで絵を描く\" {Figure(() => RuntimeQA.Text("みんなで絵を描く"))}");
        Console.WriteLine($"title: TopHit on \"設定\" {Figure(() => RuntimeQA.TopHit(menu.Element))}");

        // What the press that opens the drawing costs: the page with its paper, palette and talk.
        var prompt = app.TutorialPrompt();
        Console.WriteLine($"tutorial drawing page opened: {Figure(() => { app.ShowTutorialDrawing(prompt); host.Step(); }, 40)} (with one frame)");
        app.ShowTutorialDrawing(prompt);
        for (int i = 0; i < 120; i++) host.Step();
        var color = RuntimeQA.Find("色5")!;
        var qa = app.Element.AddComponent(new RuntimeQA());
        Console.WriteLine($"tutorial drawing ({Elements(host)} live elements): Find \"色5\" {Figure(() => RuntimeQA.Find("色5"))}");
        Console.WriteLine($"tutorial drawing: Text \"スキップ\" {Figure(() => RuntimeQA.Text("スキップ"))}");
        Console.WriteLine($"tutorial drawing: TopHit on \"色5\" {Figure(() => RuntimeQA.TopHit(color.Element))}");
        Console.WriteLine($"tutorial drawing: GearOverlaps {Figure(() => qa.GearOverlaps("bench"), 200)}");
        RuntimeQA.Forget();
    }

    /// <summary>A clock that moves with the host's frames, for the countdowns the walk reads.</summary>
    sealed class FrameClock(StepClock frames) : TimeProvider
    {
        public override long TimestampFrequency => 1_000_000;

        public override long GetTimestamp() => (long)(frames.Now * 1_000_000);
    }

    // The walk from a first launch to its end, stepped as fast as the processor allows; its rooms,
    // its countdowns and its waits all count the frames' time.
    static void Walk(string profile, string label, string[] options)
    {
        var frames = new StepClock();
        using var host = new HeadlessHost(1440, 900, frames);
        OnlineClient.RoomClock = () => frames.Now;
        string output = Path.Combine(profile, "out");
        string[] args = ["-qa-output", output, .. options];
        // Each walk is a first launch: nothing a walk before it kept in memory.
        GameApp.volatilePrefs.Clear();
        RuntimeQA.Prepare(args);
        Boot(host, profile, args, guide: false, new FrameClock(frames));
        int stepped = 0;
        double slowest = 0;
        long start = Stopwatch.GetTimestamp();
        while (!host.IsQuitting && stepped < 60 * 1200)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            stepped++;
        }
        double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        string verdict = File.Exists(Path.Combine(output, "PASS.txt")) ? "passed"
            : File.Exists(Path.Combine(output, "STOPPED.txt")) ? "stopped: " + File.ReadAllText(Path.Combine(output, "STOPPED.txt")).Trim()
            : File.Exists(Path.Combine(output, "FAILED.txt")) ? "FAILED: " + File.ReadAllLines(Path.Combine(output, "FAILED.txt"))[0]
            : "did not end";
        Console.WriteLine($"walk {label}: {verdict}; {stepped} frames ({stepped / 60.0:F1} s of game time) in {total:F0} ms, mean {total / stepped:F3} ms, slowest frame {slowest:F1} ms, exit {host.ExitCode}");
        RuntimeQA.Forget();
        OnlineClient.RoomClock = null;
    }
}
