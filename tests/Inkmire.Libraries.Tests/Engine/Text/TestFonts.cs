namespace Inkmire.Engine.Tests;

/// <summary>The machine's fonts that the set-up script installs, loaded once for the text tests.</summary>
static class TestFonts
{
    public const string CjkFile = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    public const string KleeFile = "/usr/share/fonts/truetype/klee/KleeOne-Regular.ttf";

    // A face per test thread: a font, like the rest of the engine, belongs to one thread (its glyph
    // tables are plain dictionaries), and the test classes run side by side. A load that fails is
    // tried again by the next test, not kept.
    static readonly ThreadLocal<Font?> cjk = new();
    static readonly ThreadLocal<Font?> klee = new();

    /// <summary>Noto Sans CJK JP: every ideograph advances exactly one em.</summary>
    public static Font Cjk => cjk.Value ??= Font.LoadFile(CjkFile, "Noto Sans CJK JP");

    /// <summary>A Japanese handwritten face without Hangul, to exercise the fallback.</summary>
    public static Font Klee => klee.Value ??= Font.LoadFile(KleeFile);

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
