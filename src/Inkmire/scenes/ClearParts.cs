using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The largest clear parts of pictures, for their graphics' <see cref="Graphic.Bare"/>: a few
/// rectangles of whole cells of <see cref="Cell"/> texels where every texel is fully clear, the
/// largest first, each clear of the others. Drawn around them, a picture over much of the screen costs
/// a software rasteriser its shape rather than its rectangle, and every pixel it still draws is drawn
/// by the same triangles as before, so the picture is the same. Worked out once a texture version,
/// while its pixels are in main memory (a picture's upload lets them go), on whichever thread decoded
/// it: each texture's parts are read and written under its own lock. The application keeps one.
/// </summary>
public sealed class ClearParts
{
    /// <summary>The side of the cells the parts are made of, in texels.</summary>
    public const int Cell = 8;

    /// <summary>At most this many parts a picture: each more cuts the picture's drawing into more pieces.</summary>
    public const int Most = 6;

    // A part smaller than this share of the picture saves less than the pieces it adds cost.
    const double Least = 0.02;

    /// <summary>
    /// At most this many parts clear within a material's reach (see <see cref="Reached(Texture)"/>) a
    /// picture: each is a hole the picture is drawn around, and the pieces around holes grow faster
    /// than the holes, each piece a draw of its own.
    /// </summary>
    public const int MostReached = 6;

    /// <summary>
    /// At most this many parts opaque within reach a picture: a figure's middle is mostly one or two
    /// rectangles, and each more cuts what is drawn around them into more pieces than it saves.
    /// </summary>
    public const int MostOpaqueReached = 2;

    // A part clear within reach smaller than this share of the picture saves less than the pieces it adds cost.
    const double LeastReached = 0.002;

    readonly PixelFacts<((int x0, int y0, int x1, int y1)[] clear, (int x0, int y0, int x1, int y1)[] solid,
        (int x0, int y0, int x1, int y1)[]? reached, (int x0, int y0, int x1, int y1)[]? solidReached)> known;

    /// <summary>Parts that know nothing of a material's reach (<see cref="Reached(Texture)"/> is always null).</summary>
    public ClearParts() : this(null) { }

    /// <summary>
    /// Parts that also know, for each picture, where it is clear within <paramref name="reach"/> (of its
    /// width and height): how far, in texels across and up, a material drawing it reads off each point.
    /// </summary>
    public ClearParts(Func<int, int, (int X, int Y)>? reach)
    {
        known = new((pixels, width, height) =>
        {
            var (clear, solid) = Find(pixels, width, height);
            if (reach == null) return ([.. clear], [.. solid], null, null);
            var within = reach(width, height);
            var reached = Reached(pixels, width, height, within, Cell, MostReached, LeastReached);
            var solidReached = Reached(pixels, width, height, within, Cell, MostOpaqueReached, LeastReached, opaque: true);
            return ([.. clear], [.. solid], [.. reached], [.. solidReached]);
        });
    }

    /// <summary>Works out the parts of <paramref name="texture"/> when its pixels are in main memory and they are not known yet.</summary>
    public void Measure(Texture texture) => known.Measure(texture);

    /// <summary>
    /// The working out of <paramref name="texture"/>'s parts, to run on any thread later (its pixels as
    /// they are now are kept for it, though the texture lets them go at its upload); null when its
    /// pixels are not in main memory or its parts are known already.
    /// </summary>
    public Action? Later(Texture texture) => known.Later(texture);

    /// <summary>The texture's largest fully opaque parts as it is now (as <see cref="Known"/>, of texels at full alpha), or null.</summary>
    public (int x0, int y0, int x1, int y1)[]? Solid(Texture texture) => known.Known(texture, out var parts) ? parts.solid : null;

    /// <summary>The parts worked out for the texture as it is now, in texels (columns x0 … x1 − 1, rows y0 … y1 − 1, bottom row first), or null.</summary>
    public (int x0, int y0, int x1, int y1)[]? Known(Texture texture) => known.Known(texture, out var parts) ? parts.clear : null;

    /// <summary>
    /// The texture's largest parts clear within the reach these parts were made for, as it is now (in
    /// texels, as <see cref="Known"/>; see <see cref="Reached(ReadOnlySpan{Color32}, int, int, ValueTuple{int, int}, int, int, double)"/>),
    /// or null while they are not known or without a reach.
    /// </summary>
    public (int x0, int y0, int x1, int y1)[]? Reached(Texture texture) => known.Known(texture, out var parts) ? parts.reached : null;

