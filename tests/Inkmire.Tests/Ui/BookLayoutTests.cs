/*
 * Checks where book text breaks, with a measure that counts characters, so expected lines can be
 * worked out by hand. Wrap strips the readings with Ruby.Plain and passes the marked text, the
 * plain text and their mapping to BookLayout. The breaker uses the language rules alone until a
 * test calls LoadBreaks, which must come before wrapping.
 */
namespace Inkmire.Tests.Ui;

public sealed class BookLayoutTests
{
    // Every character one unit wide: widths below read as numbers of characters.
    static float Monospace(string s) => s.Split('\n').Max(line => line.Length);

    // The rules alone, without a phrase model, unless hand-chosen breaks are given.
    LineBreaker breaks = LineBreaker.Rules(() => "ja");

    /// <summary>
    /// Answers only to the name of the Japanese list and gives null for any other.
    /// </summary>
    void LoadBreaks(string text) => breaks = new LineBreaker(name => name == "DescriptionBreaks_ja" ? text : null, () => "ja");

    string Wrap(string marked, float width, string language)
    {
        var plain = Ruby.Plain(marked, out var raw);
        return BookLayout.Wrap(marked, plain, raw, Monospace, width, language, breaks);
    }

    [Theory]
    [InlineData("短い文です。", "ja")]
    [InlineData("short words", "en")]
    [InlineData("", "zh")]
    public void TextThatFitsIsUnchanged(string text, string language) =>
        Assert.Equal(Ruby.Plain(text), Wrap(text, 20, language));

    [Fact]
    public void EnglishBreaksAfterBlanksAndKeepsThemAtLineEnds() =>
        Assert.Equal("the quick \nbrown fox", Wrap("the quick brown fox", 10, "en"));

    [Fact]
    public void WordLongerThanTheLineBreaksAtTheLastCharacterThatFits() =>
        Assert.Equal("a \nsuper\ncalif\nragil\nistic \nb", Wrap("a supercalifragilistic b", 6, "en"));

    [Fact]
    public void KoreanBreaksBetweenWords() =>
        Assert.Equal("오래된 \n책을 \n읽는다", Wrap("오래된 책을 읽는다", 5, "ko"));

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(9)]
    public void JapaneseLinesObeyTheStartAndEndRules(float width)
    {
        const string text = "「ショゴス」は、ぐにゃっとした不定形の生きものだ。ちょっと見ると、ゼリーのようでもある。";
        var lines = Wrap(text, width, "ja").Split('\n');
        // No character may be lost or added by the breaks.
        Assert.Equal(text, string.Concat(lines));
        // The first line is skipped, and the last one below, because the text's own start and end
        // are not chosen breaks.
        foreach (var line in lines.Skip(1))
            Assert.DoesNotContain(line[0], "、。ーぁぃぅぇぉっゃゅょゎァィゥェォッャュョ」");
        foreach (var line in lines.SkipLast(1))
            Assert.NotEqual('「', line[^1]);
    }

    [Fact]
    public void CommaAndFullStopMayHangPastTheMargin()
    {
        // Five characters fit and the comma hangs. In the next case only four fit, so the full
        // stop has to go down together with the character before it.
        Assert.Equal("あいうえお、\nかきくけこ。", Wrap("あいうえお、かきくけこ。", 6, "ja"));
        Assert.Equal("あいうえ\nお。か", Wrap("あいうえお。か", 5, "zh"));
    }

    [Fact]
    public void RubyBaseIsNeverSplit() =>
        Assert.Equal("あいう\n怪物です", Wrap("あいう怪物《かいぶつ》です", 5, "ja"));

    [Fact]
    public void HandChosenBreaksAreTheOnlyCandidates()
    {
        LoadBreaks("# chosen points\n古き/神の/書物《しょもつ》を/読む\n");
        Assert.Equal("古き神の\n書物を読む", Wrap("古き神の書物《しょもつ》を読む", 6, "ja"));
        // Positions count characters of the plain text, without the reading.
        Assert.Equal([2, 4, 7], breaks.BreakPoints("古き神の書物《しょもつ》を読む", "古き神の書物を読む", null, "ja"));
    }

    [Fact]
    public void HandChosenBreaksApplyOnlyToJapanese()
    {
        LoadBreaks("古き/神の/書物《しょもつ》を/読む");
        var plain = Ruby.Plain("古き神の書物《しょもつ》を読む", out var raw);
        // For Chinese the list is ignored: each gap is a candidate except 5, which lies inside the
        // word with a reading.
        Assert.Equal([1, 2, 3, 4, 6, 7, 8], breaks.BreakPoints("古き神の書物《しょもつ》を読む", plain, raw, "zh"));
    }

    [Fact]
    public void WithoutAFittingMarkTheLineBreaksBetweenCharacters()
    {
        LoadBreaks("古き/神の/書物《しょもつ》を/読む");
        // Two characters fit per line. The third marked phrase has three, so it is broken between
        // characters instead.
        Assert.Equal("古き\n神の\n書物\nを\n読む", Wrap("古き神の書物《しょもつ》を読む", 3, "ja"));
    }

    [Fact]
    public void LaterLineForTheSameDescriptionReplacesTheEarlier()
    {
        LoadBreaks("古き/神の書物\r\n古き神/の書物\r\n");
        // Both lines describe the same text, so only the later mark, at 3, counts; Windows line
        // ends are accepted.
        Assert.Equal([3], breaks.BreakPoints("古き神の書物", "古き神の書物", null, "ja"));
    }

    [Fact]
    public void MarkInsideAReadingIsIgnored()
    {
        LoadBreaks("怪物《かい/ぶつ》だ");
        Assert.Empty(breaks.BreakPoints("怪物《かいぶつ》だ", "怪物だ", null, "ja"));
        // With no candidate left and room for one character, even a word under a reading is split.
        Assert.Equal("怪\n物\nだ", Wrap("怪物《かいぶつ》だ", 1.5f, "ja"));
    }

    [Theory]
    [InlineData("あいう", "ja", "あ\nい\nう")]
    [InlineData("ab cd", "en", "a\nb\n \nc\nd")]
    [InlineData("怪物《かいぶつ》", "ja", "怪\n物")]
    public void WidthBelowOneCharacterGivesOneCharacterPerLine(string text, string language, string expected) =>
        Assert.Equal(expected, Wrap(text, 0.5f, language));

    [Fact]
    public void FormatWithRubyMapsSpansOntoTheWrappedText()
    {
        var text = BookLayout.Format("あいう怪物《かいぶつ》です", Monospace, 5, "ja", breaks, out var spans, out var line);
        Assert.Equal("あいう\n怪物です", text);
        // The word starts at 3 in the plain text and at 4 once the newline before it is counted.
        Assert.Equal([new Ruby.Span(4, 2, "かいぶつ")], spans);
        // Text with readings gets wider line spacing, 1.6 instead of 1.25.
        Assert.Equal(1.6f, line);
    }

    [Fact]
    public void FormatWithoutRubyUsesBookSpacing()
    {
        Assert.Equal("the \nbook", BookLayout.Format("the book", Monospace, 5, "en", breaks, out var spans, out var line));
        Assert.Empty(spans);
        Assert.Equal(1.25f, line);
    }

    [Fact]
    public void NoStartAndNoEndHoldTheirCharacterCounts()
    {
        // The counts catch an accidental edit to these lists, which would shift breaks throughout
        // the book.
        Assert.Equal(59, BookLayout.NoStart.Length);
        Assert.Equal(14, BookLayout.NoEnd.Length);
        Assert.Equal(6, BookLayout.Hang.Length);
    }
}
