using System.Diagnostics;
using System.Numerics;
using Inkmire;
using Inkmire.Core;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Scenes.Bench;

/// <summary>
/// The cutscenes' figures, each with its target: the seal crack generated once (under 100 ms), the
/// embossed mark of a 512² drawing (under 150 ms), the chant ring's pixels (under 30 ms), 2,800 mote
/// sets plus the mesh rebuild (under 1 ms, 0 B a frame), the credits laid out (under 20 ms); then in a
/// window, frame times (median, p99; target p99 under 16.7 ms) through ending C's record and the staff
/// roll with three drawings and through endings B and C (the ritual with its veins and spinning rings,
/// the absorb), the ritual director's allocations a frame (target 0 B), and the live textures after 50
/// records and page changes, and the live textures and materials after 30 runs of endings B and C with
/// page changes (baselines: they must not grow); and ending D's own (see <see cref="EndingD"/>). Run it under Xvfb with software GL:
///   xvfb-run -a -s "-screen 0 1440x900x24" dotnet run -c Release --project bench/Scenes.Bench
/// ("--headless" skips the window; "--silver-key" runs only the silver key's window stretches, see <see cref="SilverKeyBench.Run"/>;
/// "--endings" only the window's stretches through endings B and C; "--hitches" each window scene's frames broken down, see <see cref="Hitches"/>;
/// "--fill-rates" only a bare window filling 1, 2, 4 and 6 screens a frame, see <see cref="SameWorkFloor.PrintRates"/>).
/// After them, the scene tool's scripted states each played from its first frame (<see cref="SceneStretches"/>).
/// Every window stretch comes again at the end in one table beside its floors (<see cref="FrameTable"/>;
/// "--pieces" adds the piece counts of the slowest frames).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // "--fill-rates": only a bare window filling whole screens, blended and not, the rasteriser's rate.
        if (args.Contains("--fill-rates"))
        {
            SameWorkFloor.PrintRates(1440, 900);
            return 0;
        }
        var table = new FrameTable("scenes", args);
        if (args.Contains("--silver-key"))
        {
            int code = SilverKeyBench.Run(args, table);
            table.Print();
            return code;
        }
        if (args.Contains("--hitches"))
        {
            int code = Hitches.Run(args, table);
            table.Print();
            return code;
        }
        // "--endings": only the window's stretches through endings B and C.
        if (args.Contains("--endings"))
        {
            Window(table, endingsOnly: true);
            table.Print();
            return 0;
        }
        Textures();
        SilverKeyBench.LiftSetup();
        EndingTextures();
        Motes();
        DirectorFrames();
        EndingD.Frames();
        if (!args.Contains("--headless")) Window(table);
        if (!args.Contains("--headless")) EndingD.Window(table);
        LiveTextures();
        SilverKeyBench.Live();
        LiveAfterEndings();
        EndingD.LiveTextures();
        table.Print();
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

    // Endings B and C's generated textures: the ritual's veins and the domination's edge haze.
    static void EndingTextures()
    {
        var first = Stopwatch.StartNew();
        GameApp.RitualVeinPixels();
        double once = first.Elapsed.TotalMilliseconds;
        double veins = Best(5, () => GameApp.RitualVeinPixels());
        Console.WriteLine($"RitualVeinPixels: {once:0.0} ms first in the process, {veins:0.0} ms warm (target < 150 ms)");
        double haze = Best(50, () => new Texture(160, 100, GameApp.EdgeHazePixels()).Destroy());
        Console.WriteLine($"EdgeHaze: {haze:0.000} ms (target < 1 ms)");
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
        int frame = 0;
        var times = Timing.Sorted(300, () => Frame(frame++), out long allocated);
        Console.WriteLine($"2,800 mote sets plus rebuild: {Timing.Percentiles(times, "0.000")}, {allocated / 300} B a frame (target < 1 ms, 0 B)");
    }

    static void Window(FrameTable table, bool endingsOnly = false)
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-scenes-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The stepped clock moves the scenes by 1/60 s a frame however slow the frame: every frame of them is measured.
            using var host = new RaylibHost("scenes bench", 1440, 900, clock: new StepClock());
            host.TargetFrameRate = 0;
            var app = BootedWindow.Boot(host, profile);
            SaveDrawings(app);
            if (endingsOnly)
            {
                EndingsFrames(host, app, table);
                return;
            }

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
            var record = table.Stretch("ending C's record and the roll");
            for (int i = 0; i < 60 * 80 && !done; i++) times.Add(record.Step(host));
            Console.WriteLine($"frames through ending C's record and the roll ({times.Count}): {Timing.Percentiles(times)} (target p99 < 16.7 ms)");
            SilverKeyBench.Frames(host, app, table);

            EndingsFrames(host, app, table);
            SceneStretches.Run(host, app, table);
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    // Endings B and C's heavy stretches, every frame timed: the ritual's veins and spinning rings
    // over its pages, and her shadow's copies streaming into the portrait.
    static void EndingsFrames(RaylibHost host, GameApp app, FrameTable table)
    {
        var ritual = new List<double>();
        var absorb = new List<double>();
        void Timed(List<double> into, Stretch stretch, int frames)
        {
            for (int i = 0; i < frames; i++) into.Add(stretch.Step(host));
        }
        for (int round = 0; round < 3; round++)
        {
            var rounds = table.Stretch("ending B's ritual with veins and spinning rings");
            Ritual(app, n => Timed(ritual, rounds, n), n => { for (int i = 0; i < n; i++) host.Step(); });
            var absorbing = table.Stretch("ending C's absorb");
            EndingC(app, n => Timed(absorb, absorbing, n), n => { for (int i = 0; i < n; i++) host.Step(); });
        }
        Console.WriteLine($"frames through the ritual with veins and spinning rings ({ritual.Count}): {Timing.Percentiles(ritual)} (target p99 < 16.7 ms)");
        Console.WriteLine($"frames through the absorb ({absorb.Count}): {Timing.Percentiles(absorb)} (target p99 < 16.7 ms)");
    }

    // The live textures before and after 50 records with their book pages and page changes, headless (no upload to wait for).
    static void LiveTextures()
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-scenes-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(1440, 900);
            var app = BootedWindow.Boot(host, profile);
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

    // The ritual director drawing its frames headless, with the narration's pages turning under it: bytes allocated a frame.
    static void DirectorFrames()
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-scenes-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(1440, 900);
            var app = BootedWindow.Boot(host, profile, frames: 60);
            Stage(app);
            var window = app.Talk(["一。", "二。", "三。", "四。"], null, GameApp.TalkBottom);
            app.RitualReachStage(app.talk!);
            var director = app.endDStage!.GetComponent<RitualReachDirector>()!;
            for (int i = 0; i < 120; i++) director.Apply();
            long bytes = 0;
            int frames = 0;
            for (int pageAt = 0; pageAt < 4; pageAt++)
            {
                for (int i = 0; i < 150; i++)
                {
                    host.Step();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    director.Apply();
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    frames++;
                }
                window.Advance();
                window.Advance();
            }
            Console.WriteLine($"RitualReachDirector.Apply over {frames} frames of four pages: {bytes / frames} B a frame (target 0 B)");
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    // Ending B's ritual narration: four pages, one every 1.5 s, then the last one held for the sea.
    // Narration, as the story plays it: no portrait of hers over the stage. With `lead`, the line
    // before it first shows for a second (run by `lead`), readying the ritual as the story does.
    internal static void Ritual(GameApp app, Action<int> run, Action<int>? lead = null)
    {
        Stage(app);
        if (lead != null)
        {
            app.Talk(["さあ、私の手を取って。"], null, GameApp.TalkBottom, moods: ["true-reach"]);
            app.Ahead(app.RitualReachNeeds);
            lead(60);
        }
        var window = app.Talk(["一。", "二。", "三。", "四。"], null, GameApp.TalkBottom, name: "");
        app.RitualReachStage(app.talk!);
        for (int p = 0; p < 4; p++)
        {
            run(90);
            window.Advance();
            window.Advance();
        }
        run(60);
    }

    // Ending C from the domination to the revert; `heavy` runs the absorb's frames, `run` the others.
    internal static void EndingC(GameApp app, Action<int> heavy, Action<int> run)
    {
        Stage(app);
        app.storyPng = Drawing(5);
        app.TrueBackdrop("BackdropTalk");
        app.Talk(["従いなさい。"], null, GameApp.TalkBottom, moods: ["true-reach"]);
        app.EndCDominate(app.talk!);
        // As the story does, this line readies the resistance's beat; the binding and the revert, which
        // the story readies in the narration before the player's drawing (lines left out here), go with
        // it too, so that none of their readying runs beside the resistance.
        app.Ahead(app.EndCResistNeeds);
        app.Ahead(app.PortraitBindNeeds);
        run(110);
        app.Talk(["冷たい力が。"], null, GameApp.TalkBottom, moods: ["true-reach"]);
        app.EndCResist(app.talk!);
        run(90);
        app.PortraitBind(() => { });
        run(40);
        app.Talk(["動けない。"], null, GameApp.TalkBottom, moods: ["true-panic"]);
        app.PortraitHold(app.talk!);
        run(30);
        app.DropEndCFigure();
        app.Talk(["吸い込まれる。"], null, GameApp.TalkBottom, moods: ["true-panic"]);
        app.EndCAbsorb(app.talk!);
        heavy(3 * 60);
        app.EndCRevert(() => { });
        run(6 * 60);
    }

    // Ending B from the unmarked book through the carved mark and her shadow to the ritual.
    static void EndingB(GameApp app, Action<int> run)
    {
        Stage(app);
        app.storyPng = Drawing(3);
        var window = app.Talk(["一。", "二。"], null, GameApp.TalkBottom, moods: ["true-open"]);
        app.PrepareUnmarkedBook(app.talk!);
        run(30);
        window.Advance();
        window.Advance();
        run(90);
        app.CloseTalk(true);
        app.CarveMark(() => { });
        run(7 * 60);
        app.Talk(["三。"], null, GameApp.TalkBottom, moods: ["true-open"]);
        app.PlaceMarkShadow(app.talk!);
        run(30);
        Ritual(app, run);
    }

    // The materials live on the interface's graphics, each counted once.
    static int LiveMaterials(GameApp app)
    {
        var graphics = new List<Graphic>();
        app.canvas.Element.GetComponentsInChildren(graphics, true);
        return graphics.Select(g => g.Material).Where(m => m is { IsDestroyed: false }).Distinct().Count();
    }

    // The live textures and materials after 30 runs of endings B and C, each ended by a page change, headless.
    static void LiveAfterEndings()
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-scenes-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(1440, 900);
            var app = BootedWindow.Boot(host, profile, frames: 600);
            int peak = 0, stepped = 0;
            void Run(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    host.Step();
                    if (++stepped % 15 == 0) peak = Math.Max(peak, LiveMaterials(app));
                }
            }
            void Both()
            {
                EndingB(app, Run);
                app.ShowTitle();
                Run(3);
                EndingC(app, Run, Run);
                app.ShowTitle();
                Run(3);
            }
            // One run first: the pictures and sprites the application keeps once loaded are not the pages'.
            Both();
            int textures = Texture.LiveCount, materials = LiveMaterials(app);
            for (int round = 0; round < 30; round++) Both();
            Console.WriteLine($"after 30 runs of endings B and C with page changes: live textures {textures} before, {Texture.LiveCount} after; " +
                $"live materials {materials} before, {LiveMaterials(app)} after, at most {peak} during a run (baseline: no growth)");
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    internal static void SaveDrawings(GameApp app)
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

    internal static byte[] Drawing(int seed)
    {
        var pixels = new Color32[512 * 512];
        var ink = new Color32((byte)(60 + seed * 20 % 150), 40, 70, 255);
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 512; x++)
                if ((x - 256) * (x - 256) + (y - 256) * (y - 256) < 150 * 150) pixels[y * 512 + x] = ink;
        return PaintSurface.EncodePng(pixels);
    }
}
