namespace Inkmire.Engine.Tests;

public sealed class LineFittingTests
{
    // Every character one unit wide.
    readonly struct Monospace : ILineWidth
    {
        public float Width(int from, int to) => to - from;
    }

    // Breaks written into the text: "|" a phrase boundary, "+" a break the rules allow, a digit
    // 1–9 a rule break ranked that high; the marks themselves take no room.
    sealed class Marks : ILineBreaks
    {
        public void Classify(string text, Span<BreakKind> kinds) { }

        public bool Hangs(char c) => c is '、' or '。' or ',';
    }

    static string Fit(string marked, float limit, int room = 0)
    {
        var text = new System.Text.StringBuilder();
        var kinds = new List<BreakKind>();
        var next = BreakKind.None;
        foreach (var c in marked)
        {
            if (c == '|') next = BreakKind.Phrase;
            else if (c == '+') next = BreakKind.Rule;
            else if (c is >= '1' and <= '9') next = (BreakKind)(c - '0' + 1);
            else
            {
                text.Append(c);
                kinds.Add(next);
                next = BreakKind.None;
            }
        }
        var plain = text.ToString();
        var cuts = new List<int>();
        LineFitting.Cut(plain, kinds.ToArray(), new Marks(), new Monospace(), limit, cuts, room);
        for (var i = cuts.Count - 1; i >= 0; i--) plain = plain.Insert(cuts[i], "\n");
        return plain;
    }

    [Theory]
    // A line that fits only with its comma hanging keeps the line feed after it single.
    [InlineData("あ+い+う+え、\n+か+き", 4, "あいうえ、\nかき")]
    [InlineData("あ+い+う+え\n\n+か", 4, "あいうえ\n\nか")]
    // The last phrase boundary that fits wins over later rule breaks.
    [InlineData("abcd|e+f+gh|ij", 7, "abcd\nefghij")]
    // Without a phrase boundary, the best-ranked rule break; equals go to the latest.
    [InlineData("abc5de2f2gh+ij", 7, "abc\ndefghij")]
    [InlineData("abc+de+f+gh+ij", 7, "abcdef\nghij")]
    // Without any break, a cut after the last character that fits.
    [InlineData("abcdefghij", 4, "abcd\nefgh\nij")]
    // A break that would leave its line less than a third full serves only when nothing lies further on.
    [InlineData("a|bcdef+ghij", 9, "abcdef\nghij")]
    public void LinesBreakAtTheBestPlaceThatFits(string marked, float limit, string expected) =>
        Assert.Equal(expected, Fit(marked, limit));

    [Theory]
    // Phrases take a third line only where the room holds one.
    [InlineData("ab|cdef+gh|ijkl", 6, 2, "abcdef\nghijkl")]
    [InlineData("ab|cdef+gh|ijkl", 6, 3, "ab\ncdefgh\nijkl")]
    // The spare line goes to the first paragraph that wants it.
    [InlineData("ab|cdef+gh|ijkl\nab|cdef+gh|ijkl", 6, 5, "ab\ncdefgh\nijkl\nabcdef\nghijkl")]
    public void PhrasesSpendOnlyTheLinesTheRoomHolds(string marked, float limit, int room, string expected) =>
        Assert.Equal(expected, Fit(marked, limit, room));

    [Theory]
    // The widow takes the previous line's last phrase…
    [InlineData("abc|def|gh|i", 8, "abcdef\nghi")]
    // …or, in a line without phrases, the least the rules allow.
    [InlineData("abc+d+e+f+g+h+i", 8, "abcdef\nghi")]
    // A widow that nothing can join stays.
    [InlineData("abcdefgh|i", 8, "abcdefgh\ni")]
    public void AParagraphsLastLineIsNoWidowWhenAPhraseCanJoinIt(string marked, float limit, string expected) =>
        Assert.Equal(expected, Fit(marked, limit));

    [Fact]
    public void ALayoutGivenBreaksKeepsItsLineFeedsAndHangsItsCommas()
    {
        var settings = new TextSettings
        {
            font = TestFonts.Cjk, fontSize = 10, extents = new System.Numerics.Vector2(41, 100),
            horizontalOverflow = HorizontalWrapMode.Wrap, breaks = new EveryPlace(),
        };
        var layout = new TextLayout();
        Assert.True(layout.Populate("あいうえ、\nかき", settings));
        Assert.Equal([0, 6], layout.lines.Select(l => l.startCharIdx));
        // A comma hangs past the margin where the line breaks, and stays in the width where the text does.
        Assert.True(layout.Populate("あいうえ、かきく", settings));
        Assert.Equal([0, 5], layout.lines.Select(l => l.startCharIdx));
        Assert.True(layout.size.X <= 41);
    }

    sealed class EveryPlace : ILineBreaks
    {
        public void Classify(string text, Span<BreakKind> kinds)
        {
            for (var i = 1; i < text.Length; i++) kinds[i] = BreakKind.Rule;
        }

        public bool Hangs(char c) => c == '、';
    }
}
