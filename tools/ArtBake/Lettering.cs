/*
 * Turns text into a single-channel coverage mask using stb_truetype. Set finds the face, measures
 * every line to size the mask, then draws glyph by glyph along each baseline. Face looks the font
 * up in the installed-fonts table once and keeps it for later calls. All of this happens under one
 * lock, since pictures are painted in parallel and share the font cache.
 */
using System.Text.Json;
using Inkmire.Engine;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Inkmire.Tools.ArtBake;

/// <summary>
/// Words set in the kit's fonts as coverage masks (top row first), at any size: the lettered
/// pictures paint over these. Fonts are found as the game finds them, by resource name in the
/// installed-fonts table.
/// </summary>
public static unsafe class Lettering
{
    /// <summary>
    /// The info keeps a raw pointer into data, so the array is allocated pinned and stored beside
    /// it to stay alive and in place.
    /// </summary>
    static readonly Dictionary<string, (byte[] data, stbtt_fontinfo info)> faces = new();
    static readonly object gate = new();

    /// <summary>A mask of the lines of <paramref name="text"/>, each line <paramref name="size"/> pixels from ascent to descent, centred.</summary>
    public static (byte[] mask, int width, int height) Set(string font, string text, float size, float lineGap = 1.2f, float tracking = 0)
    {
        lock (gate)
        {
            var (_, info) = Face(font);
            float scale = stbtt_ScaleForPixelHeight(info, size);
            int ascent, descent, gap;
            stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
            var lines = text.Split('\n');
            var widths = lines.Select(l => Measure(info, l, scale, tracking)).ToArray();
            // The extra 8 is a margin of 4 pixels on each side, matching the 4 added to x and
            // baseline below.
            int width = (int)MathF.Ceiling(widths.Max()) + 8;
            float lineHeight = size * lineGap;
            // Only the steps between lines use the gap: two lines of size 50 at 1.2 need 60 + 50 +
            // 8 = 118.
            int height = (int)MathF.Ceiling(lineHeight * (lines.Length - 1) + size) + 8;
            var mask = new byte[width * height];
            for (int l = 0; l < lines.Length; l++)
            {
                float x = 4 + (width - 8 - widths[l]) / 2;
                float baseline = 4 + l * lineHeight + ascent * scale;
                foreach (var rune in lines[l].EnumerateRunes())
                {
                    int glyph = stbtt_FindGlyphIndex(info, rune.Value);
                    int advance, bearing, x0, y0, x1, y1;
                    stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
                    stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
                    int w = x1 - x0, h = y1 - y0;
                    // A space has an empty box, so nothing is drawn, but x still advances.
                    if (w > 0 && h > 0)
                    {
                        var bitmap = new byte[w * h];
                        fixed (byte* p = bitmap) stbtt_MakeGlyphBitmap(info, p, w, h, w, scale, scale, glyph);
                        // The pen position is rounded only here; x itself keeps its fraction, so
                        // rounding errors do not add up along the line.
                        int left = (int)MathF.Round(x) + x0, top = (int)MathF.Round(baseline) + y0;
                        for (int r = 0; r < h; r++)
                            for (int c = 0; c < w; c++)
                            {
                                int mx = left + c, my = top + r;
                                // Parts of a glyph that reach past the margin are cut off.
                                if (mx < 0 || my < 0 || mx >= width || my >= height) continue;
                                ref byte m = ref mask[my * width + mx];
                                // Where neighbouring glyphs overlap, the stronger coverage wins,
                                // so a later glyph's empty corner cannot erase an earlier one.
                                m = Math.Max(m, bitmap[r * w + c]);
                            }
                    }
                    x += advance * scale + tracking;
                }
            }
            return (mask, width, height);
        }
    }

    /// <summary>
    /// Must advance exactly as the drawing loop does, or lines end up off centre. Tracking goes
    /// between characters only: three advances of 10 with tracking 2 give 36 - 2 = 34.
    /// </summary>
    static float Measure(stbtt_fontinfo info, string line, float scale, float tracking)
    {
        float x = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int advance, bearing;
            stbtt_GetGlyphHMetrics(info, stbtt_FindGlyphIndex(info, rune.Value), &advance, &bearing);
            x += advance * scale + tracking;
        }
        return x - tracking;
    }

    /// <summary>
    /// Call with the gate held, as it reads and fills the shared cache. The first listed file that
    /// exists and parses is used; when none does, it throws.
    /// </summary>
    static (byte[] data, stbtt_fontinfo info) Face(string font)
    {
        if (faces.TryGetValue(font, out var face)) return face;
        var table = Resources.LoadText(FontLibrary.TableName) ?? throw new InvalidOperationException("No installed-fonts table");
        foreach (var entry in JsonDocument.Parse(table).RootElement.EnumerateArray())
        {
            if (entry.GetProperty("name").GetString() != font) continue;
            string family = entry.GetProperty("family").GetString() ?? "";
            foreach (var file in entry.GetProperty("files").EnumerateArray())
            {
                var path = file.GetString()!;
                if (!File.Exists(path)) continue;
                var data = GC.AllocateUninitializedArray<byte>((int)new FileInfo(path).Length, pinned: true);
                File.ReadAllBytes(path).CopyTo(data, 0);
                int index = family.Length > 0 ? Engine.Font.FindFace(data, family) : 0;
                fixed (byte* p = data)
                {
                    var info = new stbtt_fontinfo();
                    // A negative index from FindFace falls back to the first face. A result of 0
                    // means stb could not read the font, so the next file is tried.
                    if (stbtt_InitFont(info, p, stbtt_GetFontOffsetForIndex(p, Math.Max(index, 0))) == 0) continue;
                    faces[font] = (data, info);
                    return faces[font];
                }
            }
        }
        throw new InvalidOperationException($"The font {font} is not installed; run scripts/setup.sh");
    }
}
