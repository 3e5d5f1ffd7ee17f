/*
 * Runs book line breaking and its settings against a real font, where BookLayoutTests uses
 * characters of equal width. The wrapped text is measured again line by line through Width, which
 * uses the same settings as the layout.
 */
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

/// <summary>Book line breaking measured with the real text generator in the installed CJK face.</summary>
public sealed class BookLayoutFontTests
{
    static readonly Font Face = FontLibrary.Fallback!;

    /// <summary>
    /// The extent of 0 does not matter here, since the settings let text overflow instead of
    /// wrapping.
    /// </summary>
    static float Width(string line, int size) => new TextLayout().GetPreferredWidth(line, BookLayout.Settings(Face, 0, size));

    [Theory]
    [InlineData("古い書物《しょもつ》の頁《ページ》をめくると、見たこともない怪物《かいぶつ》が、こちらをじっと見つめていた。", "ja", 300, 26)]
    [InlineData("The drowned choir sings beneath the harbour, and nobody who hears it sleeps again.", "en", 280, 24)]
    [InlineData("古老说，港口下面住着一只会唱歌的怪物，听到歌声的人再也睡不着。", "zh", 260, 22)]
    public void EveryLineFitsTheWidthButItsHangingPunctuation(string marked, string language, float width, int size)
    {
        var text = BookLayout.Format(marked, Face, width, size, language, out _, out _);
        var lines = text.Split('\n');
        // Text left on one line would not exercise the breaking at all.
        Assert.True(lines.Length > 1);
        foreach (var line in lines)
        {
            // Blanks stay at line ends after a break and do not count towards the width.
            var measured = line.TrimEnd();
            // One closing mark may hang past the margin, so it is left out of the measurement.
            if (measured.Length > 1 && BookLayout.Hang.Contains(measured[^1])) measured = measured[..^1];
            // Lines are held to 97% of the width, not the full width.
            Assert.True(Width(measured, size) <= width * 0.97f, $"\"{line}\" is too wide");
        }
        // Breaking may only insert newlines: without them the text is the plain one, readings
        // removed.
        Assert.Equal(Ruby.Plain(marked), text.Replace("\n", ""));
    }

    [Fact]
    public void SettingsMeasureOneUnwrappedLineFromTheUpperLeft()
    {
        var settings = BookLayout.Settings(Face, 320, 24);
        Assert.Equal((Face, 24, 1.25f, false, false), (settings.font, settings.fontSize, settings.lineSpacing, settings.richText, settings.bestFit));
        Assert.Equal(HorizontalWrapMode.Overflow, settings.horizontalOverflow);
        Assert.Equal(VerticalWrapMode.Overflow, settings.verticalOverflow);
        Assert.Equal(TextAnchor.UpperLeft, settings.alignment);
        Assert.Equal(new System.Numerics.Vector2(320, 0), settings.extents);
        Assert.Equal(System.Numerics.Vector2.Zero, settings.pivot);
    }

    [Fact]
    public void BookSettingsWithoutAFontUseTheKitsBookFont()
    {
        var app = new GameApp { ui = new GameUI(null, Face, null, Face, null) };
        // With no font passed, the settings take the one from the kit.
        Assert.Same(Face, app.BookSettings(400, 20).font);
        Assert.Equal(1.6f, app.BookSettings(400, 20, line: 1.6f).lineSpacing);
        var other = FontLibrary.Fallback;
        Assert.Same(other, app.BookSettings(400, 20, other).font);
    }
}
