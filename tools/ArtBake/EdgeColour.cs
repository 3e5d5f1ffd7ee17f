using Inkmire.Engine;

namespace Inkmire.Tools.ArtBake;

/// <summary>
/// Gives fully transparent pixels the colour of the nearest painted ones, so that filtering at a
/// shape's edge blends towards its own colour and never towards black.
/// </summary>
public static class EdgeColour
{
    /// <summary>Passes of growth: enough for any mip-free scaling the screens do.</summary>
    const int Passes = 6;

    public static void Bleed(Color32[] pixels, int width, int height)
    {
        var known = new bool[pixels.Length];
        long r = 0, g = 0, b = 0, n = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            if (pixels[i].a == 0) continue;
            known[i] = true;
            r += pixels[i].r; g += pixels[i].g; b += pixels[i].b; n++;
        }
        // Each pass colours the unknown pixels beside a known one from the pixels known before it,
        // so the order within a pass makes no difference. The first pass looks at every unknown
        // pixel; a later one only at those beside the pixels the pass before it coloured.
        // The first pass's candidates: the unknown pixels of the rows beside a row with a known pixel
        // (in any other row no pixel has a known neighbour to take its colour from).
        var rowKnown = new bool[height];
        for (int y = 0; y < height; y++) rowKnown[y] = Array.IndexOf(known, true, y * width, width) >= 0;
        // Of those, only the ones with a known pixel among their eight neighbours take a colour: a
        // column of a row is beside a known pixel when the column, or one either side of it, holds a
        // known pixel in the row or in one of the rows beside it.
        var queued = new bool[pixels.Length];
        var candidates = new List<int>();
        var column = new bool[width];
        for (int y = 0; y < height; y++)
        {
            if (!rowKnown[y] && !(y > 0 && rowKnown[y - 1]) && !(y < height - 1 && rowKnown[y + 1])) continue;
            int row = y * width;
            for (int x = 0; x < width; x++)
                column[x] = known[row + x] || (y > 0 && known[row - width + x]) || (y < height - 1 && known[row + width + x]);
            for (int x = 0; x < width; x++)
                if (!known[row + x] && (column[x] || (x > 0 && column[x - 1]) || (x < width - 1 && column[x + 1])))
                    candidates.Add(row + x);
        }
        var grown = new List<int>();
        for (int pass = 0; pass < Passes && candidates.Count > 0; pass++)
        {
            grown.Clear();
            foreach (int i in candidates)
            {
                int x = i % width, y = i / width;
                int sr = 0, sg = 0, sb = 0, count = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if (xx < 0 || yy < 0 || xx >= width || yy >= height) continue;
                        int j = yy * width + xx;
                        if (!known[j]) continue;
                        sr += pixels[j].r; sg += pixels[j].g; sb += pixels[j].b; count++;
                    }
                if (count == 0) continue;
                pixels[i] = new Color32((byte)(sr / count), (byte)(sg / count), (byte)(sb / count), 0);
                grown.Add(i);
            }
            foreach (int i in grown) known[i] = true;
            candidates.Clear();
            foreach (int i in grown)
            {
                int x = i % width, y = i / width;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if (xx < 0 || yy < 0 || xx >= width || yy >= height) continue;
                        int j = yy * width + xx;
                        if (known[j] || queued[j]) continue;
                        queued[j] = true;
                        candidates.Add(j);
                    }
            }
            foreach (int j in candidates) queued[j] = false;
        }
        // Far from any paint one flat colour keeps the file small.
        var rest = n > 0 ? new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 0) : new Color32(0, 0, 0, 0);
        for (int i = 0; i < pixels.Length; i++)
            if (!known[i]) pixels[i] = rest;
    }
}
