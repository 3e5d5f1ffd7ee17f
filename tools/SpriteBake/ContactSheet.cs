/*
 * Packs painted sprites left to right into rows on one fixed-width sheet and encodes it as a PNG.
 * Make first assigns each sprite a cell, which settles the sheet height, then blends the pixels in
 * with Over. Row order is flipped on the way in and back again before encoding.
 */
using Inkmire.Engine;

namespace Inkmire.Tools.SpriteBake;

/// <summary>Lays painted sprites out in rows on a dark ground, each shown upright at its pixel size.</summary>
public static class ContactSheet
{
    private const int Width = 2048, Gap = 12;
    private static readonly Color32 ground = new(8, 20, 22, 255);

    /// <summary>The sheet as a PNG, and for each key the top-left corner of its cell in sheet pixels.</summary>
    public static (byte[] png, List<(string key, int x, int y)> cells) Make(IEnumerable<(string key, int w, int h, Color32[] pixels)> sprites)
    {
        var placed = new List<(string key, int x, int y, int w, int h, Color32[] topFirst)>();
        int x = Gap, y = Gap, rowHeight = 0;
        foreach (var (key, w, h, pixels) in sprites)
        {
            // The x > Gap test stops an empty row from wrapping, so a sprite wider than the sheet
            // gets one row and is cut at the right edge.
            if (x + w + Gap > Width && x > Gap)
            {
                x = Gap;
                y += rowHeight + Gap;
                rowHeight = 0;
            }
            placed.Add((key, x, y, w, h, PixelRows.Flipped<Color32>(pixels, w, h)));
            x += w + Gap;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = y + rowHeight + Gap;
        var sheet = new Color32[Width * height];
        Array.Fill(sheet, ground);
        foreach (var (_, px, py, w, h, top) in placed)
            for (int row = 0; row < h; row++)
                for (int col = 0; col < Math.Min(w, Width - px); col++)
                {
                    ref var target = ref sheet[(py + row) * Width + px + col];
                    target = Over(top[row * w + col], target);
                }
        var png = Png.Encode(Width, height, PixelRows.Flipped<Color32>(sheet, Width, height));
        return (png, placed.Select(p => (p.key, p.x, p.y)).ToList());
    }

    /// <summary>
    /// Blends src over an opaque dst; adding 127 before dividing by 255 rounds to nearest. Source
    /// 255 at alpha 128 over 8 gives 33783 / 255 = 132.
    /// </summary>
    private static Color32 Over(Color32 src, Color32 dst)
    {
        int a = src.a;
        byte Mix(byte s, byte d) => (byte)((s * a + d * (255 - a) + 127) / 255);
        return new Color32(Mix(src.r, dst.r), Mix(src.g, dst.g), Mix(src.b, dst.b), 255);
    }
}
