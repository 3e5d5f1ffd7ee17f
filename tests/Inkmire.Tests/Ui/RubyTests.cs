/*
 * Checks the text side of readings, without any layout. Ruby.Plain turns markup such as 怪物《かいぶつ》
 * into plain text plus spans (start, length, reading) that index into it. Ruby.Rebreak takes that
 * plain text, a copy with line feeds inserted and the spans, moves feeds out of annotated bases
 * and returns spans that fit the result. Index and Original relate positions in the plain and
 * broken texts.
 */
using Span = Inkmire.Ruby.Span;

namespace Inkmire.Tests.Ui;

public sealed class RubyTests
{
    /// <summary>
    /// Without ｜ the base is the run of kanji before 《, with 々 counted as kanji; ｜ marks an
    /// explicit start, so kana can be a base too. A ｜ is removed even when no reading follows,
    /// whereas brackets stay as text if the reading is empty, unclosed or not kana, or the base is
    /// empty.
    /// </summary>
    public static TheoryData<string, string, Span[]> Markup => new()
    {
        { "怪物《かいぶつ》の｜影絵《かげえ》", "怪物の影絵", [new(0, 2, "かいぶつ"), new(3, 2, "かげえ")] },
        { "ただの文章｜です", "ただの文章です", [] },
        { "あ《い》", "あ《い》", [] },
        { "漢字《カンジ》", "漢字", [new(0, 2, "カンジ")] },
        { "漢字《かんじー》", "漢字", [new(0, 2, "かんじー")] },
        { "漢字《kanji》", "漢字《kanji》", [] },
        { "漢字《》", "漢字《》", [] },
        { "漢字《かんじ", "漢字《かんじ", [] },
        { "その古書《こしょ》", "その古書", [new(2, 2, "こしょ")] },
        { "｜ネクロ・ノミコン《ねくろのみこん》だ", "ネクロ・ノミコンだ", [new(0, 8, "ねくろのみこん")] },
        { "文字｜《もじ》", "文字《もじ》", [] },
        { "々《のま》", "々", [new(0, 1, "のま")] },
        { "｜の《に》", "の", [new(0, 1, "に")] },
        { "一月《いちがつ》と二月《にがつ》", "一月と二月", [new(0, 2, "いちがつ"), new(3, 2, "にがつ")] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void PlainSplitsMarkupIntoTextAndSpans(string marked, string plain, Span[] spans)
    {
        Assert.Equal(plain, Ruby.Plain(marked, out var found));
        Assert.Equal(spans, found);
    }

    [Fact]
    public void PlainOfMissingTextIsEmpty()
    {
        Assert.Equal("", Ruby.Plain(null, out var spans));
        Assert.Empty(spans);
    }

    [Fact]
    public void PendingExplicitBaseIsForgottenAfterAnInvalidReading()
    {
        // The ｜ applies to the first 《 only; the second reading takes the kanji run before it.
        Assert.Equal("ア《x》ア古書", Ruby.Plain("｜ア《x》ア古書《こしょ》", out var spans));
        // The refused 《x》 stays in the text and counts: ア《x》ア fills indices 0 to 4, so 古 is at 5.
        Assert.Equal([new Span(5, 2, "こしょ")], spans);
    }

    /// <summary>
    /// The two numbers are a start and an exclusive end: 1 to 4 covers かカー. An empty range is no
    /// reading.
    /// </summary>
    [Fact]
    public void ReadingAcceptsOnlyKanaAndProlongedMark()
    {
        Assert.True(Ruby.Reading("xかカーx", 1, 4));
        Assert.False(Ruby.Reading("xかaカ", 1, 4));
        Assert.False(Ruby.Reading("かな", 1, 1));
    }

    [Fact]
    public void LineFeedInsideBaseMovesBeforeIt()
    {
        var plain = Ruby.Plain("あいう怪物《かいぶつ》だ", out var spans);
        // The feed between 怪 and 物 goes in front of the base, which shifts the span's start from 3
        // to 4.
        var text = Ruby.Rebreak(plain, "あいう怪\n物だ", spans, out var mapped);
        Assert.Equal("あいう\n怪物だ", text);
        Assert.Equal([new Span(4, 2, "かいぶつ")], mapped);
    }

    [Fact]
    public void LineFeedAlreadyBeforeBaseIsNotDoubled()
    {
        var plain = Ruby.Plain("あ\n怪物《かいぶつ》", out var spans);
        // Moving the inner feed would put two in a row, so it is dropped and the start stays 2.
        Assert.Equal("あ\n怪物", Ruby.Rebreak(plain, "あ\n怪\n物", spans, out var mapped));
        Assert.Equal([new Span(2, 2, "かいぶつ")], mapped);
    }

    [Fact]
    public void SpansAfterInsertedBreaksAreShifted()
    {
        var plain = Ruby.Plain("古い書物《しょもつ》と怪物《かいぶつ》", out var spans);
        var text = Ruby.Rebreak(plain, "古い\n書物と\n怪物", spans, out var mapped);
        Assert.Equal("古い\n書物と\n怪物", text);
        // Starts were 2 and 5; one inserted feed precedes the first base and two precede the
        // second, giving 3 and 7.
        Assert.Equal([new Span(3, 2, "しょもつ"), new Span(7, 2, "かいぶつ")], mapped);
    }

    [Fact]
    public void LineFeedOfThePlainTextIsNeverMoved()
    {
        // This feed is part of the source and counts in the length of 3; only feeds added by
        // breaking may move.
        var plain = Ruby.Plain("｜怪\n物《かいぶつ》", out var spans);
        Assert.Equal([new Span(0, 3, "かいぶつ")], spans);
        Assert.Equal("怪\n物", Ruby.Rebreak(plain, "怪\n物", spans, out var mapped));
        Assert.Equal([new Span(0, 3, "かいぶつ")], mapped);
    }

    /// <summary>
    /// Moving the feed forward would open the text with an empty line, so it disappears.
    /// </summary>
    [Fact]
    public void BreakInsideABaseAtTheStartIsDropped()
    {
        var plain = Ruby.Plain("怪物《かいぶつ》だ", out var spans);
        Assert.Equal("怪物だ", Ruby.Rebreak(plain, "怪\n物だ", spans, out var mapped));
        Assert.Equal([new Span(0, 2, "かいぶつ")], mapped);
    }

    [Fact]
    public void RebreakWithoutSpansReturnsTheBrokenText()
    {
        Assert.Equal("あ\nい", Ruby.Rebreak("あい", "あ\nい", [], out var mapped));
        Assert.Empty(mapped);
    }

    [Fact]
    public void IndexAndOriginalAlignPlainCharactersAcrossInsertions()
    {
        const string plain = "abc", text = "a\nb\nc";
        Assert.Equal([0, 2, 4], new[] { 0, 1, 2 }.Select(i => Ruby.Index(plain, text, i)));
        // An index past the end of the plain text gives the last character's position, 4.
        Assert.Equal(4, Ruby.Index(plain, text, 7));
        Assert.Equal([true, false, true, false, true], Enumerable.Range(0, 5).Select(k => Ruby.Original(plain, text, k)));
    }
}
