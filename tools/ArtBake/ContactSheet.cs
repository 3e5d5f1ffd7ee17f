/*
 * Lays pictures out in rows from left to right, then fills the sheet with a checker and blends
 * each scaled picture over it. Layout runs first because the sheet's size is known only once every
 * cell is placed. Cell coordinates count from the top, while pixel arrays hold the bottom row
 * first, so both reads and writes flip the row.
 */
using Inkmire.Engine;

namespace Inkmire.Tools.ArtBake;

/// <summary>A family's pictures side by side, scaled to one height, on a checker that shows their transparency.</summary>
public static class ContactSheet
{
    const int Gap = 16, MaxWidth = 2400;

    public static byte[] Make(IReadOnlyList<(Picture picture, Color32[] pixels)> pictures, int height)
    {
        var cells = new List<(int x, int y, int w, int h, Picture p, Color32[] px)>();
        int x = Gap, y = Gap, widest = 0;
        foreach (var (picture, pixels) in pictures)
        {
            int w = Math.Max(1, (int)MathF.Round(picture.Width * height / (float)picture.Height));
            // The x > Gap test keeps a picture wider than the limit from leaving an empty row; it
            // widens the sheet instead.
            if (x + w + Gap > MaxWidth && x > Gap) { x = Gap; y += height + Gap; }
            cells.Add((x, y, w, height, picture, pixels));
            x += w + Gap;
            widest = Math.Max(widest, x);
        }
        int sheetW = Math.Max(widest, 64), sheetH = y + height + Gap;
        var sheet = new Color32[sheetW * sheetH];
        for (int r = 0; r < sheetH; r++)
            for (int c = 0; c < sheetW; c++)
                sheet[r * sheetW + c] = ((r / 12 + c / 12) & 1) == 0 ? new Color32(70, 70, 74, 255) : new Color32(96, 96, 100, 255);
        foreach (var (cx, cy, w, h, p, px) in cells)
            for (int r = 0; r < h; r++)
                for (int c = 0; c < w; c++)
                {
                    // Box-filtered: the mean of the source pixels under the cell pixel.
                    int sx0 = c * p.Width / w, sx1 = Math.Max(sx0 + 1, (c + 1) * p.Width / w);
                    // At least one source row is read when enlarging: 100 rows shown at 420 give
                    // row 1 the range 0 to 1.
                    int sy0 = r * p.Height / h, sy1 = Math.Max(sy0 + 1, (r + 1) * p.Height / h);
                    float sr = 0, sg = 0, sb = 0, sa = 0;
                    int n = 0;
                    for (int sy = sy0; sy < sy1; sy++)
                        for (int sx = sx0; sx < sx1; sx++)
                        {
                            var q = px[(p.Height - 1 - sy) * p.Width + sx];
                            float a = q.a / 255f;
                            // Colours are weighted by alpha, so transparent pixels do not tint the
                            // mean.
                            sr += q.r * a; sg += q.g * a; sb += q.b * a; sa += a; n++;
                        }
                    ref var t = ref sheet[(sheetH - 1 - (cy + r)) * sheetW + cx + c];
                    float alpha = sa / n;
                    // Leaves the checker showing and avoids dividing by a zero sa.
                    if (alpha <= 0) continue;
                    t = new Color32(Blend(sr / sa, t.r, alpha), Blend(sg / sa, t.g, alpha), Blend(sb / sa, t.b, alpha), 255);
                }
        return CompactPng.Encode(sheetW, sheetH, sheet, true);
    }

    static byte Blend(float top, byte under, float a) => (byte)Math.Clamp((int)MathF.Round(top * a + under * (1 - a)), 0, 255);
}
