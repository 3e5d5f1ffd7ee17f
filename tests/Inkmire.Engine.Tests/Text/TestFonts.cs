namespace Inkmire.Engine.Tests;

/// <summary>The machine's fonts that the set-up script installs, loaded once for the text tests.</summary>
static class TestFonts
{
    public const string CjkFile = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    public const string KleeFile = "/usr/share/fonts/truetype/klee/KleeOne-Regular.ttf";

    // One face for all the test threads; a load that fails is tried again by the next test, not kept.
    static readonly Lazy<Font> cjk = new(() => Font.LoadFile(CjkFile, "Noto Sans CJK JP"), LazyThreadSafetyMode.PublicationOnly);
    static readonly Lazy<Font> klee = new(() => Font.LoadFile(KleeFile), LazyThreadSafetyMode.PublicationOnly);

    /// <summary>Noto Sans CJK JP: every ideograph advances exactly one em.</summary>
    public static Font Cjk => cjk.Value;

    /// <summary>A Japanese handwritten face without Hangul, to exercise the fallback.</summary>
    public static Font Klee => klee.Value;

    public static TextSettings Settings(float w, float h, int size = 20, TextAnchor align = TextAnchor.UpperLeft,
        bool wrap = true, Font? font = null) => new()
    {
        font = font ?? Cjk,
        fontSize = size,
        extents = new(w, h),
        pivot = new(0, 1),
        alignment = align,
        horizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        verticalOverflow = VerticalWrapMode.Overflow,
    };
}
