namespace Inkmire.Engine;

/// <summary>One square page of glyph coverage, bottom row first (y up) like every picture array.</summary>
public sealed class AtlasPage
{
    public readonly int Size;

    /// <summary>Coverage 0–255 per pixel, row-major from the bottom row.</summary>
    public readonly byte[] Alpha;

    /// <summary>Raised whenever glyphs are added, so a texture knows to upload again.</summary>
    public int Version { get; internal set; }

    internal int shelfY, shelfHeight, cursorX;

    public AtlasPage(int size)
    {
        Size = size;
        Alpha = new byte[size * size];
    }

    /// <summary>The page as white pixels with the coverage as alpha, bottom row first.</summary>
    public Color32[] ToPixels()
    {
        var pixels = new Color32[Alpha.Length];
        for (int i = 0; i < Alpha.Length; i++) pixels[i] = new Color32(255, 255, 255, Alpha[i]);
        return pixels;
    }
}
