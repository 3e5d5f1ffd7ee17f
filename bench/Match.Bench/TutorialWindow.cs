using System.Diagnostics;
using System.Numerics;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Match.Bench;

/// <summary>
/// Frame times in a raylib window (software GL under Xvfb) on the tutorial's crayon lesson: the
/// spotlight's talk on screen over the drawing page while a stroke is painted every frame (target
/// p99 under 16.7 ms).
/// </summary>
static class TutorialWindow
{
    const int Warmup = 120, Measured = 600;

    public static void Measure(FrameTable table) => Window.Booted("tutorial", (host, app) =>
    {
        app.ShowTutorialDrawing(app.TutorialPrompt());
        for (int i = 0; i < Warmup; i++) host.Step();
        var painting = table.Stretch("tutorial drawing with its spotlight, painting");
        var times = new double[Measured];
        for (int i = 0; i < Measured; i++)
        {
            if (i % 150 == 0) app.paint!.ResetPaper();
            float a = i * 0.05f;
            var from = new Vector2(256 + 200 * MathF.Cos(a), 256 + 200 * MathF.Sin(a));
            var to = new Vector2(256 + 180 * MathF.Cos(a + 0.4f), 256 + 180 * MathF.Sin(a + 0.4f));
            long t0 = Stopwatch.GetTimestamp();
            app.paint!.Stroke(from, to, GameApp.Palette[i % 18], 12);
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            painting.Add(times[i], host);
        }
        Array.Sort(times);
        Console.WriteLine($"tutorial-drawing with its spotlight, painting: frame {Timing.Percentiles(times)}, max {times[^1]:F2} ms over {Measured} frames (target p99 under 16.7 ms)");
    });
}
