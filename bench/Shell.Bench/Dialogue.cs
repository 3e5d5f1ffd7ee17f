/*
 * Times the dialogue presenter on an app that is already booted and prints one line per figure,
 * led by the name the caller passes. Measure times talks and backlog openings on one page with the
 * frame steps left outside the clock. It then calls InkPasses, which works on pixel arrays alone,
 * and ShadowedTalk, which opens a page of its own and times the frames themselves. Times are
 * sorted before a median, p95 or maximum is read by index. ShadowedTalk runs last, as it sets
 * story preferences and a portrait on the shared app.
 */
using System.Diagnostics;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Shell.Bench;

/// <summary>
/// The dialogue presenter's figures: building a six-page talk of three-row pages with its glyphs
/// cached, opening a full backlog of 300 entries, the ink silhouette and its smoothing on a 512 × 512
/// drawing (with the bytes the pixel passes allocate), and the frame time while a talk types over the
/// true form's portrait with its wall shadow.
/// </summary>
public static class Dialogue
{
    const string Row = "部室の古い本には、まだ誰も見たことのない生き物が描かれているの。";

    public static void Measure(string name, Host host, GameApp app)
    {
        app.Begin("gallery-hub", back: false);
        host.Step();
        // Row has 32 characters, so the cuts stay in range: the last page (i = 5) holds Row,
        // Row[0..] and Row[..25].
        string[] lines = [.. Enumerable.Range(0, 6).Select(i => Row + "\n" + Row[(i % 5)..] + "\n" + Row[..(20 + i)])];
        for (int i = 0; i < 20; i++)
        {
            app.Talk(lines, null, GameApp.TalkBottom);
            host.Step();
        }
        var times = new double[100];
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            app.Talk(lines, null, GameApp.TalkBottom);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Stepped after the clock is read, so the figure is the cost of Talk alone.
            host.Step();
        }
        Array.Sort(times);
        Console.WriteLine($"{name}: six-page talk built: median {times[50]:F3} ms, p95 {times[95]:F3} ms, max {times[^1]:F3} ms");

        app.CloseTalk();
        // Fills the list directly, without building talks. Entries 0, 3, 6 and so on hold a
        // doubled Row of 64 characters, and entries 0, 7, 14 and so on have the flag set.
        for (int i = 0; i < GameApp.BacklogLimit; i++) app.backlog.Add((i % 3 == 0 ? Row + Row : Row, i % 7 == 0));
        // One untimed opening keeps first-use costs out of the samples.
        app.ShowBacklog();
        app.CloseBacklog();
        host.Step();
        var open = new double[30];
        for (int i = 0; i < open.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            app.ShowBacklog();
            open[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            app.CloseBacklog();
            host.Step();
        }
        Array.Sort(open);
        Console.WriteLine($"{name}: 300-entry backlog opened: median {open[15]:F2} ms, max {open[^1]:F2} ms");
        app.ClearBacklog();

        InkPasses(name);
        ShadowedTalk(name, host, app);
    }

    static void InkPasses(string name)
    {
        const int size = 512;
        var source = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The ink is a disc of radius 150 around (256, 200) and a diagonal band 11 pixels
                // wide, so the passes meet both a large area and a thin stroke.
                float dx = x - 256, dy = y - 200;
                bool ink = dx * dx + dy * dy < 150 * 150 || Math.Abs(x - y) < 6;
                source[y * size + x] = ink ? new Color32(40, 30, 36, 255) : new Color32(250, 248, 240, 255);
            }
        var mask = new Color32[size * size];
        float[] values = new float[size * size], scratch = new float[size * size];
        for (int i = 0; i < 5; i++)
        {
            GameApp.InkMask(source, mask);
            GameApp.SmoothInk(mask, size, size, values, scratch);
        }
        var times = new double[30];
        // The buffers exist and the warm-up is done by now, so the count holds what the timed loop
        // allocates on this thread. The printed division is integral: under 30 bytes in total
        // shows as 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            GameApp.InkMask(source, mask);
            GameApp.SmoothInk(mask, size, size, values, scratch);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"{name}: InkMask + SmoothInk 512 x 512: median {times[15]:F2} ms, max {times[^1]:F2} ms; " +
                          $"allocated {allocated / times.Length} B per run");
    }

    // A true-form portrait of its own (a dark figure on transparent ground) with the true form chosen.
    static void ShadowedTalk(string name, Host host, GameApp app)
    {
        const int w = 350, h = 410;
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x - 175) / 70f, dy = (y - 290) / 80f;
                // An ellipse around (175, 290) joined to a shape that widens as y falls, from a
                // half-width of about 50 at y = 239 to 146 at y = 0.
                bool inside = dx * dx + dy * dy < 1 || (y < 240 && Math.Abs(x - 175) < 50 + (240 - y) * 0.4f);
                if (inside) pixels[y * w + x] = new Color32(22, 18, 34, 255);
            }
        var figure = new Texture(w, h, pixels) { Name = "President_InhumanNormal", Wrap = TextureWrap.Clamp };
        app.faces["InhumanNormal"] = figure;
        app.president ??= figure;
        app.SetPref("story", "endB");
        app.SetPref("storyTimeline", "B");
        app.SetPref("trueForm", "1");
        app.Begin("gallery-hub", back: false);
        // The layer is made on app.page, so it has to follow Begin.
        app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
        app.EndingStage("Reveal");
        // One page of eight Rows, 256 characters, so that many frames pass before the typing ends.
        string[] lines = [Row + Row + Row + Row + Row + Row + Row + Row];
        var talk = app.Talk(lines, null, GameApp.TalkBottom);
        for (int i = 0; i < 30; i++) host.Step();
        const int frames = 600;
        var times = new double[frames];
        int typed = 0;
        for (int i = 0; i < frames; i++)
        {
            // A finished talk is replaced before the clock starts, so its building is not timed,
            // though the first frame that shows it is.
            if (!talk.Typing)
            {
                talk = app.Talk(lines, null, GameApp.TalkBottom);
                typed++;
            }
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"{name}: talk typing over the shadowed true form: frame {Timing.Percentiles(times)}, max {times[^1]:F2} ms ({typed} restarts)");
        app.SetPref("trueForm", "");
        app.CloseTalk();
    }
}
