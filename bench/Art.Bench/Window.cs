using System.Diagnostics;
using Inkmire.Engine;

namespace Inkmire.Bench.Art;

/// <summary>The pictures' figures in a raylib window: native decode and upload, frame times with the art, live textures.</summary>
static class Window
{
    const int Warmup = 120, Measured = 600, Changes = 50;

    public static void Measure(string[] title)
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-art-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new RaylibHost("art bench", 1440, 900);
            host.TargetFrameRate = 0;
            Decode(host, title);

            var platform = PlatformServices.In(PlatformServices.FoldersUnder(profile), "inkmire-bench", useKeyring: false);
            platform.Preferences.SetString("guide", "1");
            GameApp.instances = 0;
            var app = GameApp.Boot(new Launch(platform) { Args = ["-screen-width", "1440", "-screen-height", "900"] })!;
            host.TargetFrameRate = 0;
            // Let the sprite warm-up finish, so that its painting does not count as the pages'.
            for (int i = 0; i < 600; i++) host.Step();

            app.ShowTitle();
            Frames(host, "title");
            Talk(app);
            Frames(host, "talk with the president's portrait");
            Keep(app, platform);
            Changes50(host, app);
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    static void Talk(GameApp app)
    {
        app.ShowTitle();
        app.Talk(["部室へようこそ。今日は古い本の挿絵を描いてもらうわ。ページの余白にいる生き物を、見たままに写してちょうだい。"], null,
            GameApp.TalkBottom, moods: ["open"], bareRoom: true);
    }

    // Decode through the window's loader, then one frame drawing them all: its time over an idle frame is the upload.
    static void Decode(RaylibHost host, string[] title)
    {
        var canvas = host.CreateCanvas("Pictures");
        for (int i = 0; i < 30; i++) host.Step();
        var decode = new List<double>();
        var upload = new List<double>();
        var idle = new List<double>();
        for (int round = 0; round < 11; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double empty = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            var textures = title.Select(name => Pictures.Load(name) ?? throw new InvalidOperationException($"{name} is missing")).ToArray();
            double decoded = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var images = new List<Element>();
            foreach (var t in textures)
            {
                var e = new Element(t.Name);
                e.SetParent(canvas.Element);
                e.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(64, 64));
                e.AddComponent<RawImage>().Texture = t;
                images.Add(e);
            }
            t0 = Stopwatch.GetTimestamp();
            host.Step();
            double drawn = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (round == 0) Same(title, textures);
            foreach (var e in images) e.Destroy();
            foreach (var t in textures) t.Destroy();
            if (round == 0) continue;
            decode.Add(decoded);
            upload.Add(drawn - empty);
            idle.Add(empty);
        }
        canvas.Element.Destroy();
        host.Step();
        decode.Sort();
        upload.Sort();
        idle.Sort();
        Console.WriteLine($"empty window frame (the floor under the frame times): median {idle[idle.Count / 2]:0.00} ms");
        var both = decode.Zip(upload, (a, b) => a + b).Order().ToList();
        Console.WriteLine($"title pictures ({title.Length}) read, checked and decoded by the window's native loader: median {decode[decode.Count / 2]:0.0} ms, worst {decode[^1]:0.0} ms");
        var files = title.Select(name => Resources.LoadBytes(name, Resources.ImageExtensions)!).ToArray();
        var check = new List<double>();
        for (int round = 0; round < 10; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            foreach (var bytes in files)
                if (!Pictures.Complete(bytes)) throw new InvalidOperationException("a title picture is damaged");
            check.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        check.Sort();
        Console.WriteLine($"  of which the whole-file check of {files.Sum(b => (long)b.Length) / 1048576.0:0.0} MB: median {check[check.Count / 2]:0.0} ms");
        Console.WriteLine($"  uploaded by the first frame drawing them: median {upload[upload.Count / 2]:0.0} ms, worst {upload[^1]:0.0} ms (over an idle frame)");
        Console.WriteLine($"  decode + upload: median {both[both.Count / 2]:0.0} ms, worst {both[^1]:0.0} ms (target under 150 ms)");
    }

