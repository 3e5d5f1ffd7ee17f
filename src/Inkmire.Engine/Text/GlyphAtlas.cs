using static StbTrueTypeSharp.StbTrueType;

namespace Inkmire.Engine;

/// <summary>
/// Glyph coverage rasterised on demand, per face, glyph and pixel size, packed in shelves onto one
/// page, bottom row first like every picture array. A full page doubles one side at a time (up to
/// <see cref="MaxSize"/> each): a square page grows taller, its shelves going on below; a tall one grows
/// wider, and the new right half is filled as a column of shelves of its own from the bottom, so no
/// part of a grown page is left that no glyph can reach. At the largest size a full page starts afresh.
/// Growing or starting afresh raises <see cref="Generation"/>, after which every text must lay its
/// quads out again.
/// </summary>
public sealed unsafe class GlyphAtlas
{
    /// <summary>Glyphs are rasterised at most this many pixels per em; larger text is scaled up.</summary>
    public const int MaxPixelSize = 256;

    const int Padding = 1;

    readonly Dictionary<(int font, int glyph, int size), AtlasGlyph> glyphs = new();
    byte[] scratch = new byte[64 * 64];
    // The shelves being filled: the region from column regionX to the right edge, from shelfY up.
    int shelfY, shelfHeight, cursorX, regionX;
    AlphaTexture? texture;
    int textureVersion = -1, textureGeneration = -1;
    int dirtyMin = int.MaxValue, dirtyMax = -1;

    public readonly int MaxSize;

    /// <summary>The page's width in pixels: the length of a row of <see cref="Alpha"/>.</summary>
    public int Width { get; private set; }

    /// <summary>The page's height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Coverage 0–255 per pixel, row-major from the bottom row.</summary>
    public byte[] Alpha { get; private set; }

    /// <summary>Raised whenever glyphs are added.</summary>
    public int Version { get; private set; }

    /// <summary>Raised when the page grows or restarts: uv coordinates made before are stale.</summary>
    public int Generation { get; private set; }

    [ThreadStatic] static GlyphAtlas? shared;

    /// <summary>
    /// The atlas shared by every text element drawn on this thread. The game draws all its text on the frame
    /// loop's thread, so it has one; an atlas is not for several threads at once, and a host on another thread
    /// (a test beside others) never sees its glyphs move or its page change.
    /// </summary>
    public static GlyphAtlas Shared
    {
        get => shared ??= new();
        set => shared = value;
    }

    public GlyphAtlas(int size = 1024, int maxSize = 4096)
    {
        Width = Height = size;
        MaxSize = Math.Max(size, maxSize);
        Alpha = new byte[size * size];
    }

    /// <summary>How many glyphs are held.</summary>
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
            if (char.IsSurrogatePair(text, i)) cp = char.ConvertToUtf32(text[i], text[++i]);
            var (face, glyph) = font.Resolve(cp);
            Get(face, glyph, pixelSize);
        }
    }

    /// <summary>
    /// The page as a texture (white, coverage as alpha), brought up to date first: a coverage texture
    /// over <see cref="Alpha"/> itself, whose changed rows alone go to the GPU.
    /// </summary>
    public Texture Texture
    {
        get
        {
            if (texture == null || textureGeneration != Generation)
            {
                texture?.Destroy();
                texture = new AlphaTexture(Width, Height, Alpha, TextureFilter.Bilinear) { Name = "Glyph atlas" };
                textureGeneration = Generation;
                textureVersion = Version;
                dirtyMin = int.MaxValue;
                dirtyMax = -1;
            }
            if (textureVersion != Version)
            {
                texture.MarkRows(dirtyMin, dirtyMax);
                texture.Apply();
                textureVersion = Version;
                dirtyMin = int.MaxValue;
                dirtyMax = -1;
            }
            return texture;
        }
    }

    AtlasGlyph Rasterise(Font font, int glyph, int pixelSize)
    {
        var scale = font.EmScale * pixelSize;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(font.info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || w + 2 * Padding > MaxSize || h + 2 * Padding > MaxSize) return default;
        if (scratch.Length < w * h) scratch = new byte[w * h * 2];
        Array.Clear(scratch, 0, w * h);
        fixed (byte* p = scratch) stbtt_MakeGlyphBitmap(font.info, p, w, h, w, scale, scale, glyph);

        var (px, py) = Place(w + Padding, h + Padding);
        // The rasteriser writes the top row first; the page keeps the bottom row first.
        for (int row = 0; row < h; row++)
            Array.Copy(scratch, row * w, Alpha, (py + h - 1 - row) * Width + px, w);
        dirtyMin = Math.Min(dirtyMin, py);
        dirtyMax = Math.Max(dirtyMax, py + h - 1);
        Version++;
        return new AtlasGlyph(px, py, w, h, x0, -y1);
    }

    (int x, int y) Place(int w, int h)
    {
        while (true)
        {
            if (cursorX + w > Width)
            {
                shelfY += shelfHeight;
                shelfHeight = 0;
                cursorX = regionX;
            }
            if (shelfY + h <= Height && cursorX + w <= Width) break;
            if (Height <= Width && Height < MaxSize) GrowTaller();
            else if (Width < MaxSize) GrowWider();
            else Restart();
        }
        var at = (cursorX + Padding, shelfY + Padding);
        cursorX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return at;
    }

    // Glyph positions stay valid when the page grows; only normalised uvs change. Rows are added above:
    // the shelves go on across the whole width, below any column that was being filled at the right.
    void GrowTaller()
    {
        var alpha = new byte[Width * Height * 2];
        Alpha.CopyTo(alpha, 0);
        if (regionX > 0)
        {
            shelfY = Height;
            shelfHeight = 0;
            regionX = cursorX = 0;
        }
        Alpha = alpha;
        Height *= 2;
        Generation++;
    }

    // Columns are added at the right, the rows keeping their index; the new half is a column of shelves
    // from the bottom row up.
    void GrowWider()
    {
        var width = Width * 2;
        var alpha = new byte[width * Height];
        for (int y = 0; y < Height; y++) Array.Copy(Alpha, y * Width, alpha, y * width, Width);
        regionX = cursorX = Width;
        shelfY = shelfHeight = 0;
        Alpha = alpha;
        Width = width;
        Generation++;
    }

    void Restart()
    {
        glyphs.Clear();
        Array.Clear(Alpha);
        shelfY = shelfHeight = cursorX = regionX = 0;
        Generation++;
    }
}
