using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>
/// What a frame's draw list makes the rasteriser fill, in screens (the window's area), by texture and
/// material: the triangles of every batch the window backend draws (from the first that can show),
/// clipped to the screen and their scissor rectangle. A software rasteriser's time goes with it.
/// </summary>
public static class FillReport
{
    /// <summary>
    /// Batch <paramref name="b"/>'s indices drawn (from <paramref name="firstIndex"/> on in the pass's first
    /// visible batch <paramref name="first"/>) and the pixels its triangles cover inside its clip and
    /// <paramref name="bounds"/>.
    /// </summary>
    public static (int start, int end, double pixels) Filled(DrawList list, int b, int first, int firstIndex, Rect bounds)
    {
        var batch = list.Batches[b];
        int start = b == first ? Math.Max(firstIndex, batch.IndexStart) : batch.IndexStart;
        int end = batch.IndexStart + batch.IndexCount;
        var clip = batch.Clipped ? bounds.Intersect(batch.Clip) : bounds;
        double sum = 0;
        for (int i = start; i + 2 < end; i += 3)
            sum += FramePieces.ClippedArea(list.Vertices[list.Indices[i]].Position, list.Vertices[list.Indices[i + 1]].Position, list.Vertices[list.Indices[i + 2]].Position, clip);
        return (start, end, sum);
    }

    /// <summary>The screen pass's fill by texture and material name with its triangles (each costs the backend its vertices to send), largest first, and the total.</summary>
    public static (List<(string what, double screens)> parts, double total, int triangles) Of(DrawList list)
    {
        var screen = list.Passes.Find(p => p.Target == null);
        var sums = new Dictionary<string, double>();
        var corners = new Dictionary<string, int>();
        double area = (double)screen.Width * screen.Height, total = 0;
        var (first, firstIndex) = list.FirstVisible(screen);
        var bounds = new Rect(0, 0, screen.Width, screen.Height);
        for (int b = first; b < screen.BatchStart + screen.BatchCount; b++)
        {
            var batch = list.Batches[b];
            var (start, end, sum) = Filled(list, b, first, firstIndex, bounds);
            string what = $"{(batch.Kind == DrawBatchKind.Draw ? "" : batch.Kind + " ")}{Label(batch.Texture)}{(batch.Material != null ? " [" + batch.Material.Name + "]" : "")}{(batch.SolidInClip ? ", its opaque part" : "")}";
            sums[what] = sums.GetValueOrDefault(what) + sum / area;
            corners[what] = corners.GetValueOrDefault(what) + (end - start) / 3;
            total += sum / area;
        }
        return (sums.OrderByDescending(kv => kv.Value).Select(kv => ($"{kv.Key} ({corners[kv.Key]} triangles)", kv.Value)).ToList(), total, corners.Values.Sum());
    }

    static string Label(Texture t) => t.Name.Length > 0 ? t.Name : $"{t.Width}x{t.Height}";

    /// <summary>Prints a frame's fill: the total, then each part of at least a hundredth of a screen.</summary>
    public static void Print(string moment, DrawList list)
    {
        var (parts, total, triangles) = Of(list);
        Console.WriteLine($"fill at {moment}: {total:0.00} screens, {triangles} triangles");
        foreach (var (what, screens) in parts)
            if (screens >= 0.01) Console.WriteLine($"  {screens,5:0.00}  {what}");
    }
}
