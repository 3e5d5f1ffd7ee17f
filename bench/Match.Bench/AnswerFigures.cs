using System.Diagnostics;
using Inkmire.Core;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Match.Bench;

/// <summary>
/// The answering and reveal pages' figures: building each with seven other drawings and the longest
/// texts (target under 50 ms, a page's first frame counted), the link-line refresh a frame (under
/// 0.2 ms, 0 bytes), and in a raylib window (under Xvfb with software GL) the p99 frame while the
/// tiles are dealt and turn (under 16.7 ms).
/// </summary>
static class AnswerFigures
{
    // Eight players: the viewer and seven others; nine cards with the longest descriptions, doubled.
    public static RoomState Round(string phase, float remaining)
    {
        var prompts = RoomDirectory.In("ja").OrderByDescending(p => p.Variant(0).Length).ToArray();
        string Long(int i) => prompts[i % prompts.Length].Variant(0) + prompts[(i + 1) % prompts.Length].Variant(0);
        return new RoomState
        {
            code = "K7QX2M", phase = phase, selfId = "p0", duration = 60, rounds = 5, round = 2, revision = 3, answerTime = "",
            remaining = remaining, presentCount = 8, votedCount = 2,
            players = [.. Enumerable.Range(0, 8).Select(i => new PlayerView { id = "p" + i, name = "Player " + i, online = true, madness = i % 4 })],
            candidates = [.. Enumerable.Range(0, 9).Select(i => new CandidateView { id = prompts[i].id, text = Long(i) })],
            arts = [.. Enumerable.Range(0, 8).Select(i => new ArtView
            {
                id = "art" + i, number = i + 1, mine = i == 0, authorName = "Player " + i, authorDeviceId = "dev" + i, creatureId = prompts[i].id,
                creatureName = prompts[i].name, description = Long(i), madness = i % 4,
                guessedBy = [.. Enumerable.Range(0, 8).Where(k => k != i && k % 2 == 0).Select(k => "Player " + k)],
            })],
            guesses = [new Guess { artId = "art1", creatureId = prompts[3].id }, new Guess { artId = "art2", creatureId = prompts[5].id }],
        };
    }

    // The state through the client, then the drawings in its image cache, as after a round of transfers.
    public static void Enter(GameApp app, RoomState s)
    {
        app.online.Accept(s);
        var png = PngArtwork.Blank();
        foreach (var a in s.arts) app.online.Remember(a.id, png);
    }

    public static void Headless(GameApp app, Host host, Func<Action, Host, bool, double> median, Action<string, double, double> report)
    {
        var answering = Round("answering", RoomHost.AnswerSeconds(7, "") - 1);
        Enter(app, answering);
        report("answering page build, 7 drawings and long cards", median(() => app.ShowAnswer(answering), host, true), 50);
        var reveal = Round("reveal", 12);
        Enter(app, reveal);
        report("reveal page build, 7 drawings and long descriptions", median(() => app.ShowReveal(reveal), host, true), 50);

        Enter(app, answering);
        app.ShowAnswer(answering);
        for (int i = 0; i < 120; i++) host.Step();
        var page = app.answerScreen!;
        const int n = 10000;
        for (int i = 0; i < 100; i++) page.RefreshLines();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) page.RefreshLines();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / n;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"link-line refresh: {ms * 1000:F2} µs a frame, {bytes} bytes over {n} frames (target < 0.2 ms, 0 bytes){(ms < 0.2 && bytes == 0 ? "" : "  OVER")}");
    }

    /// <summary>Frame times in a raylib window while the seven tiles are dealt and turn, over ten builds of the page, each build a round of its stretch in <paramref name="table"/>.</summary>
    public static void Window(FrameTable table)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("deal and turn frames: skipped (no display; run under xvfb-run)");
            return;
        }
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-match-bench-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new RaylibHost("match bench", 1440, 900);
            host.TargetFrameRate = 0;
            var app = BootedWindow.Boot(host, profile, platform => platform.Preferences.SetString("name", "Mika"));

            var times = new List<double>();
            for (int build = 0; build < 10; build++)
            {
                // The answer time began a moment ago: the tiles are dealt and start turning 0.6 s in.
                var s = Round("answering", RoomHost.AnswerSeconds(7, "") - 1);
                s.revision = 10 + build;
                Enter(app, s);
                app.ShowAnswer(s);
                var page = app.answerScreen!;
                host.Step();
                var dealing = table.Stretch("answer screen, 8 players, the tiles dealt and turning");
                while (!app.answerVisualReady && host.Time.UnscaledTime - page.openedAt < 5) times.Add(dealing.Step(host));
                app.ShowConnection();
                for (int i = 0; i < 30; i++) host.Step();
            }
            // The same page at rest, for comparison: what the window costs a frame without the motion.
            var still = Round("answering", RoomHost.AnswerSeconds(7, "") - 1);
            still.revision = 99;
            Enter(app, still);
            app.ShowAnswer(still);
            for (int i = 0; i < 180; i++) host.Step();
            var rest = new List<double>();
            var resting = table.Stretch("answer screen, 8 players, at rest");
            for (int i = 0; i < 300; i++) rest.Add(resting.Step(host));
            rest.Sort();
            Console.WriteLine($"the answering page at rest in a window: {Timing.Percentiles(rest)}");
            times.Sort();
            double p99 = times[times.Count * 99 / 100];
            Console.WriteLine($"deal and turn frames in a window: {times.Count} frames, median {times[times.Count / 2]:F2} ms, p99 {p99:F2} ms, max {times[^1]:F2} ms (target p99 < 16.7 ms){(p99 < 16.7 ? "" : "  OVER")}");
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }
}
