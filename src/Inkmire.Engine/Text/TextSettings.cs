using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// Everything a text layout depends on besides the string. Extents and pivot describe the rectangle:
/// it spans x from −pivot.x × width to (1 − pivot.x) × width and y likewise, y up.
/// </summary>
public sealed class TextSettings
{
    public Font? font;
    public int fontSize = 14;
    public Color color = Color.White;
    public float lineSpacing = 1f;
    /// <summary>Extra units after every character.</summary>
    public float letterSpacing;
    public bool richText;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Align each line by its glyphs' drawn bounds instead of their advances, and the block by the
    /// ink's top and bottom instead of the line boxes: for faces whose advances and ascent leave
    /// uneven room around the letters.
    /// </summary>
    public bool alignByGeometry;
    /// <summary>Where wrapped lines may break; without it, between words and between wide characters.</summary>
    public ILineBreaks? breaks;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Overflow;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public bool bestFit;
    public int minSize = 10;
    public int maxSize = 40;
    public Vector2 extents;
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Screen pixels per unit, so glyphs are rasterised sharp at the drawn size.</summary>
    public float scaleFactor = 1f;

    public TextSettings Copy() => (TextSettings)MemberwiseClone();

    /// <summary>The font the layout uses: the set one, else the library's fallback.</summary>
    public Font? EffectiveFont => font ?? FontLibrary.Fallback;
}
