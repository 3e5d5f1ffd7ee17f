using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Gallery.Bench;

/// <summary>
/// What a page turn's first frames do that its later ones don't, in a raylib window ("--turn-frames [works]"):
/// page turns through the contents over as many saved works (500 unless given), every frame stepped through a
/// <see cref="FrameProbe"/>; for each frame number from a turn's start (the first eight, then the rest) the mean
/// of its parts (updates, build, drawing, present), the methods compiled, the bytes allocated, the textures
/// made and uploaded, the pieces and their fill, and what the window's still copy does (followed beside the
/// host as it follows it: each step's frames, the screens a mend draws anew, the screens where it lays batches
/// over the copy and the screens drawn besides what the copy holds), then the slowest frames one by one.
/// </summary>
static class TurnFrames
{
    const int Turns = 40, Apart = 8, Span = 16, Slowest = 12;

    public static void Measure(int works) => BootedWindow.Run("turn frames", (host, app) =>
    {
        host.Input = new RaylibInput();
        host.TargetFrameRate = 0;
        BookFigures.Seed(app, works);
        BookFigures.OpenWarmed(host, app);
        using var probe = new FrameProbe(host);
        // Follows the window's still copy as the host does, to say what each frame drew from it.
        var still = new StillPrefix();
        var byNumber = new SortedDictionary<int, List<(FrameProbe.Frame frame, FramePieces pieces, StillPrefix.Step step, double mended, double laid, double beside)>>();
        var all = new List<(int turn, FrameProbe.Frame frame)>();
        for (int n = 0; n < Turns; n++)
        {
            app.bookTurn!((n / 2) % 2 == 0 ? 1 : -1);
            int index = 0;
            while (app.page!.Find("Page turn") is { IsDestroyed: false })
            {
                var f = probe.Step(index);
                int key = index < Apart ? index : Apart + (index - Apart) / Span * Span;
                if (!byNumber.TryGetValue(key, out var of)) byNumber[key] = of = new();
                var (step, _) = FrameCost.Follow(host, still);
                bool mend = step == StillPrefix.Step.Mend;
                of.Add((f, FramePieces.Of(host.DrawList), step, mend ? still.Mended.Sum(b => (double)b.Area) / (1440.0 * 900) : 0,
                    mend ? still.Laid.Sum(b => (double)b.Area) / (1440.0 * 900) : 0, Beside(host.DrawList, still, step)));
                all.Add((n, f));
                index++;
            }
        }
        Console.WriteLine($"turn frames: {Turns} page turns over {works} saved works, {all.Count} frames; means by frame number from the turn's start, in ms");
        Console.WriteLine("  frame    count   total  update   build    draw  present  compiled  KiB alloc  textures  uploads  pieces  batches  screens  draw/keep/reuse/mend  mended    laid  beside");
        foreach (var (i, fs) in byNumber)
        {
            double M(Func<FrameProbe.Frame, double> of) => fs.Average(x => of(x.frame));
            int uploads = fs.Sum(x => x.frame.Gpu.Length == 0 ? 0 : x.frame.Gpu.Split(", ").Length);
            string label = i < Apart ? "#" + i : $"#{i}-{i + Span - 1}";
            Console.WriteLine($"  {label,-8} {fs.Count,5} {M(f => f.Total),7:F2} {M(f => f.Update),7:F2} {M(f => f.Build),7:F2} " +
                              $"{M(f => f.Draw),7:F2} {M(f => f.Present),8:F2} {M(f => f.Jitted),9:F1} {M(f => f.Allocated) / 1024,10:F1} {M(f => f.TexturesMade),9:F2} {uploads,8}" +
                              $" {fs.Average(x => x.pieces.Pieces),7:F0} {fs.Average(x => x.pieces.Batches),8:F1} {fs.Average(x => x.pieces.Pixels) / (1440.0 * 900),8:F2}" +
                              $"  {string.Join("/", Enum.GetValues<StillPrefix.Step>().Select(st => fs.Count(x => x.step == st))),-20} {fs.Average(x => x.mended),6:F2} {fs.Average(x => x.laid),7:F2} {fs.Average(x => x.beside),7:F2}");
        }
        Console.WriteLine("  (draw/keep/reuse/mend: the frames of each step of the still copy, as followed here; mended: the screens a mend draws anew;");
        Console.WriteLine("   laid: the screens where a mend draws the batches joining the copy over it as it is;");
        Console.WriteLine("   beside: the screens drawn besides what the copy holds: all of them on a frame that draws everything)");
        Console.WriteLine($"  the {Slowest} slowest frames (turn:frame):");
        foreach (var (turn, f) in all.OrderByDescending(a => a.frame.Total).Take(Slowest))
            Console.WriteLine($"    {turn}:{f}");
    });

    // The screens the screen pass fills besides the batches the still copy holds in this step.
    static double Beside(DrawList list, StillPrefix still, StillPrefix.Step step)
    {
        foreach (var pass in list.Passes)
        {
            if (pass.Target != null) continue;
            var (first, index) = list.FirstVisible(pass);
            var bounds = new Rect(0, 0, pass.Width, pass.Height);
            double sum = 0;
            for (int b = first; b < pass.BatchStart + pass.BatchCount; b++)
                if (step == StillPrefix.Step.Draw || !still.Holds(b)) sum += FillReport.Filled(list, b, first, index, bounds).pixels;
            return sum / ((double)pass.Width * pass.Height);
        }
        return 0;
    }
}
