using System.Diagnostics;
using System.Numerics;
using Inkmire;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Scenes.Bench;

/// <summary>
/// The cutscenes' figures, each with its target: the seal crack generated once (under 100 ms), the
/// embossed mark of a 512² drawing (under 150 ms), the chant ring's pixels (under 30 ms), 2,800 mote
/// sets plus the mesh rebuild (under 1 ms, 0 B a frame), the credits laid out (under 20 ms); then in a
/// window, frame times (median, p99; target p99 under 16.7 ms) through ending C's record and the staff
/// roll with three drawings, and the live textures after 50 records and page changes (a baseline:
/// it must not grow); and ending D's own (see <see cref="EndingD"/>). Run it under Xvfb with software GL:
///   xvfb-run -a -s "-screen 0 1440x900x24" dotnet run -c Release --project bench/Scenes.Bench
/// ("--headless" skips the window).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Textures();
        Motes();
        EndingD.Frames();
        if (!args.Contains("--headless")) Window();
        if (!args.Contains("--headless")) EndingD.Window();
        LiveTextures();
        EndingD.LiveTextures();
        return 0;
    }

    static double Best(int rounds, Action work)
    {
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            work();
            best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return best;
    }

    static void Textures()
    {
        var first = Stopwatch.StartNew();
        var crack = GameApp.SealCrackTexture();
        double once = first.Elapsed.TotalMilliseconds;
        double again = Best(5, () =>
        {
            GameApp.SealCrackTexture().Destroy();
            GameApp.SealCrackTexture();
        });
        Console.WriteLine($"SealCrackTexture once: {once:0.0} ms first in the process, {again:0.0} ms warm (target < 100 ms)");

        var sign = new Texture(512, 512);
        var rnd = new Random(3);
        Array.Fill(sign.Pixels, new Color32(250, 246, 236, 255));
        for (int s = 0; s < 40; s++)
        {
            int cx = rnd.Next(60, 450), cy = rnd.Next(60, 450), r = rnd.Next(8, 30);
            for (int y = cy - r; y < cy + r; y++)
                for (int x = cx - r; x < cx + r; x++)
                    sign.SetPixel(x, y, new Color32(30, 20, 25, 255));
        }
        GameApp.EmbossedMark(sign).Destroy();
        double emboss = Best(5, () => GameApp.EmbossedMark(sign).Destroy());
        Console.WriteLine($"EmbossedMark on 512²: {emboss:0.0} ms (target < 150 ms)");

        GameApp.ChantRingPixels();
        double ring = Best(10, () => GameApp.ChantRingPixels());
        Console.WriteLine($"ChantRingPixels: {ring:0.00} ms (target < 30 ms)");
        _ = crack;
    }

    static void Motes()
    {
        using var host = new HeadlessHost(1440, 900);
        var canvas = host.CreateCanvas("Motes");
        var e = new Element("Field");
        e.SetParent(canvas.Element);
        e.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var field = e.AddComponent<PushBackMoteField>();
        field.Prepare(null, 2800);
        void Frame(int f)
        {
            for (int i = 0; i < 2800; i++)
                field.Set(i, new Vector2((i * 37 + f) % 1440, (i * 11 + f) % 900), 2 + i % 5, new Color(1, 0.8f, 0.6f, 0.5f));
            field.SetVerticesDirty();
            _ = field.Mesh;
        }
        for (int f = 0; f < 50; f++) Frame(f);
        var times = new List<double>(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(f);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        times.Sort();
        Console.WriteLine($"2,800 mote sets plus rebuild: median {times[150]:0.000} ms, p99 {times[296]:0.000} ms, {allocated / 300} B a frame (target < 1 ms, 0 B)");
    }

    static void Window()
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-scenes-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The stepped clock moves the scenes by 1/60 s a frame however slow the frame: every frame of them is measured.
            using var host = new RaylibHost("scenes bench", 1440, 900, clock: new StepClock());
            host.TargetFrameRate = 0;
            var platform = PlatformServices.In(PlatformServices.FoldersUnder(profile), "inkmire-bench", useKeyring: false);
            platform.Preferences.SetString("guide", "1");
            GameApp.instances = 0;
            var app = GameApp.Boot(new Launch(platform) { Args = ["-screen-width", "1440", "-screen-height", "900"] })!;
            host.TargetFrameRate = 0;
            for (int i = 0; i < 600; i++) host.Step();
            SaveDrawings(app);

            Stage(app);
            var credits = app.ui.Rect(app.page!, "Rows", 0, 0, 830, 3600);
            app.BuildStaffCredits(credits, 830, app.StaffRollFont());
            credits.Destroy();
            double packed = Best(5, () =>
            {
                var rows = app.ui.Rect(app.page!, "Rows", 0, 0, 830, 3600);
                app.BuildStaffCredits(rows, 830, app.StaffRollFont());
                rows.Destroy();
            });
            Console.WriteLine($"credits packed: {packed:0.0} ms (target < 20 ms)");

            Stage(app);
            bool done = false;
            app.StartRoutine(app.RunEnding(app.EndingRecordRun("ent_thoth_alhazred", GameApp.EndCTitle, null, true, () => done = true, true, null, null, false)));
            var times = new List<double>();
            for (int i = 0; i < 60 * 80 && !done; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"frames through ending C's record and the roll ({times.Count}): median {times[times.Count / 2]:0.00} ms, p99 {times[(int)(times.Count * 0.99)]:0.00} ms (target p99 < 16.7 ms)");

        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    // The live textures before and after 50 records with their book pages and page changes, headless (no upload to wait for).
    static void LiveTextures()
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-scenes-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(1440, 900);
            var platform = PlatformServices.In(PlatformServices.FoldersUnder(profile), "inkmire-bench", useKeyring: false);
            platform.Preferences.SetString("guide", "1");
            GameApp.instances = 0;
            var app = GameApp.Boot(new Launch(platform) { Args = ["-screen-width", "1440", "-screen-height", "900"] })!;
            for (int i = 0; i < 600; i++) host.Step();
            SaveDrawings(app);
            void Record()
            {
                Stage(app);
                app.StartRoutine(app.RunEnding(app.EndingRecordRun("ent_thoth_alhazred", GameApp.EndCTitle, null, true, () => { }, true, null, null, false)));
                for (int i = 0; i < 10 * 60; i++) host.Step();
                app.ShowTitle();
                for (int i = 0; i < 3; i++) host.Step();
            }
            // One record first: the pictures and sprites the application keeps once loaded are not the pages'.
            Record();
            int baseline = Texture.LiveCount;
            for (int round = 0; round < 50; round++) Record();
            Console.WriteLine($"live textures: {baseline} before, {Texture.LiveCount} after 50 records to their creature page and page changes (baseline: no growth)");
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    static void SaveDrawings(GameApp app)
    {
        var prompts = RoomDirectory.In("ja");
        foreach (var id in new[] { prompts[0].id, prompts[1].id, prompts[2].id, "ent_thoth_alhazred" })
        {
            var p = prompts.First(x => x.id == id);
            app.store.Save(id, p.name, Drawing(id.Length), null, "oil", p.Variant(0), 0, "");
        }
    }

    static void Stage(GameApp app)
    {
        app.Begin("gallery-hub", back: false);
        app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
    }

    static byte[] Drawing(int seed)
    {
        var pixels = new Color32[512 * 512];
        var ink = new Color32((byte)(60 + seed * 20 % 150), 40, 70, 255);
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 512; x++)
                if ((x - 256) * (x - 256) + (y - 256) * (y - 256) < 150 * 150) pixels[y * 512 + x] = ink;
        return PaintSurface.EncodePng(pixels);
    }
}
