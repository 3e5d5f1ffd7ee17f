/*
 * Times three reading pages of the running app in turn: the last-match review, the credits and the
 * legal reader. Each part first opens its page a few times untimed, so that one-time costs such as
 * JIT compilation weigh less on the figures, then times repeated openings with a stopwatch, sorts
 * the samples and prints the middle and last ones. The parts share one host and one app, and
 * host.Step() runs a frame between samples, outside the timed span unless the frame itself is
 * being measured. The legal part changes the global language and puts it back at its end.
 */
using System.Diagnostics;
using System.Numerics;
using Inkmire.Bench;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Shell.Bench;

/// <summary>
/// The readers' figures: the last-match review of 40 drawings (the page built, the most pictures
/// decoded in one frame and the frame times while it loads as the drawings scroll by), the credits
/// page with every licence (built, and each licence's unfolding and folding laid out again), and the
/// longest legal document opened in its reader.
/// </summary>
public static class Readers
{
    const int Drawings = 40;

    public static void Measure(string name, Host host, GameApp app)
    {
        Review(name, host, app);
        Credits(name, host, app);
        Legal(name, host, app);
    }

    static void Review(string name, Host host, GameApp app)
    {
        app.lastMatch.Begin("BENCH1");
        var prompts = RoomDirectory.In("ja");
        for (int i = 0; i < Drawings; i++)
        {
            // Formats the index as 32 hex digits, so each drawing has its own id: i = 9 gives
            // thirty-one zeros and "a".
            var id = (i + 1).ToString("x32");
            var p = prompts[i % prompts.Length];
            // Every fourth drawing is the player's own, ten of the 40. The last argument rises by
            // one every four drawings, from 1 for the first four to 10 for the last four.
            app.lastMatch.Add(new ArtView
            {
                id = id, creatureId = p.id, creatureName = p.name, mine = i % 4 == 0,
                authorName = "Player " + (i % 4), authorDeviceId = i % 4 == 0 ? "" : (900 + i % 4).ToString("x32"),
            }, 1 + i / 4);
            app.lastMatch.SaveImage(id, Drawing(i));
        }

        for (int i = 0; i < 5; i++)
        {
            app.ShowLastMatch();
            host.Step();
        }
        var build = new double[40];
        for (int i = 0; i < build.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            app.ShowLastMatch();
            build[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            host.Step();
        }
        // Sorting makes build[20] the upper of the two middle samples and build[^1] the maximum;
        // the index 20 must follow if the array's length changes.
        Array.Sort(build);
        Console.WriteLine($"{name}: last-match review of {Drawings} drawings built: median {build[20]:F2} ms, max {build[^1]:F2} ms");

        // Loading: the works scroll down at a reader's pace until every drawing has come in.
        app.ShowLastMatch();
        // The works list is taken by position, as the second scroll view found under the page, so
        // a scroll view added ahead of it would make the loop below scroll the wrong content.
        var views = new List<ScrollView>();
        app.page!.GetComponentsInChildren(views);
        var works = views[1].Content!;
        var pictures = new List<RawImage>();
        works.GetComponentsInChildren(pictures);
        pictures = [.. pictures.Where(r => r.Element.Name == "Artwork")];
        var times = new List<double>();
        int most = 0, frames = 0;
        float bottom = works.SizeDelta.Y;
        // Ends when each artwork has a texture, or after 3000 frames so that a picture that never
        // arrives can't hang the run; the printed "of" count then shows the shortfall.
        while (pictures.Any(r => r.Texture == null) && frames < 3000)
        {
            int before = pictures.Count(r => r.Texture != null);
            var at = works.AnchoredPosition;
            // Frames 0 to 30 hold the list still, then each frame moves it 12 units, stopping at
            // the content's height as read before the loop.
            if (frames > 30) works.AnchoredPosition = new Vector2(at.X, MathF.Min(at.Y + 12, bottom));
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // The rise in textured pictures over one step gives that frame's decodes; both counts
            // are taken outside the timed span.
            most = Math.Max(most, pictures.Count(r => r.Texture != null) - before);
            frames++;
        }
        times.Sort();
        // With loading over and the page still open, 120 more frames give the resting cost to
        // compare the loading frames with.
        var idle = new double[120];
        for (int i = 0; i < idle.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            idle[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(idle);
        Console.WriteLine($"{name}: review loaded, idle: frame {Timing.Percentiles(idle)}");
        Console.WriteLine($"{name}: review loading {pictures.Count(r => r.Texture != null)} of {pictures.Count} in {frames} frames: " +
                          $"at most {most} decode(s) a frame, frame {Timing.Percentiles(times)}, max {times[^1]:F2} ms");
    }

    static void Credits(string name, Host host, GameApp app)
    {
        for (int i = 0; i < 3; i++)
        {
            app.ShowCredits();
            host.Step();
        }
        var build = new double[20];
        for (int i = 0; i < build.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            app.ShowCredits();
            build[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            host.Step();
        }
        Array.Sort(build);
        var toggles = new List<Element>();
        // Matches the element's exact name: if the page renames its toggles, the list is empty and
        // the relayout line below is silently left out.
        Find(app.page!, "Licence toggle", toggles);
        Console.WriteLine($"{name}: credits with {toggles.Count} licences built: median {build[10]:F2} ms, max {build[^1]:F2} ms");

        var relayout = new List<double>();
        if (host.Events is EventSystem events)
            for (int round = 0; round < 2; round++)
                foreach (var toggle in toggles)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    events.Click(toggle);
                    relayout.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    host.Step();
                }
        relayout.Sort();
        if (relayout.Count > 0)
            Console.WriteLine($"{name}: a licence unfolded or folded and the page laid out again: median {relayout[relayout.Count / 2]:F3} ms, max {relayout[^1]:F3} ms ({relayout.Count} toggles)");
    }

    static void Legal(string name, Host host, GameApp app)
    {
        string keep = Loc.Language;
        // Holds kind, language and character count. A missing document counts as 0, and the strict
        // comparison keeps the earlier of two equal lengths.
        var longest = ("", "", 0);
        foreach (var kind in new[] { "terms", "privacy" })
            foreach (var language in new[] { "ja", "en", "zh", "ko" })
            {
                Loc.Language = language;
                var d = app.LegalDocumentFor(kind);
                int length = d?.sections.Sum(s => s.heading.Length + s.body.Length) ?? 0;
                if (length > longest.Item3) longest = (kind, language, length);
            }
        // The search leaves the last language tried in force, so the winner's must be set again
        // before its document is opened.
        Loc.Language = longest.Item2;
        app.Begin("title", scenic: true, back: false);
        for (int i = 0; i < 3; i++)
        {
            app.ShowLegal(longest.Item1);
            host.Step();
            app.CloseReader();
            host.Step();
        }
        var open = new double[20];
        for (int i = 0; i < open.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            app.ShowLegal(longest.Item1);
            open[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            host.Step();
            // Closing the reader and stepping a frame, both untimed, lets each sample open it
            // afresh.
            app.CloseReader();
            host.Step();
        }
        Array.Sort(open);
        Console.WriteLine($"{name}: longest legal document ({longest.Item1}, {longest.Item2}, {longest.Item3} characters) opened: median {open[10]:F2} ms, max {open[^1]:F2} ms");
        Loc.Language = keep;
    }

    /// <summary>
    /// Walks the tree depth first, adding a parent before its children and searching beneath a
    /// match too.
    /// </summary>
    static void Find(Element e, string name, List<Element> found)
    {
        if (e.Name == name) found.Add(e);
        foreach (var c in e.Children) Find(c, name, found);
    }

    // A drawing made from its index: a disc of one of three inks on bare paper, 512 × 512.
    static byte[] Drawing(int seed)
    {
        var ink = new[] { new Color32(168, 49, 79, 255), new Color32(44, 35, 39, 255), new Color32(70, 110, 150, 255) }[seed % 3];
        int size = PaintSurface.Size;
        var pixels = new Color32[size * size];
        // The radius cycles through 120, 150, 180 and 210 while the ink cycles through three, so
        // pictures repeat every 12 seeds; seed 5 gives the third ink and radius 150.
        float r = 120 + 30 * (seed % 4);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - 256, dy = y - 256;
                // Compares squared distances from the centre (256, 256), which spares a square
                // root; pixels outside the disc keep the array's zero default.
                if (dx * dx + dy * dy < r * r) pixels[y * size + x] = ink;
            }
        return PaintSurface.EncodePng(pixels);
    }
}
