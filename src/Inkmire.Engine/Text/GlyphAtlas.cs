using static StbTrueTypeSharp.StbTrueType;

namespace Inkmire.Engine;

/// <summary>
/// Glyph coverage rasterised on demand, per face, glyph and pixel size, packed in shelves onto pages
/// that grow in number as needed. Pixels live on the CPU; graphics upload a page when its version moves.
/// </summary>
public sealed unsafe class GlyphAtlas
{
    /// <summary>Glyphs are rasterised at most this many pixels per em; larger text is scaled up.</summary>
    public const int MaxPixelSize = 256;

    const int Padding = 1;

    readonly Dictionary<(int font, int glyph, int size), AtlasGlyph> glyphs = new();
    readonly List<AtlasPage> pages = new();
    byte[] scratch = new byte[64 * 64];

    public readonly int PageSize;

    /// <summary>The atlas shared by every text element of the process.</summary>
    public static GlyphAtlas Shared { get; set; } = new();

    public GlyphAtlas(int pageSize = 1024)
    {
        PageSize = pageSize;
        pages.Add(new AtlasPage(pageSize));
    }

    public IReadOnlyList<AtlasPage> Pages => pages;

    /// <summary>How many glyphs were rasterised so far.</summary>
    public int Count => glyphs.Count;

    public static int PixelSizeFor(float size) => Math.Clamp((int)MathF.Round(size, MidpointRounding.ToEven), 1, MaxPixelSize);

    /// <summary>The glyph at an em size in pixels, rasterised now when it is new.</summary>
    public AtlasGlyph Get(Font font, int glyph, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        var key = (font.Id, glyph, pixelSize);
        if (glyphs.TryGetValue(key, out var found)) return found;
        var made = Rasterise(font, glyph, pixelSize);
        glyphs[key] = made;
        return made;
    }

    /// <summary>Rasterises every character of <paramref name="text"/> at a size ahead of use.</summary>
    public void Request(Font font, string text, int pixelSize)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            var (face, glyph) = font.Resolve(cp);
            Get(face, glyph, pixelSize);
        }
    }

    AtlasGlyph Rasterise(Font font, int glyph, int pixelSize)
    {
        var scale = font.EmScale * pixelSize;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(font.info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new AtlasGlyph(0, 0, 0, 0, 0, 0, 0);
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize) return new AtlasGlyph(0, 0, 0, 0, 0, 0, 0);
        if (scratch.Length < w * h) scratch = new byte[w * h * 2];
        Array.Clear(scratch, 0, w * h);
        fixed (byte* p = scratch) stbtt_MakeGlyphBitmap(font.info, p, w, h, w, scale, scale, glyph);

        var (pageIndex, px, py) = Place(w + Padding, h + Padding);
        var page = pages[pageIndex];
        // The rasteriser writes the top row first; pages keep the bottom row first.
        for (int row = 0; row < h; row++)
            Array.Copy(scratch, row * w, page.Alpha, (py + h - 1 - row) * page.Size + px, w);
        page.Version++;
        return new AtlasGlyph(pageIndex, px, py, w, h, x0, -y1);
    }

    (int page, int x, int y) Place(int w, int h)
    {
        var page = pages[^1];
        if (page.cursorX + w > page.Size)
        {
            page.shelfY += page.shelfHeight;
            page.shelfHeight = 0;
            page.cursorX = 0;
        }
        if (page.shelfY + h > page.Size)
        {
            page = new AtlasPage(PageSize);
            pages.Add(page);
        }
        var x = page.cursorX + Padding;
        var y = page.shelfY + Padding;
        page.cursorX += w;
        page.shelfHeight = Math.Max(page.shelfHeight, h);
        return (pages.Count - 1, x, y);
    }
}