    // The native loader must give the managed decoder's pixels, bottom row first.
    static void Same(string[] title, Texture[] native)
    {
        for (int i = 0; i < title.Length; i++)
        {
            var bytes = Resources.LoadBytes(title[i], Resources.ImageExtensions)!;
            var managed = Texture.FromPng(bytes);
            if (managed.Width != native[i].Width || managed.Height != native[i].Height || !managed.Pixels.AsSpan().SequenceEqual(native[i].Pixels))
                throw new InvalidOperationException($"{title[i]}: the native loader's pixels differ from the managed decoder's");
            managed.Destroy();
        }
        Console.WriteLine($"native and managed decoders give the same pixels for all {title.Length} title pictures");
    }

    static void Frames(Host host, string what)
    {
        for (int i = 0; i < Warmup; i++) host.Step();
        var times = new double[Measured];
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"{what}: frame median {times[Measured / 2]:F2} ms, p99 {times[Measured * 99 / 100]:F2} ms, max {times[^1]:F2} ms (target p99 under 16.7 ms)");
    }

    static void Step(Host host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    // Twelve drawings, three of them favourites, and the contract sign on timeline B, so that the
    // gallery's pages show the spread, the marked covers, the papers and the drawings.
    static void Keep(GameApp app, PlatformServices platform)
    {
        var prompts = RoomDirectory.In("ja");
        var sign = prompts.First(p => p.id == GameApp.ContractSignId);
        app.store.Save(sign.id, sign.name, Ring(new Color32(30, 22, 26, 255), true), null, "oil", sign.Variant(0), 0, "");
        for (int i = 0; i < 12; i++)
        {
            var p = prompts[i];
            var work = app.store.Save(p.id, p.name, Ring(new Color32(168, 49, 79, 255), false), null, "oil", p.Variant(0), 0, "");
            if (i < 3) app.store.SetFavorite(work, true);
        }
        platform.Preferences.SetString("storyTimeline", "B");
        platform.Preferences.SetString("story", "invite,contract");
        platform.Preferences.SetString("points", "120");
    }

    // A 512 × 512 drawing: a ring of the ink on clear paper, or a filled disc.
    static byte[] Ring(Color32 ink, bool ring)
    {
        int n = PaintSurface.Size;
        var pixels = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - n / 2f, dy = y - n / 2f, d = MathF.Sqrt(dx * dx + dy * dy);
                if (ring ? d > 150 && d < 200 : d < 160) pixels[y * n + x] = ink;
            }
        return PaintSurface.EncodePng(pixels);
    }

    // One round: the title, a talk over it, then the gallery's pages (the entrance, the book's contents,
    // a creature's page, the favourites, the achievements); the pictures they share are loaded once and kept.
    static void Changes50(Host host, GameApp app)
    {
        string creature = RoomDirectory.In("ja")[0].id;
        var pages = new Action[]
        {
            () => { app.CloseTalk(); app.ShowTitle(); },
            () => Talk(app),
            () => { app.CloseTalk(); app.ShowGalleryHub(null, true); },
            () => { app.galleryToc = true; app.galleryTocPage = 0; app.ShowPracticeList(); },
            () => app.ShowGallery(creature, 0),
            () => app.ShowFavorites(),
            () => app.ShowAchievements(),
        };
        void Round(int i)
        {
            pages[i % pages.Length]();
            Step(host, 5);
        }
        var visited = new List<string>();
        for (int i = 0; i < pages.Length; i++)
        {
            Round(i);
            visited.Add(app.screen);
        }
        Console.WriteLine($"pages of a round: {string.Join(", ", visited)}; the entrance {(app.MarkActive ? "with" : "without")} the mark");
        pages[0]();
        Step(host, 5);
        int baseline = Texture.LiveCount, most = baseline;
        for (int i = 0; i < Changes; i++)
        {
            Round(i);
            most = Math.Max(most, Texture.LiveCount);
        }
        pages[0]();
        Step(host, 5);
        Console.WriteLine($"live textures: {baseline} on the title, at most {most} through {Changes} changes between the title, a talk and the gallery's five pages, {Texture.LiveCount} back on the title");
    }
}
