using System.Diagnostics;
using Inkmire.Engine;

namespace Inkmire.Bench.Art;

/// <summary>The pictures' figures in a raylib window: native decode and upload, frame times with the art, live textures.</summary>
static class Window
{
    const int Warmup = 120, Measured = 600, Changes = 50;

    public static void Measure(string[] title) => BootedWindow.Run("art", (host, app) =>
    {
        app.ShowTitle();
        Frames(host, "title");
        Talk(app);
        Frames(host, "talk with the president's portrait");
        Changes50(host, app);
    }, host => Decode(host, title));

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
        var times = Timing.Frames(Measured, host.Step, Warmup);
        Console.WriteLine($"{what}: frame median {Timing.Median(times):F2} ms, p99 {Timing.P99(times):F2} ms, max {times[^1]:F2} ms (target p99 under 16.7 ms)");
    }

    static void Step(Host host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    // One round: the title, a talk over it, the settings; the pictures they share are loaded once and kept.
    static void Changes50(Host host, GameApp app)
    {
        void Round(int i)
        {
            switch (i % 3)
            {
                case 0: app.CloseTalk(); app.ShowTitle(); break;
                case 1: Talk(app); break;
                default: app.CloseTalk(); app.ShowSettings(null); break;
            }
            Step(host, 5);
        }
        for (int i = 0; i < 3; i++) Round(i);
        app.CloseTalk();
        app.ShowTitle();
        Step(host, 5);
        int baseline = Texture.LiveCount, most = baseline;
        for (int i = 0; i < Changes; i++)
        {
            Round(i);
            most = Math.Max(most, Texture.LiveCount);
        }
        app.CloseTalk();
        app.ShowTitle();
        Step(host, 5);
        Console.WriteLine($"live textures: {baseline} on the title, at most {most} through {Changes} changes between title, talk and settings, {Texture.LiveCount} back on the title");
    }
}
