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
        var next = (bool[])known.Clone();
        for (int pass = 0; pass < Passes; pass++)
        {
            bool grew = false;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = y * width + x;
                    if (known[i]) continue;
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
                    next[i] = true;
                    grew = true;
                }
            Array.Copy(next, known, known.Length);
            if (!grew) break;
        }
        // Far from any paint one flat colour keeps the file small.
        var rest = n > 0 ? new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 0) : new Color32(0, 0, 0, 0);
        for (int i = 0; i < pixels.Length; i++)
            if (!known[i]) pixels[i] = rest;
    }
}
