/*
 * Supplies the one page and font that the layout and draw benchmarks share. The text is
 * pseudo-random but seeded, so each run measures the same characters, and the font file is read
 * once, when the class is first used.
 */
using System.Numerics;
using System.Text;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>A 2,000-character Japanese page (kana, about 700 distinct kanji, punctuation, line feeds) and its settings.</summary>
static class JapanesePage
{
    public const string FontFile = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    public const string Family = "Noto Sans CJK JP";

    public static readonly byte[] FontBytes = File.ReadAllBytes(FontFile);

    public static readonly string Text = Make();

    static string Make()
    {
        var random = new Random(20261227);
        var sb = new StringBuilder();
        while (sb.Length < 2000)
        {
            var r = random.Next(100);
            // Upper bounds are exclusive: 45% kana up to U+3093, 45% kanji in steps of 7 from
            // U+4E00 to U+611D, then 7%, 2% and 1%.
            if (r < 45) sb.Append((char)random.Next(0x3041, 0x3094));
            else if (r < 90) sb.Append((char)(0x4E00 + random.Next(700) * 7));
            else if (r < 97) sb.Append('、');
            else if (r < 99) sb.Append('。');
            else sb.Append('\n');
        }
        return sb.ToString(0, 2000);
    }

    /// <summary>
    /// The collection holds several faces, so the family name picks one.
    /// </summary>
    public static Font LoadFont() => Font.Load(FontBytes, Font.FindFace(FontBytes, Family));

    public static TextSettings Settings(Font font) => new()
    {
        font = font,
        fontSize = 22,
        lineSpacing = 1.25f,
        extents = new Vector2(1200, 3000),
        pivot = new Vector2(0, 1),
        horizontalOverflow = HorizontalWrapMode.Wrap,
        verticalOverflow = VerticalWrapMode.Overflow,
        scaleFactor = 1,
    };
}
