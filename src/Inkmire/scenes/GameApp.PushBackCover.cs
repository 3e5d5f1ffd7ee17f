using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// What ending D's push-back leaves undrawn: the storm and the lights behind the president are painted
// over wherever her picture, drawn after them at full alpha, is opaque, so those pixels are hers alone
// whatever lay under them. Her picture's opaque parts are found once a play, on a task, from its file.
public sealed partial class GameApp
{
    /// <summary>The bands of rows <see cref="SolidParts"/> looks for opaque parts in, and the most parts it gives.</summary>
    public const int PushBackSolidBands = 16, PushBackSolidParts = 3;

    /// <summary>
    /// The parts of a w × h picture (bottom row first), as fractions of it from its bottom-left corner,
    /// where a smooth sample reads opaque texels only: the picture's rows cut into <paramref name="bands"/>
    /// bands, in each the widest run of columns opaque through the band and the rows either side of it;
    /// then runs of neighbouring bands joined into at most <paramref name="most"/> rectangles (each the
    /// columns its bands share), the largest in all; each less the half texel at its sides where a sample
    /// would reach past it. Few parts, as each one costs what it is cut around a draw more.
    /// </summary>
    public static List<Engine.Rect> SolidParts(int w, int h, ReadOnlySpan<Color32> pixels, int bands, int most = PushBackSolidParts)
    {
        var parts = new List<Engine.Rect>();
        if (w <= 0 || h <= 0 || pixels.Length < w * h || bands <= 0 || most <= 0) return parts;
        int band = (h + bands - 1) / bands, n = (h + band - 1) / band;
        var solid = new bool[w];
        var runs = new (int from, int to)[n];
        for (int b = 0; b < n; b++)
        {
            // The band's rows and one more either side (within the picture): a sample between two rows reads both.
            int r0 = Math.Max(0, b * band - 1), r1 = Math.Min(h, (b + 1) * band + 1);
            Array.Fill(solid, true);
            for (int y = r0; y < r1; y++)
            {
                var row = pixels.Slice(y * w, w);
                for (int x = 0; x < w; x++)
                    if (row[x].a != 255) solid[x] = false;
            }
            int best = 0, start = 0, run = 0;
            for (int x = 0; x <= w; x++)
            {
                if (x < w && solid[x])
                {
                    run++;
                    continue;
                }
                if (run > best) (best, start) = (run, x - run);
                run = 0;
            }
            runs[b] = (start, start + best);
        }
        // The columns bands i … j − 1 share, and the area of their rectangle.
        (int from, int to) Shared(int i, int j)
        {
            int from = 0, to = w;
            for (int b = i; b < j; b++)
            {
                from = Math.Max(from, runs[b].from);
                to = Math.Min(to, runs[b].to);
            }
            return (from, Math.Max(from, to));
        }
        long Area(int i, int j)
        {
            var (from, to) = Shared(i, j);
            return (long)(to - from) * (Math.Min(h, j * band) - i * band);
        }
        // best[k, j]: the largest area of at most k rectangles over bands 0 … j − 1, and where the last one starts (-1: band j − 1 left out).
        var bestArea = new long[most + 1, n + 1];
        var last = new int[most + 1, n + 1];
        for (int k = 1; k <= most; k++)
            for (int j = 1; j <= n; j++)
            {
                bestArea[k, j] = bestArea[k, j - 1];
                last[k, j] = -1;
                for (int i = 0; i < j; i++)
                {
                    long a = bestArea[k - 1, i] + Area(i, j);
                    if (a > bestArea[k, j])
                    {
                        bestArea[k, j] = a;
                        last[k, j] = i;
                    }
                }
            }
        for (int k = most, j = n; k > 0 && j > 0;)
        {
            int i = last[k, j];
            if (i < 0)
            {
                j--;
                continue;
            }
            var (from, to) = Shared(i, j);
            // A sample at s (in texels) reads the texels at floor(s − 0.5) and the next: both inside the columns
            // from … to − 1 for s from from + 0.5 to to − 0.5; the rows are those of the bands and one either side.
            int r0 = Math.Max(0, i * band - 1), r1 = Math.Min(h, j * band + 1);
            if (to - from >= 2 && r1 - r0 >= 2)
                parts.Add(Engine.Rect.FromMinMax(new Vector2((from + 0.5f) / w, (r0 + 0.5f) / h), new Vector2((to - 0.5f) / w, (r1 - 0.5f) / h)));
            j = i;
            k--;
        }
        return parts;
    }

    // The size and opaque parts of the picture at `path`, read and decoded here (on a task); none when it cannot be read.
    static (int width, int height, List<Engine.Rect> parts) SolidPartsOf(string path)
    {
        try
        {
            var bytes = Resources.LoadBytes(path, Resources.ImageExtensions);
            if (bytes == null) return (0, 0, []);
            var (w, h, pixels) = Png.Decode(bytes);
            return (w, h, SolidParts(w, h, pixels, PushBackSolidBands));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return (0, 0, []);
        }
    }

    // The opaque parts of her picture `face` as read from `path`, once read: none while they are on their
    // way, or when the file is not the picture drawn (another size).
    static IReadOnlyList<Engine.Rect> SolidPartsFor(Task<(int width, int height, List<Engine.Rect> parts)> read, Texture? face) =>
        face != null && read.IsCompletedSuccessfully && read.Result.width == face.Width && read.Result.height == face.Height
            ? read.Result.parts : [];

    /// <summary>
    /// The parts of <paramref name="under"/>'s rectangle (fractions from its bottom-left corner) that
    /// <paramref name="parts"/> of <paramref name="cover"/>'s rectangle lie over on the screen; none
    /// unless both are drawn upright and unbent (so a part stays a rectangle on both) and the cover is
    /// drawn plain at full alpha.
    /// </summary>
    public static List<Engine.Rect>? CoveredParts(Graphic under, RawImage cover, IReadOnlyList<Engine.Rect> parts)
    {
        if (parts.Count == 0 || !cover.Element.ActiveInHierarchy || cover.Material != null || cover.Color.a < 1
            || cover.RenderAlpha < 1 || OpacityGroup.AlphaOf(cover.Element) < 1 || cover.Texture is not { Mipmaps: false }
            || cover.Element.GetComponent<MeshEffect>() != null || under.Element.GetComponent<MeshEffect>() != null) return null;
        var toWorld = cover.Element.LocalToWorld;
        var toUnder = under.Element.WorldToLocal;
        if (toWorld.M12 != 0 || toWorld.M21 != 0 || toUnder.M12 != 0 || toUnder.M21 != 0 || toUnder == default) return null;
        var from = cover.Element.Rect;
        var into = under.Element.Rect;
        if (into.Width <= 0 || into.Height <= 0) return null;
        var covered = new List<Engine.Rect>(parts.Count);
        foreach (var part in parts)
        {
            var p = Vector2.Transform(Vector2.Transform(from.Min + part.Min * from.Size, toWorld), toUnder);
            var q = Vector2.Transform(Vector2.Transform(from.Min + (part.Min + part.Size) * from.Size, toWorld), toUnder);
            covered.Add(Engine.Rect.FromMinMax((Vector2.Min(p, q) - into.Min) / into.Size, (Vector2.Max(p, q) - into.Min) / into.Size));
        }
        return covered;
    }
}
