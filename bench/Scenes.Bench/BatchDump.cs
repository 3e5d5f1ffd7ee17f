using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Scenes.Bench;

/// <summary>
/// "--batches N,M,…" with "--hitches": for those frames of each scene, every batch of the screen pass
/// from its first visible one, with what it draws, its corners' alpha, the screens it fills, the box of
/// pixels it can reach (in the draw list's coordinates, inside its clip: what the still copy weighs when
/// it asks whether something changing lies under it) and whether
/// the window's still copy holds it (followed by a copy of the still copy's rule, fed every frame),
/// and whether a backdrop and its shade can go in one pass (see <see cref="ShadedBackdrop"/>).
/// "--still-steps": for every frame of each scene, one line with the still copy's step, the batches it
/// holds, the screens it mends anew (and in how many of its boxes an opaque picture held over the
/// whole box is where drawing starts) and lays over the copy (what a frame redraws of its still part);
/// and with each scene's figures, for each step its frames after the first second take (the step the
/// window's rule gives them, with "--whole" too, where the window does not use it), their times
/// and their drawing and present steps (where the copy's keeping, mending and putting back go).
/// </summary>
sealed class BatchDump(int[] frames, bool steps = false)
{
    readonly StillPrefix still = new();

    /// <summary>Whether every frame's step is printed, and each scene's times by step.</summary>
    public bool Steps => steps;

    public static BatchDump? From(string[] args)
    {
        bool steps = args.Contains("--still-steps");
        int at = Array.IndexOf(args, "--batches");
        if (at < 0 || at + 1 >= args.Length) return steps ? new BatchDump([], true) : null;
        return new BatchDump(args[at + 1].Split(',').Select(int.Parse).ToArray(), steps);
    }

    // The pixels a batch's triangles can reach, inside its clip and the screen: "x0,y0 x1,y1" ("none" for none).
    static string Box(DrawList list, in DrawBatch batch, int start, int end, Rect bounds)
    {
        if (end <= start) return "none";
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = start; i < end; i++)
        {
            var p = list.Vertices[list.Indices[i]].Position;
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        var clip = batch.Clipped ? bounds.Intersect(batch.Clip) : bounds;
        x0 = Math.Max(x0, clip.XMin); y0 = Math.Max(y0, clip.YMin); x1 = Math.Min(x1, clip.XMax); y1 = Math.Min(y1, clip.YMax);
        return x1 <= x0 || y1 <= y0 ? "none" : $"{MathF.Floor(x0)},{MathF.Floor(y0)} {MathF.Ceiling(x1)},{MathF.Ceiling(y1)}";
    }

    /// <summary>Follows frame <paramref name="index"/> of <paramref name="scene"/>: its still copy's step (none without a screen pass).</summary>
    public StillPrefix.Step? Frame(string scene, int index, DrawList list)
    {
        int p = list.Passes.FindIndex(x => x.Target == null);
        if (p < 0) return null;
        var pass = list.Passes[p];
        var (first, firstIndex) = list.FirstVisible(pass, out bool covered);
        var background = new Color32(0, 0, 0, 255);
        var b0 = list.Batches[first];
        if (covered && b0.Texture == Texture.White) background = list.Vertices[list.Indices[firstIndex]].Color;
        var (step, held) = still.Next(list, pass, first, firstIndex, background);
        if (steps)
        {
            double whole = (double)pass.Width * pass.Height;
            Console.WriteLine($"  still {scene} frame {index}: {step} holding {held} of {pass.BatchStart + pass.BatchCount - first}, mended {still.Mended.Sum(m => m.Area) / whole:0.000} " +
                $"({still.Mended.Count} boxes, {still.MendedFrom.Count(f => f.batch >= 0)} drawn from an opaque picture over them), laid {still.Laid.Sum(m => m.Area) / whole:0.000}");
        }
        if (!frames.Contains(index)) return step;
        int shaded = covered && b0.Texture == Texture.White ? ShadedBackdrop.Find(list, pass, first, firstIndex) : -1;
        Console.WriteLine($"  batches of {scene} frame {index}: first {first} covered {covered}, still {step} holding {held}" +
            (shaded >= 0 ? $", #{shaded} and its shade in one pass where the window's check allows" : ""));
        var bounds = new Rect(0, 0, pass.Width, pass.Height);
        double area = (double)pass.Width * pass.Height;
        for (int b = first; b < pass.BatchStart + pass.BatchCount; b++)
        {
            var batch = list.Batches[b];
            var (start, end, sum) = FillReport.Filled(list, b, first, firstIndex, bounds);
            int amin = 255, amax = 0;
            for (int i = start; i < end; i++) { int a = list.Vertices[list.Indices[i]].Color.a; amin = Math.Min(amin, a); amax = Math.Max(amax, a); }
            var t = batch.Texture;
            string name = t == null ? "-" : t.Name.Length > 0 ? t.Name : $"{t.Width}x{t.Height}";
            bool opaque = t != null && !t.IsDestroyed && t.Opaque;
            Console.WriteLine($"    #{b} {batch.Kind} {name}{(opaque ? " opaque" : "")}{(batch.Material != null ? " [" + batch.Material.Name + "]" : "")} alpha {amin}-{amax} tris {(end - start) / 3} fill {sum / area:0.000}{(batch.Clipped ? " clipped" : "")}{(batch.SolidInClip ? " opaque in its clip" : "")}{(still.Holds(b) ? " HELD" : "")} box {Box(list, batch, start, end, bounds)}");
        }
        return step;
    }

    /// <summary>
    /// For each step among <paramref name="frames"/> after the first second (<paramref name="steps"/>
    /// gives each frame's), a line: how many frames took it, the median, p99 and worst of their times,
    /// and the median and p99 of their drawing and their present.
    /// </summary>
    public static void ByStep(IReadOnlyList<FrameProbe.Frame> frames, IReadOnlyList<StillPrefix.Step?> steps)
    {
        foreach (var group in frames.Skip(60).Where(f => f.Index < steps.Count && steps[f.Index] != null)
                     .GroupBy(f => steps[f.Index]!.Value).OrderBy(g => g.Key))
        {
            var all = group.ToList();
            string Of(Func<FrameProbe.Frame, double> part) => Timing.Percentiles(all.Select(part).ToList(), "0.0");
            Console.WriteLine($"  after the first second, {group.Key} ({all.Count} frames): {Of(f => f.Total)}, worst {all.Max(f => f.Total):0.0} ms; " +
                $"draw {Of(f => f.Draw)}; present {Of(f => f.Present)}");
        }
    }
}
