using Inkmire.Engine;

namespace Inkmire.Tools;

/// <summary>The silver key as a player might draw it, for the tools and benches that stage the key's scenes.</summary>
public static class DrawnKey
{
    /// <summary>
    /// A bold 512² key in dark ink on bare paper: a bow, a shaft and two bits, strokes of every slope,
    /// so the metal and its turning show.
    /// </summary>
    public static byte[] Bold()
    {
        var pixels = new Color32[512 * 512];
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 512; x++)
            {
                float dx = x - 150, dy = y - 256;
                float ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 80);
                bool shaft = y > 232 && y < 280 && x > 210 && x < 450;
                bool bits = y >= 280 && y < 350 && ((x > 360 && x < 395) || (x > 415 && x < 450));
                if (ring < 26 || shaft || bits) pixels[y * 512 + x] = new Color32(44, 38, 52, 255);
            }
        return PaintSurface.EncodePng(pixels);
    }
}
