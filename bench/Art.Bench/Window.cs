/*
 * Drives a booted window frame by frame and prints figures for the title's pictures, the frame
 * times and the live textures. Nothing runs between the explicit steps of the host, so a stopwatch
 * around one step times one frame. Measure hands BootedWindow one callback with the game and one
 * with only the host, the latter for Decode, which builds a canvas of its own. The callback with
 * the game depends on its order: title and talk are timed first, then Keep saves the works that
 * Changes50 shows. A missing or differing picture throws and ends the run.
 */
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
        // The works are saved only after both frame measurements and before Changes50, whose
        // gallery pages have drawings to show because of them.
        Keep(app, app.Platform);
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
        // Round 0 only warms up and checks the pixels, so ten samples remain and the median
        // printed is index 5 of the sorted ten.
        for (int round = 0; round < 11; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double empty = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            // ToArray makes the lazy Select load everything here, inside the timed span; without
            // it the decoding would slip into the loop below and go unmeasured.
            var textures = title.Select(name => Pictures.Load(name) ?? throw new InvalidOperationException($"{name} is missing")).ToArray();
            double decoded = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var images = new List<Element>();
            foreach (var t in textures)
            {
                var e = new Element(t.Name);
                e.SetParent(canvas.Element);
                // All the pictures sit on the same 64 × 64 spot, which keeps the filling of pixels
                // small beside the upload.
                e.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(64, 64));
                e.AddComponent<RawImage>().Texture = t;
                images.Add(e);
            }
            t0 = Stopwatch.GetTimestamp();
            host.Step();
            double drawn = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Compares before the textures are destroyed, as it reads their pixels, and outside
            // the timed spans.
            if (round == 0) Same(title, textures);
            foreach (var e in images) e.Destroy();
            foreach (var t in textures) t.Destroy();
            if (round == 0) continue;
            decode.Add(decoded);
            // The idle frame was taken in the same round, so both see similar load; a slow idle
            // frame can still make the difference negative.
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
        // The files are read before the clock starts, so the check's figure holds no disk time.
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
            // The managed copy is destroyed at once, so that the comparison adds no live textures
            // of its own.
            managed.Destroy();
        }
        Console.WriteLine($"native and managed decoders give the same pixels for all {title.Length} title pictures");
    }

    static void Frames(Host host, string what)
    {
        for (int i = 0; i < Warmup; i++) host.Step();
        // Both arrays are allocated before the loop, so that storing a sample allocates nothing
        // during the measured frames.
        var times = new double[Measured];
        var updates = new double[Measured];
        long began = 0;
        int frame = -1;
        // The part of a frame before its drawing (input, updates, routines, layout).
        void Drawn()
        {
            if (frame >= 0) updates[frame] = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        }
        // Drawn splits each frame at PreRender, writing the time since the step began into the
        // slot of the current frame. It has to come off again after the loop: left on, it would
        // overwrite this call's last slot on every later frame.
        host.PreRender += Drawn;
        var process = Process.GetCurrentProcess();
        // Process keeps the figures it has read until Refresh, so each reading of the processor
        // time needs one before it.
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        double main0 = MainThreadMs();
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            began = t0;
            frame = i;
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        host.PreRender -= Drawn;
        Coverage(host, what);
        process.Refresh();
        // The processor time of all the process's threads a frame, the software rasteriser's among them:
        // an upper bound of the frame's work, as those threads also spin while they wait for free cores.
        double cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds / Measured;
        // Off Linux both readings are NaN, and so is the result; the line is still printed.
        double main = (MainThreadMs() - main0) / Measured;
        // Sorting puts the maximum last, but from here on the two arrays no longer pair up by
        // frame.
        Array.Sort(times);
        Array.Sort(updates);
        Console.WriteLine($"{what}: frame {Timing.Percentiles(times)}, max {times[^1]:F2} ms (target p99 under 16.7 ms); processor time a frame {cpu:F2} ms over all threads, {main:F2} ms on this one; updates before the drawing {Timing.Percentiles(updates)}");
    }

    // The pixels the last frame's triangles cover, in screens (a full-screen picture is 1), with the
    // pictures that cover most: what the software rasteriser fills and blends each frame.
    static void Coverage(Host host, string what)
    {
        var list = host.DrawList;
        var byTexture = new Dictionary<string, double>(StringComparer.Ordinal);
        double total = 0, screen = (double)host.Width * host.Height;
        int hidden = 0;
        foreach (var pass in list.Passes)
        {
            // Batches before the first visible one count as hidden and are skipped: with
            // BatchStart 10 and a first visible batch of 14, four are hidden and the loop starts
            // at 14.
            int first = list.FirstVisibleBatch(pass);
            hidden += first - pass.BatchStart;
            for (int b = first; b < pass.BatchStart + pass.BatchCount; b++)
            {
                var batch = list.Batches[b];
                double area = 0;
                for (int i = batch.IndexStart; i + 2 < batch.IndexStart + batch.IndexCount; i += 3)
                {
                    var a = list.Vertices[list.Indices[i]].Position;
                    var c = list.Vertices[list.Indices[i + 1]].Position;
                    var d = list.Vertices[list.Indices[i + 2]].Position;
                    // Half the cross product of two edges, made positive because the winding may
                    // go either way: legs of 100 and 50 give 5000 / 2 = 2500.
                    double whole = Math.Abs((c.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (c.Y - a.Y)) / 2;
                    // Only what lies on the target is filled: the share of the triangle's bounds inside it, and inside the clip.
                    double x0 = Math.Min(a.X, Math.Min(c.X, d.X)), x1 = Math.Max(a.X, Math.Max(c.X, d.X));
                    double y0 = Math.Min(a.Y, Math.Min(c.Y, d.Y)), y1 = Math.Max(a.Y, Math.Max(c.Y, d.Y));
                    double bounds = (x1 - x0) * (y1 - y0);
                    // A triangle without width or height covers nothing, and its bounds would be a
                    // zero divisor below.
                    if (bounds <= 0) continue;
                    // The limits start as the pass's own target, which may differ in size from the
                    // window, and a clip can only narrow them.
                    double cx0 = 0, cy0 = 0, cx1 = pass.Width, cy1 = pass.Height;
                    if (batch.Clipped)
                    {
                        cx0 = Math.Max(cx0, batch.Clip.XMin);
                        cy0 = Math.Max(cy0, batch.Clip.YMin);
                        cx1 = Math.Min(cx1, batch.Clip.XMax);
                        cy1 = Math.Min(cy1, batch.Clip.YMax);
                    }
                    // Each side is held at zero on its own; a triangle outside in both directions
                    // would otherwise multiply two negatives into a positive area.
                    double inside = Math.Max(0, Math.Min(x1, cx1) - Math.Max(x0, cx0)) * Math.Max(0, Math.Min(y1, cy1) - Math.Max(y0, cy0));
                    // An estimate for a single triangle, but exact for an upright rectangle made
                    // of two. One of 100 × 50 lying half off the target has two triangles of 2500,
                    // each scaled by 2500 / 5000 to 1250, together the 2500 that show.
                    area += whole * inside / bounds;
                }
                var name = (pass.Target != null ? "(to a texture) " : "") + (string.IsNullOrEmpty(batch.Texture?.Name) ? "(unnamed)" : batch.Texture!.Name);
                byTexture[name] = byTexture.GetValueOrDefault(name) + area;
                // Overlapping batches each add their full area, so the total can be many screens.
                total += area;
            }
        }
        var top = byTexture.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"{kv.Key} {kv.Value / screen:0.00}");
        Console.WriteLine($"  {what}: {list.Batches.Count} batches, {hidden} of them under a full-screen opaque picture and left undrawn; the rest cover {total / screen:0.0} screens of pixels a frame; most: {string.Join(", ", top)}");
    }

    // The calling thread's processor time so far, from the kernel's count in clock ticks; NaN off Linux.
    static double MainThreadMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // The thread's name stands in parentheses and may itself hold spaces, so the split
            // starts after the last one. Index 0 is then the state, and 11 and 12 are the user and
            // system ticks.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Counts a tick as 10 ms, so one reading is coarse; spread over 600 frames, a tick is
            // about 0.017 ms a frame.
            return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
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
        // Needs at least twelve prompts, or the index runs past the end.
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
                // The radii are fixed pixels around the centre. At size 512 the pixel (256, 80)
                // lies 176 from it: inked in the ring, left clear outside the disc.
                if (ring ? d > 150 && d < 200 : d < 160) pixels[y * n + x] = ink;
            }
        return PaintSurface.EncodePng(pixels);
    }

    // One round: the title, a talk over it, then the gallery's pages (the entrance, the book's contents,
    // a creature's page, the favourites, the achievements); the pictures they share are loaded once and kept.
    static void Changes50(Host host, GameApp app)
    {
        // The first prompt is also the first work Keep saves, so this creature's page has a
        // drawing.
        string creature = RoomDirectory.In("ja")[0].id;
        // The order matters: the entry after the talk closes it, as does the title's, so no later
        // page opens with the talk still up.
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
        // One whole round goes before the baseline, so that pictures loaded once and kept are
        // already in it and do not look like a leak.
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
            // Sampled after the five frames that follow a change, so a shorter peak within them is
            // not seen.
            most = Math.Max(most, Texture.LiveCount);
        }
        pages[0]();
        Step(host, 5);
        Console.WriteLine($"live textures: {baseline} on the title, at most {most} through {Changes} changes between the title, a talk and the gallery's five pages, {Texture.LiveCount} back on the title");
    }
}