    /// <summary>As <see cref="Reached(Texture)"/>, the parts whose texels within reach are all at full alpha.</summary>
    public (int x0, int y0, int x1, int y1)[]? SolidReached(Texture texture) => known.Known(texture, out var parts) ? parts.solidReached : null;

    /// <summary>
    /// The clear and the solid parts of a <paramref name="width"/> × <paramref name="height"/> picture
    /// (pixels bottom row first): the largest rectangle of clear cells (every texel at alpha 0), then
    /// the largest of the cells left, and so on, up to <see cref="Most"/> and while each is at least a
    /// fiftieth of the picture; the same of solid cells (every texel at full alpha). Cells at the right
    /// and top edges may be narrower than <see cref="Cell"/>.
    /// </summary>
    // Compiled optimised from its first call: unoptimised, its vector loop would take many times as long
    // on a task that shares the cores with the frames' rasteriser.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static (List<(int x0, int y0, int x1, int y1)> clear, List<(int x0, int y0, int x1, int y1)> solid) Find(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        int columns = (width + Cell - 1) / Cell, rows = (height + Cell - 1) / Cell;
        var clear = new bool[rows, columns];
        var solid = new bool[rows, columns];
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<Color32, uint>(pixels);
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var mask = Vector256.Create(alpha);
        var notClear = new bool[columns];
        var notSolid = new bool[columns];
        int whole = Vector256.IsHardwareAccelerated ? width / Cell : 0;
        for (int r = 0; r < rows; r++)
        {
            Array.Clear(notClear);
            Array.Clear(notSolid);
            for (int y = r * Cell; y < Math.Min(height, (r + 1) * Cell); y++)
            {
                var row = words.Slice(y * width, width);
                // A cell's row of eight texels at once where it is whole; texel by texel at the right edge.
                for (int c = 0; c < whole; c++)
                {
                    var v = Vector256.Create<uint>(row.Slice(c * Cell, Cell)) & mask;
                    notClear[c] |= v != Vector256<uint>.Zero;
                    notSolid[c] |= v != mask;
                }
                for (int x = whole * Cell; x < width; x++)
                {
                    uint a = row[x] & alpha;
                    notClear[x / Cell] |= a != 0;
                    notSolid[x / Cell] |= a != alpha;
                }
            }
            for (int c = 0; c < columns; c++)
            {
                clear[r, c] = !notClear[c];
                solid[r, c] = !notSolid[c];
            }
        }
        return (Largest(clear, width, height), Largest(solid, width, height));
    }

    /// <summary>
    /// The largest parts of a <paramref name="width"/> × <paramref name="height"/> picture (pixels bottom
    /// row first) that are clear within <paramref name="reach"/>: rectangles of whole cells of
    /// <paramref name="cell"/> texels (narrower at the right and top edges) such that no texel of the
    /// picture less than <paramref name="reach"/>.X columns left or right of a part, or
    /// <paramref name="reach"/>.Y rows below or above it, is other than fully clear (beyond the
    /// picture's edges a clamped texture reads its edge texels, which are within reach then too). The
    /// largest first, each clear of the others, up to <paramref name="most"/> and while each is at
    /// least <paramref name="least"/> of the picture. A material that reads the picture no farther
    /// than that off the point drawn reads only clear texels anywhere inside such a part. With
    /// <paramref name="opaque"/>, the parts where every texel within reach is at full alpha instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<(int x0, int y0, int x1, int y1)> Reached(ReadOnlySpan<Color32> pixels, int width, int height, (int X, int Y) reach,
        int cell, int most, double least, bool opaque = false)
    {
        cell = Math.Max(1, cell);
        int columns = (width + cell - 1) / cell, rows = (height + cell - 1) / cell;
        var marked = new bool[rows, columns];
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<Color32, uint>(pixels);
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var any = new uint[width];
        var set = new int[width + 1];
        int wide = System.Numerics.Vector<uint>.Count;
        for (int r = 0; r < rows; r++)
        {
            // Every column's alpha bits (turned over for opaque parts) or-ed over the band's rows and those within reach of them.
            Array.Clear(any);
            int from = Math.Max(0, r * cell - reach.Y), to = Math.Min(height, (r + 1) * cell + reach.Y);
            var into = any.AsSpan();
            for (int y = from; y < to; y++)
            {
                var row = words.Slice(y * width, width);
                int x = 0;
                for (; x + wide <= width; x += wide)
                {
                    var v = new System.Numerics.Vector<uint>(row.Slice(x));
                    (new System.Numerics.Vector<uint>(into.Slice(x)) | (opaque ? ~v : v)).CopyTo(into.Slice(x));
                }
                for (; x < width; x++) into[x] |= opaque ? ~row[x] : row[x];
            }
            // How many columns up to each hold a texel not fully clear (not at full alpha); a cell is clear (opaque) within reach
            // when none lies within reach of its columns.
            for (int x = 0; x < width; x++) set[x + 1] = set[x] + ((any[x] & alpha) != 0 ? 1 : 0);
            for (int c = 0; c < columns; c++)
            {
                int x0 = Math.Max(0, c * cell - reach.X), x1 = Math.Min(width, (c + 1) * cell + reach.X);
                marked[r, c] = set[x1] == set[x0];
            }
        }
        return Largest(marked, width, height, cell, most, least);
    }

    // The largest rectangles of the cells marked, one after another, each taking its cells.
    static List<(int x0, int y0, int x1, int y1)> Largest(bool[,] marked, int width, int height) => Largest(marked, width, height, Cell, Most, Least);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static List<(int x0, int y0, int x1, int y1)> Largest(bool[,] marked, int width, int height, int cell, int most, double least)
    {
        int rows = marked.GetLength(0), columns = marked.GetLength(1);
        var parts = new List<(int x0, int y0, int x1, int y1)>();
        var heights = new int[columns];
        var stack = new int[columns + 1];
        while (parts.Count < most)
        {
            // The largest rectangle of marked cells: for each row, the marked cells' heights above it as
            // a histogram, and its largest rectangle by a stack of rising bars.
            (int c0, int r0, int c1, int r1) best = default;
            long bestArea = 0;
            Array.Clear(heights);
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c < columns; c++) heights[c] = marked[r, c] ? heights[c] + 1 : 0;
                int depth = 0;
                for (int c = 0; c <= columns; c++)
                {
                    int h = c < columns ? heights[c] : 0;
                    while (depth > 0 && heights[stack[depth - 1]] >= h)
                    {
                        int top = stack[--depth];
                        int from = depth > 0 ? stack[depth - 1] + 1 : 0;
                        // In texels: the cells at the right and top edges may be narrower.
                        long area = (long)(Math.Min(width, c * cell) - from * cell) * (Math.Min(height, (r + 1) * cell) - (r - heights[top] + 1) * cell);
                        if (area > bestArea)
                        {
                            bestArea = area;
                            best = (from, r - heights[top] + 1, c, r + 1);
                        }
                    }
                    stack[depth++] = c;
                }
            }
            if (bestArea == 0 || bestArea < least * width * height) break;
            parts.Add((best.c0 * cell, best.r0 * cell, Math.Min(width, best.c1 * cell), Math.Min(height, best.r1 * cell)));
            for (int r = best.r0; r < best.r1; r++)
                for (int c = best.c0; c < best.c1; c++) marked[r, c] = false;
        }
        return parts;
    }

    /// <summary>
    /// Solid <paramref name="parts"/> of a <paramref name="width"/> × <paramref name="height"/> texture as
    /// fractions of it, each a texel in on every side: a smooth sample anywhere inside one reads opaque
    /// texels only, however the texture wraps. Parts too thin for that are left out.
    /// </summary>
    public static List<Rect> Inside(IEnumerable<(int x0, int y0, int x1, int y1)> parts, int width, int height)
    {
        var inside = new List<Rect>();
        foreach (var (x0, y0, x1, y1) in parts)
            if (x1 - x0 > 2 && y1 - y0 > 2)
                inside.Add(new Rect((x0 + 1f) / width, (y0 + 1f) / height, (x1 - x0 - 2f) / width, (y1 - y0 - 2f) / height));
        return inside;
    }

    /// <summary>
    /// <paramref name="parts"/> of a <paramref name="width"/> × <paramref name="height"/> texture as
    /// fractions of a graphic spreading it whole (<see cref="Graphic.Bare"/>), each narrowed by
    /// <paramref name="inset"/> texels across and up on every side but those on the texture's edge
    /// (beyond it a clamped texture reads its edge texels, which lie in the part): for a material that
    /// reads that far off the point drawn. Parts narrowed to nothing are left out.
    /// </summary>
    public static Rect[] Fractions((int x0, int y0, int x1, int y1)[] parts, int width, int height, (int X, int Y) inset)
    {
        var into = new List<Rect>(parts.Length);
        foreach (var (x0, y0, x1, y1) in parts)
        {
            int l = x0 == 0 ? 0 : x0 + inset.X, r = x1 == width ? width : x1 - inset.X;
            int b = y0 == 0 ? 0 : y0 + inset.Y, t = y1 == height ? height : y1 - inset.Y;
            if (r > l && t > b) into.Add(new Rect((float)l / width, (float)b / height, (float)(r - l) / width, (float)(t - b) / height));
        }
        return [.. into];
    }
}
