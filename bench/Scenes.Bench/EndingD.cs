using System.Diagnostics;
using Inkmire;
using Inkmire.Bench;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Scenes.Bench;

/// <summary>
/// Ending D's figures, each with its target: a whole headless frame of the push-back's hold with its
/// 2,800 motes and 76 front pieces (under 2 ms, 0 B a frame after warm-up), one riffle page built
/// (under 10 ms); in a window under software GL, frame times (p99 under 16.7 ms) through the riffle and
/// through the hold; and the live textures after 30 invocations and push-backs left by page changes
/// (the baseline plus the glow and band the push-back keeps for the process).
/// </summary>
public static class EndingD
{
    const int Works = 24;

    static string NewProfile() => Path.Combine(Path.GetTempPath(), "inkmire-endd-bench-" + Guid.NewGuid().ToString("N"));

    // The first creatures of the book drawn once each, and the contract sign, so the riffle has pages to show.
    static void SaveWorks(GameApp app)
    {
        var prompts = app.GalleryAll.Where(p => p.id != GameApp.ContractSignId).Take(Works).Append(app.GalleryAll.FirstOrDefault(p => p.id == GameApp.ContractSignId) ?? RoomDirectory.In("ja").First(p => p.id == GameApp.ContractSignId));
        int seed = 0;
        foreach (var p in prompts)
        {
            var pixels = new Color32[512 * 512];
            var ink = new Color32((byte)(60 + seed++ * 23 % 150), 40, 70, 255);
            for (int y = 0; y < 512; y++)
                for (int x = 0; x < 512; x++)
                    if ((x - 256) * (x - 256) + (y - 256) * (y - 256) < 150 * 150) pixels[y * 512 + x] = ink;
            app.store.Save(p.id, p.name, PaintSurface.EncodePng(pixels), null, "oil", p.Variant(0), 0, "");
        }
    }

    static void Stage(GameApp app)
    {
        app.Begin("gallery-hub", back: false);
        app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
    }

    static bool Shown(GameApp app, string name) => app.canvas.Element.FindActive(name) != null;

    static void StepUntil(Host host, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++) host.Step();
    }

    /// <summary>Headless: one push-back frame in the hold and one riffle page built.</summary>
    public static void Frames()
    {
        var profile = NewProfile();
        try
        {
            using var host = new HeadlessHost(1440, 900) { Input = new HeadlessInput() };
            var app = BootedWindow.Boot(host, profile, frames: 300);
            SaveWorks(app);

            Stage(app);
            for (int i = 0; i < 40; i++) host.Step();
            long idleBytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) host.Step();
            Console.WriteLine($"idle story page frame, headless: {(GC.GetAllocatedBytesForCurrentThread() - idleBytes) / 300} B a frame (the page under the scene, for comparison)");
            app.EndDPushBack(() => { });
            StepUntil(host, () => Shown(app, "Button 押し返す"), 60 * 10);
            // Released first (the cue pulsing, the charge at rest), then held (the streams flowing out,
            // the charge under full for the 4 s measured): a warm-up, then 240 frames each.
            foreach (bool held in new[] { false, true })
            {
                if (held) Input.State.Press(Key.Space);
                for (int i = 0; i < 20; i++) host.Step();
                var times = new List<double>(240);
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 240; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                Console.WriteLine($"push-back frame {(held ? "held" : "released")}, headless, 2,800 motes and 76 pieces: {Timing.Percentiles(times)}, {allocated / 240} B a frame (target < 2 ms, 0 B)");
            }
            Input.State.Release(Key.Space);
            host.Step();

            Stage(app);
            var stage = app.EndingStage("Bench pages");
            var works = app.InvocationWorks();
            app.EndingCollectionPage(stage, works[0]).Destroy();
            int next = 1;
            var built = new List<double>();
            for (int i = 0; i < 20; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var page = app.EndingCollectionPage(stage, works[next++ % works.Count]);
                built.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                page.Destroy();
                host.Step();
            }
            Console.WriteLine($"riffle page built ({built.Count}): {Timing.Percentiles(built)}, best {built.Min():0.00} ms (target < 10 ms)");
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>In a window: frame times through the riffle and through the hold, each also into <paramref name="table"/>.</summary>
    public static void Window(FrameTable table)
    {
        var profile = NewProfile();
        try
        {
            using var host = new RaylibHost("ending D bench", 1440, 900, clock: new StepClock());
            var app = BootedWindow.Boot(host, profile, frames: 300);
            SaveWorks(app);

            Stage(app);
            bool invoked = false;
            app.EndDInvocation(() => invoked = true);
            StepUntil(host, () => Shown(app, "Veil"), 60 * 20);
            var riffle = new List<double>();
            var riffling = table.Stretch("ending D's riffle");
            for (int i = 0; i < 60 * 4 && !invoked; i++) riffle.Add(riffling.Step(host));
            Console.WriteLine($"window frames through the riffle ({riffle.Count}): {Timing.Percentiles(riffle)} (target p99 < 16.7 ms)");

            Stage(app);
            bool pushed = false;
            app.EndDPushBack(() => pushed = true);
            StepUntil(host, () => Shown(app, "Button 押し返す"), 60 * 10);
            Input.State.Press(Key.Space);
            var hold = new List<double>();
            var holding = table.Stretch("ending D's hold");
            for (int i = 0; i < 60 * 8 && Shown(app, "Button 押し返す"); i++) hold.Add(holding.Step(host));
            Input.State.Release(Key.Space);
            StepUntil(host, () => pushed, 60 * 5);
            Console.WriteLine($"window frames through the hold ({hold.Count}): {Timing.Percentiles(hold)} (target p99 < 16.7 ms)");
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Headless: live textures after 30 invocations and push-backs, each left by a page change.</summary>
    public static void LiveTextures()
    {
        var profile = NewProfile();
        try
        {
            using var host = new HeadlessHost(1440, 900);
            var app = BootedWindow.Boot(host, profile, frames: 300);
            SaveWorks(app);
            void Round()
            {
                Stage(app);
                app.EndDInvocation(() => { });
                // Into the riffle, then away.
                StepUntil(host, () => Shown(app, "Veil"), 60 * 20);
                for (int i = 0; i < 60; i++) host.Step();
                app.ShowTitle();
                for (int i = 0; i < 3; i++) host.Step();
                Stage(app);
                app.PreloadPushBack();
                app.EndDPushBack(() => { });
                // Into the hold, then away.
                StepUntil(host, () => Shown(app, "Button 押し返す"), 60 * 10);
                for (int i = 0; i < 30; i++) host.Step();
                app.ShowTitle();
                for (int i = 0; i < 3; i++) host.Step();
            }
            int before = Texture.LiveCount;
            // One round first: what the application keeps once made (the pictures, the glow and the band) is not the pages'.
            Round();
            int baseline = Texture.LiveCount;
            for (int round = 0; round < 30; round++) Round();
            Console.WriteLine($"live textures: {before} before ending D, {baseline} after one invocation and push-back (kept: the pictures, glow and band), {Texture.LiveCount} after 30 more with page changes (target: no growth past that)");
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }
}
