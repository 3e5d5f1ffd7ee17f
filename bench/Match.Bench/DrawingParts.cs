using System.Diagnostics;
using System.Numerics;
using Inkmire.Bench;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Match.Bench;

/// <summary>
/// Where the frames of the drawing screen and of the answering page go, in a raylib window
/// ("--frame-parts [part]"). The drawing screen at madness 3 while a drag paints: the frame split into
/// its updates (up to the pre-render notice) and its drawing and presenting, then the same drag with
/// one part taken away at a time (the glitch overlay, the paper's sway, the warp, the paint itself).
/// The answering page while its tiles are dealt and turn. Each with the processor time a frame takes
/// (the software rasteriser's threads counted) and the screen's batches with the pixels each covers.
/// </summary>
static class DrawingParts
{
    const int Frames = 450;

    static readonly string[] Parts = ["call", "bare", "title", "everything", "no glitch", "no sway", "no warp", "no paint", "none of these", "answer"];

    public static void Measure(string? only = null) => BootedWindow.Run("frame parts", (host, app) =>
    {
        if (host.Events is EventSystem events) events.ProcessMouse = false;
        var prompt = RoomDirectory.In("ja")[0].Pick(0);
        long mark = 0;
        host.PreRender += () => mark = Stopwatch.GetTimestamp();

        foreach (var part in Parts)
        {
            if (only != null && part != only) continue;
            if (part == "bare")
            {
                FrameCost.Run(part, Frames, _ =>
                {
                    Raylib_cs.Raylib.BeginDrawing();
                    Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(10, 20, 30, 255));
                    Raylib_cs.Raylib.EndDrawing();
                });
                continue;
            }
            if (part == "answer")
            {
                Answer(host, app);
                continue;
            }
            if (part == "call")
            {
                Call(host, app);
                continue;
            }
            app.madness = 3;
            app.ShowDrawing(prompt, practice: false, draft: null, tutorial: false);
            var glitch = GlitchOverlay.Add(app.root, 3);
            bool paint = part is not ("no paint" or "none of these" or "title");
            if (part == "title")
            {
                glitch.Element.Destroy();
                app.madness = 0;
                app.ShowTitle();
            }
            if (part is "no glitch" or "none of these") glitch.Element.Destroy();
            if (part is "no sway" or "none of these")
                foreach (var sway in Find<PaperSway>(app.page!)) sway.Degrees = 0;
            if (part is "no warp" or "none of these")
                foreach (var warp in Find<MeshWarp>(app.page!)) warp.Amplitude = 0;
            for (int i = 0; i < 120; i++) host.Step();

            var surface = paint ? app.paint : null;
            surface?.Press(1, Point(0));
            var updates = new double[Frames];
            var still = new StillPrefix();
            FrameCost.Run(part, Frames, i =>
            {
                if (surface != null)
                {
                    if ((i + 1) % 150 == 0)
                    {
                        surface.Release(1);
                        surface.Press(1, Point(i + 1));
                    }
                    else surface.Drag(1, Point(i + 1));
                }
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                updates[i] = Stopwatch.GetElapsedTime(t0, mark).TotalMilliseconds;
                if (i >= Frames - 8) FrameCost.Follow(host, still);
            });
            surface?.Release(1);
            Console.WriteLine($"{"",-22}  of which updates {Timing.Percentiles(updates)}");
            if (part is "everything" or "title") FrameCost.Batches(host, still);
            if (!glitch.IsDestroyed) glitch.Element.Destroy();
        }
    });

    // The answering page's deal and turns, as the window figures run them, ten times over; the batches
    // of a frame 1.6 s in, with what a copy of the still part would hold.
    static void Answer(Host host, GameApp app)
    {
        var times = new List<double>();
        var own = new List<double>();
        double cpu = 0, main = 0;
        bool dumped = false;
        for (int build = 0; build < 10; build++)
        {
            var s = AnswerFigures.Round("answering", RoomHost.AnswerSeconds(7, "") - 1);
            s.revision = 10 + build;
            AnswerFigures.Enter(app, s);
            app.ShowAnswer(s);
            var page = app.answerScreen!;
            host.Step();
            double cpu0 = FrameCost.Cpu(true), main0 = FrameCost.Cpu(false);
            var still = new StillPrefix();
            while (!app.answerVisualReady && host.Time.UnscaledTime - page.openedAt < 5)
            {
                long t0 = Stopwatch.GetTimestamp();
                double c0 = FrameCost.Cpu(false);
                host.Step();
                own.Add(FrameCost.Cpu(false) - c0);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (dumped) continue;
                FrameCost.Follow(host, still);
                if (host.Time.UnscaledTime - page.openedAt > 1.6)
                {
                    dumped = true;
                    FrameCost.Batches(host, still);
                }
            }
            cpu += FrameCost.Cpu(true) - cpu0;
            main += FrameCost.Cpu(false) - main0;
            app.ShowConnection();
            for (int i = 0; i < 30; i++) host.Step();
        }
        FrameCost.Print("answer deal and turns", [.. times], cpu / times.Count, main / times.Count, [.. own]);
    }

    // The madness call's cross-fade, as the window figures run it: the frames with the veil on screen.
    static void Call(Host host, GameApp app)
    {
        var times = new List<double>();
        var own = new List<double>();
        var steps = new System.Text.StringBuilder();
        while (times.Count < 600)
        {
            app.madness = 0;
            app.madnessPending = 3;
            app.ShowMadnessCall(false);
            int version = app.pageVersion;
            var still = new StillPrefix();
            for (int i = 0; i < 2000 && app.pageVersion == version && times.Count < 600; i++)
            {
                bool veil = app.dimmedBare?.Find("Madness veil") != null;
                long t0 = Stopwatch.GetTimestamp();
                double c0 = FrameCost.Cpu(false);
                host.Step();
                double c1 = FrameCost.Cpu(false);
                double t = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                var (step, held) = FrameCost.Follow(host, still);
                if (veil)
                {
                    times.Add(t);
                    own.Add(c1 - c0);
                    if (times.Count < 150) steps.Append($"{t:F0}{step.ToString()[0]}{held} ");
                    if (times.Count == 30) FrameCost.Batches(host, still);
                }
                else if (app.madnessCall?.opened == true) break;
            }
        }
        Console.WriteLine(steps);
        FrameCost.Print("madness call cross-fade", [.. times], 0, 0, [.. own]);
    }

    static List<T> Find<T>(Element under) where T : class
    {
        var found = new List<T>();
        under.GetComponentsInChildren(found);
        return found;
    }

    static Vector2 Point(int i)
    {
        float a = i * 0.05f, r = 120 + 80 * MathF.Sin(i * 0.013f);
        return new Vector2(366 + r * MathF.Cos(a), 436 + r * MathF.Sin(a));
    }
}
