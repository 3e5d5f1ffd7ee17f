using System.Runtime.CompilerServices;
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

    sealed class Entry
    {
        public int Version = -1;
        public (int x0, int y0, int x1, int y1)[] Parts = [], Solid = [];
    }

    readonly ConditionalWeakTable<Texture, Entry> known = new();

    /// <summary>Works out the parts of <paramref name="texture"/> when its pixels are in main memory and they are not known yet.</summary>
    public void Measure(Texture texture)
    {
        if (texture.IsDestroyed || !texture.PixelsHeld) return;
        var entry = known.GetOrCreateValue(texture);
        int version = texture.Version;
        lock (entry)
            if (entry.Version == version) return;
        var parts = Find(texture.Pixels, texture.Width, texture.Height).ToArray();
        var solid = Find(texture.Pixels, texture.Width, texture.Height, solid: true).ToArray();
        lock (entry)
        {
            entry.Parts = parts;
            entry.Solid = solid;
            entry.Version = version;
        }
    }

    /// <summary>The texture's largest fully opaque parts as it is now (as <see cref="Known"/>, of texels at full alpha), or null.</summary>
    public (int x0, int y0, int x1, int y1)[]? Solid(Texture texture)
    {
        if (!known.TryGetValue(texture, out var entry)) return null;
        lock (entry) return entry.Version == texture.Version ? entry.Solid : null;
    }

    /// <summary>The parts worked out for the texture as it is now, in texels (columns x0 … x1 − 1, rows y0 … y1 − 1, bottom row first), or null.</summary>
    public (int x0, int y0, int x1, int y1)[]? Known(Texture texture)
    {
        if (!known.TryGetValue(texture, out var entry)) return null;
        lock (entry) return entry.Version == texture.Version ? entry.Parts : null;
    }

    /// <summary>
    /// The parts of a <paramref name="width"/> × <paramref name="height"/> picture (pixels bottom row
    /// first): the largest rectangle of clear cells, then the largest of the cells left, and so on, up
    /// to <see cref="Most"/> and while each is at least a fiftieth of the picture. Cells at the right and
    /// top edges may be narrower than <see cref="Cell"/>. With <paramref name="solid"/>, the parts of
    /// texels at full alpha instead, by the same rules.
    /// </summary>
    public static List<(int x0, int y0, int x1, int y1)> Find(ReadOnlySpan<Color32> pixels, int width, int height, bool solid = false)
    {
        int columns = (width + Cell - 1) / Cell, rows = (height + Cell - 1) / Cell;
        var clear = new bool[rows, columns];
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<Color32, uint>(pixels);
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var set = new uint[columns];
        for (int r = 0; r < rows; r++)
        {
            Array.Clear(set);
            for (int y = r * Cell; y < Math.Min(height, (r + 1) * Cell); y++)
            {
                var row = words.Slice(y * width, width);
                // Or-ed: the alpha bits left when a texel is not clear; for solid ones, those missing.
                uint flip = solid ? alpha : 0;
                for (int x = 0; x < width; x++) set[x / Cell] |= (row[x] & alpha) ^ flip;
            }
            for (int c = 0; c < columns; c++) clear[r, c] = set[c] == 0;
        }
        var parts = new List<(int x0, int y0, int x1, int y1)>();
        var heights = new int[columns];
        var stack = new Stack<int>();
        while (parts.Count < Most)
        {
            // The largest rectangle of clear cells: for each row, the clear cells' heights above it as a
            // histogram, and its largest rectangle by a stack of rising bars.
            (int c0, int r0, int c1, int r1) best = default;
            long bestArea = 0;
            Array.Clear(heights);
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c < columns; c++) heights[c] = clear[r, c] ? heights[c] + 1 : 0;
                stack.Clear();
                for (int c = 0; c <= columns; c++)
                {
                    int h = c < columns ? heights[c] : 0;
                    while (stack.Count > 0 && heights[stack.Peek()] >= h)
                    {
                        int top = stack.Pop();
                        int from = stack.Count > 0 ? stack.Peek() + 1 : 0;
                        // In texels: the cells at the right and top edges may be narrower.
                        long area = (long)(Math.Min(width, c * Cell) - from * Cell) * (Math.Min(height, (r + 1) * Cell) - (r - heights[top] + 1) * Cell);
                        if (area > bestArea)
                        {
                            bestArea = area;
                            best = (from, r - heights[top] + 1, c, r + 1);
                        }
                    }
                    stack.Push(c);
                }
            }
            var part = (best.c0 * Cell, best.r0 * Cell, Math.Min(width, best.c1 * Cell), Math.Min(height, best.r1 * Cell));
            if (bestArea == 0 || bestArea < Least * width * height) break;
            parts.Add(part);
            for (int r = best.r0; r < best.r1; r++)
                for (int c = best.c0; c < best.c1; c++) clear[r, c] = false;
        }
        return parts;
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
