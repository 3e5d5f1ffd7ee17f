using System.Diagnostics;
using System.Numerics;
using Inkmire.Core;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Match.Bench;

/// <summary>
/// The drawing screen's figures. Headless: a grain refresh of a level-3 overlay (target under
/// 0.5 ms); the bytes allocated per frame by the colorful and ink refreshes and by an idle overlay
/// (target 0); live textures after 100 drawing pages and 50 bursts (target: the baseline). In a
/// window (under Xvfb with software GL): the drawing screen's frame times at madness 3 while a
/// scripted drag paints (target p99 under 16.7 ms) and a burst's screen capture at 1440 × 900
/// (target under 8 ms over an idle frame).
/// </summary>
static class Drawing
{
    const int Runs = 200;

    public static void Headless(GameApp app, Host host, RoomState drawing)
    {
        var overlay = GlitchOverlay.Add(app.root, 3);
        for (int i = 0; i < 10; i++) overlay.RefreshGrain();
        var times = Timing.Sorted(Runs, overlay.RefreshGrain);
        Console.WriteLine($"glitch grain refresh, level 3: median {Timing.Median(times):F3} ms, worst {times[^1]:F3} ms (target < 0.5 ms)");

        for (int i = 0; i < 10; i++) overlay.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) overlay.Frame();
        Console.WriteLine($"idle glitch overlay: {(GC.GetAllocatedBytesForCurrentThread() - before) / 600.0:F1} bytes per frame (target 0)");
        overlay.Element.Destroy();
        host.Step();

        var state = app.online.State ?? drawing;
        foreach (var order in new[] { "colorful", "ink" })
        {
            state.order = order;
            app.ShowDrawing(state.prompt, practice: false, draft: null, tutorial: false);
            host.Step();
            var paint = app.paint!;
            paint.Stroke(new Vector2(100, 100), new Vector2(300, 300), GameApp.Palette[4], 12);
            for (int i = 0; i < 10; i++) app.orderRefresh!();
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) app.orderRefresh!();
            Console.WriteLine($"order refresh, {order}: {(GC.GetAllocatedBytesForCurrentThread() - before) / 600.0:F1} bytes per frame (target 0)");
        }

        state.order = "";
        app.madness = 3;
        app.ShowConnection();
        for (int i = 0; i < 5; i++) host.Step();
        int baseline = Texture.LiveCount;
        for (int i = 0; i < 100; i++)
        {
            app.ShowDrawing(state.prompt, practice: i % 2 == 1, draft: null, tutorial: false);
            host.Step();
        }
        var bursts = GlitchOverlay.Add(app.root, 3);
        for (int i = 0; i < 50; i++)
        {
            bursts.BurstNow(0.05f);
            for (int k = 0; k < 6; k++) host.Step();
        }
        bursts.Element.Destroy();
        app.madness = 0;
        app.ShowConnection();
        for (int i = 0; i < 3; i++) host.Step();
        Console.WriteLine($"live textures: {baseline} before 100 drawing pages and 50 bursts, {Texture.LiveCount} after (target: the baseline)");
    }

    public static void Window(FrameTable table) => BootedWindow.Run("drawing", (host, app) =>
    {
            if (host.Events is EventSystem events) events.ProcessMouse = false;

            var prompt = RoomDirectory.In("ja")[0].Pick(0);
            // The title's frames first: what a plain page costs on this machine now, to read the rest by.
            app.ShowTitle();
            for (int i = 0; i < 120; i++) host.Step();
            Frames(host, table, "title (the machine's baseline)", 300, null);

            app.madness = 3;
            app.ShowDrawing(prompt, practice: false, draft: null, tutorial: false);
            var glitch = GlitchOverlay.Add(app.root, 3);
            for (int i = 0; i < 120; i++) host.Step();

            var paint = app.paint!;
            paint.Press(1, Point(0));
            int frame = 0;
            Frames(host, table, "drawing screen at madness 3 while a drag paints", 900, () =>
            {
                frame++;
                if (frame % 150 == 0)
                {
                    paint.Release(1);
                    paint.Press(1, Point(frame));
                }
                else paint.Drag(1, Point(frame));
            });
            paint.Release(1);

            var idle = new List<double>();
            var capture = new List<double>();
            var idling = table.Stretch("drawing screen at madness 3, idle before a burst");
            var capturing = table.Stretch("drawing screen at madness 3, a burst's capture frame");
            for (int round = 0; round < 20; round++)
            {
                for (int i = 0; i < 30; i++) host.Step();
                idle.Add(idling.Step(host));
                glitch.BurstNow(0.05f);
                capture.Add(capturing.Step(host));
            }
            idle.Sort();
            capture.Sort();
            double over = capture[capture.Count / 2] - idle[idle.Count / 2];
            Console.WriteLine($"burst capture at {host.Width} × {host.Height}: median {over:F2} ms over an idle frame, worst frame {capture[^1]:F2} ms (target under 8 ms)");
    });

    static void Frames(Host host, FrameTable table, string what, int frames, Action? before)
    {
        var times = table.Stretch(what).Frames(host, frames, before: before == null ? null : _ => before());
        Console.WriteLine($"{what}: frame {Timing.Percentiles(times)}, max {times[^1]:F2} ms (target p99 under 16.7 ms)");
    }

    // A slow circle over the desktop paper, in screen points (y up).
    static Vector2 Point(int i)
    {
        float a = i * 0.05f, r = 120 + 80 * MathF.Sin(i * 0.013f);
        return new Vector2(366 + r * MathF.Cos(a), 436 + r * MathF.Sin(a));
    }
}
