/*
 * Checks how TextLayout breaks, places, measures and draws text. Lay fills a new layout, insists
 * that Populate succeeds and hands it back; the tests then read its lines, characters and size, or
 * pass it to BuildQuads with a fresh atlas. Most expected numbers rest on ideographs being exactly
 * as wide as the font size, 20 unless a test sets another. Positions are measured from the pivot,
 * by default the rectangle's upper left corner, with y pointing up, so text runs towards negative
 * y. Line starts are indexes into the given string, line feeds included.
 */
namespace Inkmire.Engine.Tests;

public class TextLayoutTests
{
    static TextLayout Lay(string text, TextSettings s)
    {
        var layout = new TextLayout();
        Assert.True(layout.Populate(text, s));
        return layout;
    }

    static int[] LineStarts(TextLayout l) => l.lines.Select(x => x.startCharIdx).ToArray();

    [Fact]
    public void Ideographs_wrap_where_the_next_one_would_pass_the_width()
    {
        var l = Lay("一二三四五六七八九十", TestFonts.Settings(100, 300));
        Assert.Equal(new[] { 0, 5 }, LineStarts(l));
        Assert.Equal(10, l.characterCount);
        for (int i = 0; i < 10; i++)
        {
            // The caret starts again from the left on the second line: character 6 stands at 20 *
            // (6 % 5) = 20, not at 120.
            Assert.Equal(20f * (i % 5), l.characters[i].cursorPos.X, 3);
            Assert.Equal(20f, l.characters[i].charWidth, 3);
        }
        // Lines stack downwards without a gap at the default spacing, so the second top is the
        // first top less the first line's height.
        Assert.Equal(l.lines[0].topY - l.lines[0].height, l.lines[1].topY, 3);
    }

    /// <summary>
    /// A width of 80 holds four ideographs, and the rules then pull the break back by one. A line
    /// feed counts as a character of the line it ends, so the text after "一二\n" starts at 3; when
    /// nothing follows, an empty line still starts there, at the text's length.
    /// </summary>
    [Theory]
    [InlineData("一二三四、五六", 80, new[] { 0, 3 })] // "、" may not begin a line: 四 moves down with it
    [InlineData("一二三「四五六", 80, new[] { 0, 3 })] // "「" may not end a line
    [InlineData("一二三四五六七八", 1000, new[] { 0 })]
    [InlineData("一二\n三四", 1000, new[] { 0, 3 })]
    [InlineData("一二\n", 1000, new[] { 0, 3 })]
    public void Line_breaks_follow_the_east_asian_rules(string text, float width, int[] starts)
    {
        Assert.Equal(starts, LineStarts(Lay(text, TestFonts.Settings(width, 300))));
    }

    [Fact]
    public void Latin_text_breaks_between_words_and_a_long_word_between_characters()
    {
        var font = TestFonts.Cjk;
        // Latin letters are not one em wide, so the widths are built from the face's own advances
        // instead of fixed numbers.
        var word = font.Advance('a', 20) * 2;
        var space = font.Advance(' ', 20);
        var width = word * 2 + space + 1; // "aa aa" fits, "aa aa aa" does not
        // The space at index 5 stays with the first line, so the second begins at the letter at 6.
        Assert.Equal(new[] { 0, 6 }, LineStarts(Lay("aa aa aa", TestFonts.Settings(width, 300))));

        // Three letters and half a unit of slack: seven letters without a break opportunity split
        // into 3, 3 and 1.
        var narrow = font.Advance('a', 20) * 3 + 0.5f;
        Assert.Equal(new[] { 0, 3, 6 }, LineStarts(Lay("aaaaaaa", TestFonts.Settings(narrow, 300))));
    }

    /// <summary>
    /// In the second case 二, the space, the joiner and 三 take exactly 60 together, which leaves 一
    /// alone before them and 四 alone after, at index 5. In the last case 二, the no-break space and
    /// 三 fit in 50 only by themselves, so 四 starts a third line at 4.
    /// </summary>
    [Theory]
    [InlineData("一二\u3000三四", 60, new[] { 0, 3 })] // an ideographic space is a break opportunity
    [InlineData("一二\u3000\u2060三四", 60, new[] { 0, 1, 5 })] // a word joiner holds the space to 三, so all three move down with 二
    [InlineData("一\u00A0二三四", 50, new[] { 0, 3 })] // no break on either side of a no-break space
    [InlineData("一二\u00A0三四", 50, new[] { 0, 1, 4 })]
    public void Word_joiners_and_no_break_spaces_hold_their_neighbours(string text, float width, int[] starts)
    {
        Assert.Equal(starts, LineStarts(Lay(System.Text.RegularExpressions.Regex.Unescape(text), TestFonts.Settings(width, 300))));
    }

    [Fact]
    public void A_word_joiner_takes_no_width_and_draws_nothing()
    {
        var plain = Lay("一二", TestFonts.Settings(1000, 300));
        var joined = Lay("一\u2060二", TestFonts.Settings(1000, 300));
        Assert.Equal(0f, joined.characters[1].charWidth, 3);
        // The joiner still occupies index 1, so 二 is character 2 here and character 1 in the plain
        // text, yet both stand at the same place.
        Assert.Equal(plain.characters[1].cursorPos.X, joined.characters[2].cursorPos.X, 3);
        Assert.Equal(plain.size.X, joined.size.X, 3);
    }

    [Fact]
    public void A_width_narrower_than_one_character_still_takes_one_per_line()
    {
        // A line has to take at least one character even when it does not fit; one that took none
        // would never get further in the text.
        var l = Lay("一二三", TestFonts.Settings(5, 300));
        Assert.Equal(new[] { 0, 1, 2 }, LineStarts(l));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 30f)]
    [InlineData(TextAnchor.LowerRight, 60f)]
    public void Alignment_places_the_line_in_the_rectangle(TextAnchor align, float x)
    {
        // Two ideographs take 40 of the 100 units, and the 60 left over go wholly to the right,
        // half to each side, or wholly to the left.
        var s = TestFonts.Settings(100, 100, align: align);
        var l = Lay("一二", s);
        Assert.Equal(x, l.characters[0].cursorPos.X, 3);
        var lineHeight = TestFonts.Cjk.LineHeight(20);
        // The free height is 100 less one line; it is negated because y points up and the
        // rectangle's top is at 0.
        var expectedTop = align switch
        {
            TextAnchor.UpperLeft => 0f,
            TextAnchor.MiddleCenter => -(100 - lineHeight) / 2,
            _ => -(100 - lineHeight),
        };
        Assert.Equal(expectedTop, l.lines[0].topY, 3);
    }

    [Fact]
    public void The_pivot_moves_the_rectangle_not_the_text_within_it()
    {
        var s = TestFonts.Settings(100, 100);
        // With the pivot in the middle of a 100 by 100 rectangle, the upper left corner, where the
        // text begins, lies at (-50, 50).
        s.pivot = new(0.5f, 0.5f);
        var l = Lay("一", s);
        Assert.Equal(-50f, l.characters[0].cursorPos.X, 3);
        Assert.Equal(50f, l.lines[0].topY, 3);
    }

    [Fact]
    public void Line_spacing_sets_the_distance_between_line_tops()
    {
        // A width of 40 holds two ideographs, so six make the three lines whose two distances are
        // compared.
        var s = TestFonts.Settings(40, 500);
        s.lineSpacing = 1.5f;
        var l = Lay("一二三四五六", s);
        Assert.Equal(3, l.lines.Count);
        var pitch = TestFonts.Cjk.LineHeight(20) * 1.5f;
        // Precision 0 compares whole units, so a small rounding of the line tops does not fail the
        // test.
        Assert.Equal(pitch, l.lines[0].topY - l.lines[1].topY, 0);
        Assert.Equal(pitch, l.lines[1].topY - l.lines[2].topY, 0);
    }

    [Fact]
    public void Letter_spacing_widens_the_caret_steps_but_not_the_last_character()
    {
        var s = TestFonts.Settings(1000, 100, wrap: false);
        s.letterSpacing = 5;
        var l = Lay("一二三", s);
        // Each step is the advance of 20 plus 5.
        Assert.Equal(new[] { 0f, 25f, 50f }, l.characters.Select(c => c.cursorPos.X).ToArray());
        // Only the two gaps between three characters count: 3 * 20 + 2 * 5 = 70, not 75.
        Assert.Equal(70f, new TextLayout().GetPreferredWidth("一二三", s), 3);
    }

    [Fact]
    public void Truncation_drops_the_lines_below_the_rectangle()
    {
        var lineHeight = TestFonts.Cjk.LineHeight(20);
        // The extra unit keeps rounding from costing the second line, and is far too little for a
        // third.
        var s = TestFonts.Settings(40, lineHeight * 2 + 1);
        s.verticalOverflow = VerticalWrapMode.Truncate;
        var l = Lay("一二三四五六", s);
        Assert.Equal(2, l.lines.Count);
        // The count covers only the characters of the lines that were kept, two in each of two
        // lines.
        Assert.Equal(4, l.characterCount);

        s.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(6, Lay("一二三四五六", s).characterCount);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits_between_the_minimum_and_the_set_size()
    {
        var s = TestFonts.Settings(100, 200, size: 40, wrap: false);
        s.bestFit = true;
        s.minSize = 8;
        s.maxSize = 40;
        // Ten characters in 100 units allow size 10. Two characters at 40 take only 80, so the
        // next call stops at the maximum.
        Assert.Equal(10, Lay("一二三四五六七八九十", s).fontSizeUsed);
        Assert.Equal(40, Lay("一二", s).fontSizeUsed);

        s.minSize = 14;
        Assert.Equal(14, Lay("一二三四五六七八九十", s).fontSizeUsed); // never below the minimum
    }

    [Fact]
    public void Best_fit_with_wrapping_shrinks_until_the_lines_fit_the_height()
    {
        var s = TestFonts.Settings(100, 100, size: 50);
        s.bestFit = true;
        s.minSize = 5;
        s.maxSize = 50;
        var l = Lay("一二三四五六七八九十一二三四五六七八九十", s);
        var size = l.fontSizeUsed;
        // The hundredth allows for floating-point error in the summed line heights.
        Assert.True(l.size.Y <= 100.01f);
        // One size up has to be too tall, or the size found was not the largest. New settings are
        // used because s has best fit switched on and would shrink the text again.
        var bigger = TestFonts.Settings(100, 100, size: size + 1);
        Assert.True(new TextLayout().GetPreferredHeight("一二三四五六七八九十一二三四五六七八九十", bigger) > 100);
    }

    [Fact]
    public void Preferred_width_ignores_wrapping_and_preferred_height_wraps_at_the_width()
    {
        var s = TestFonts.Settings(60, 10);
        Assert.Equal(200f, TextLayout.PreferredWidth("一二三四五六七八九十", s), 3);
        // The widest line decides, here the first with three ideographs, not the sum of both.
        Assert.Equal(60f, TextLayout.PreferredWidth("一二三\n四", s), 3);
        var lh = TestFonts.Cjk.LineHeight(20);
        // Three ideographs fit in 60, so ten need four lines; the rectangle's height of 10 has no
        // part in it.
        Assert.Equal(lh * 4, TextLayout.PreferredHeight("一二三四五六七八九十", s), 2);
        s.lineSpacing = 2;
        // Spacing applies to the steps between lines, not to the first: one plain line and three
        // steps of double height make seven line heights.
        Assert.Equal(lh + lh * 2 * 3, TextLayout.PreferredHeight("一二三四五六七八九十", s), 2);
    }

    [Fact]
    public void A_colour_tag_has_no_width_and_tints_its_span()
    {
        var s = TestFonts.Settings(1000, 100, wrap: false);
        s.richText = true;
        const string text = "<color=#FF0000>赤</color>白";
        var l = Lay(text, s);
        // Tags keep their places in the character list, which is why IndexOf on the raw text can
        // be used to look up a character below.
        Assert.Equal(text.Length, l.characterCount);
        var red = text.IndexOf('赤');
        Assert.Equal(0f, l.characters[red].cursorPos.X, 3);
        Assert.Equal(20f, l.characters[text.IndexOf('白')].cursorPos.X, 3);
        var quads = new List<TextQuad>();
        l.BuildQuads(quads, new GlyphAtlas(256));
        Assert.Equal(2, quads.Count);
        Assert.Equal(new Color(1, 0, 0), quads[0].color);
        Assert.Equal(Color.White, quads[1].color);
        Assert.Equal(40f, TextLayout.PreferredWidth(text, s), 3);

        s.richText = false;
        // With rich text off the tags are measured as ordinary letters, far beyond the 40 of the
        // two ideographs.
        Assert.True(TextLayout.PreferredWidth(text, s) > 100);
    }

    [Fact]
    public void Two_threads_measuring_at_once_each_get_their_own_width()
    {
        // Measuring keeps working lists in its layout; two hosts on two threads measure side by side.
        float Width(string text) => TextLayout.PreferredWidth(text, TestFonts.Settings(1000, 100, wrap: false));
        // The reference widths are taken before the second thread starts, when nothing can disturb
        // them.
        float one = Width("一"), three = Width("一二三");
        // Both threads wait here for each other, so that their loops overlap instead of running
        // one after the other.
        using var start = new Barrier(2);
        float[] Measure(string text)
        {
            // The settings are made on the thread that measures, because TestFonts hands each
            // thread its own face; doing so before the barrier also keeps the font's loading out
            // of the race.
            var settings = TestFonts.Settings(1000, 100, wrap: false);
            start.SignalAndWait();
            var widths = new float[5000];
            for (int i = 0; i < widths.Length; i++) widths[i] = TextLayout.PreferredWidth(text, settings);
            return widths;
        }
        float[] ones = [], threes = [];
        var other = new Thread(() => threes = Measure("一二三"));
        other.Start();
        ones = Measure("一");
        // The other thread assigns threes, so it has to finish before the array is read.
        other.Join();
        Assert.All(ones, w => Assert.Equal(one, w));
        Assert.All(threes, w => Assert.Equal(three, w));
    }

    [Fact]
    public void A_line_feed_draws_no_glyph()
    {
        var l = Lay("一\n二", TestFonts.Settings(1000, 100, wrap: false));
        Assert.Equal(new[] { 0, 2 }, LineStarts(l));
        var quads = new List<TextQuad>();
        l.BuildQuads(quads, new GlyphAtlas(256));
        // A quad's charIndex points into the text; index 1, the line feed, is missing.
        Assert.Equal(new[] { 0, 2 }, quads.Select(q => q.charIndex).ToArray());
    }

    [Fact]
    public void Characters_missing_from_a_face_come_from_the_cjk_fallback()
    {
        var klee = TestFonts.Klee;
        Assert.True(klee.HasCharacter('あ'));
        // The face must really lack this character, or the fallback would not be exercised.
        Assert.False(klee.HasCharacter('한'));
        FontLibrary.Fallback = TestFonts.Cjk;
        var (face, glyph) = klee.Resolve('한');
        Assert.Same(TestFonts.Cjk, face);
        // Glyph 0 is the one a font shows for a missing character.
        Assert.NotEqual(0, glyph);
        var l = Lay("あ한", TestFonts.Settings(1000, 100, font: klee));
        // The width has to come from the face that draws the character, not from the one asked
        // for.
        Assert.Equal(TestFonts.Cjk.Advance('한', 20), l.characters[1].charWidth, 3);
        var quads = new List<TextQuad>();
        l.BuildQuads(quads, new GlyphAtlas(256));
        Assert.Equal(2, quads.Count);
    }

    [Fact]
    public void A_surrogate_pair_is_one_glyph_over_two_characters()
    {
        var l = Lay("𠀋一", TestFonts.Settings(1000, 100));
        Assert.Equal(3, l.characterCount);
        // The text is counted in UTF-16 units: the first half of the pair carries the whole width
        // and the second none, so 一, at index 2, starts where the first half's width ends.
        Assert.Equal(0f, l.characters[1].charWidth);
        Assert.Equal(l.characters[0].charWidth, l.characters[2].cursorPos.X, 3);
    }

    [Fact]
    public void Empty_text_has_one_empty_line_for_the_caret()
    {
        var l = Lay("", TestFonts.Settings(100, 100));
        Assert.Single(l.lines);
        Assert.Equal(0, l.characterCount);
    }

    [Fact]
    public void Quads_carry_one_glyph_each_and_skip_blanks()
    {
        var l = Lay("一 二", TestFonts.Settings(1000, 100));
        var quads = new List<TextQuad>();
        l.BuildQuads(quads, new GlyphAtlas(256));
        // The space takes up index 1 and moves 二 along, but has no quad.
        Assert.Equal(new[] { 0, 2 }, quads.Select(q => q.charIndex).ToArray());
        foreach (var q in quads)
        {
            Assert.True(q.max.X > q.min.X && q.max.Y > q.min.Y);
            Assert.InRange(q.max.Y, -30, 0.01f); // below the top edge of the line, y up
        }
    }

    // The drawn ink of a layout: left, bottom, right and top of its quads.
    static (float l, float b, float r, float t) Ink(TextLayout layout)
    {
        var quads = new List<TextQuad>();
        layout.BuildQuads(quads, new GlyphAtlas(512));
        // Min and Max throw on an empty list, so the layout must have drawn at least one glyph.
        return (quads.Min(q => q.min.X), quads.Min(q => q.min.Y), quads.Max(q => q.max.X), quads.Max(q => q.max.Y));
    }

    [Theory]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.LowerRight)]
    public void Aligned_by_geometry_the_ink_meets_the_edges_or_centre_that_the_advances_and_line_box_miss(TextAnchor anchor)
    {
        const float w = 300, h = 120;
        var s = TestFonts.Settings(w, h, 48, anchor, wrap: false);
        var plain = Ink(Lay("한국어", s));
        // The change goes into a copy, so the two settings differ in this one flag.
        var geo = s.Copy();
        geo.alignByGeometry = true;
        var ink = Ink(Lay("한국어", geo));
        // This relies on TextAnchor running row by row, three to a row, from the upper left: a
        // value of 4 gives column 1 and row 1, the centre.
        int column = (int)anchor % 3, row = (int)anchor / 3;
        // Distance of the ink from its target: the left edge at 0, the middle at w / 2 or the
        // right edge at w.
        float Across((float l, float b, float r, float t) i) => column switch { 0 => i.l, 1 => (i.l + i.r) / 2 - w / 2, _ => i.r - w };
        // The same downwards, where the top is 0 and the bottom is -h, so h is added rather than
        // taken away.
        float Down((float l, float b, float r, float t) i) => row switch { 0 => i.t, 1 => (i.t + i.b) / 2 + h / 2, _ => i.b + h };
        Assert.InRange(Across(ink), -1.5f, 1.5f);
        Assert.InRange(Down(ink), -1.5f, 1.5f);
        // The line box leaves room above and below Hangul that the plain layout keeps.
        Assert.True(Math.Abs(Down(plain)) > 2, $"the plain layout's ink is already {Down(plain)} from the edge");
        // Aligning by geometry moves the ink without stretching it.
        Assert.Equal(plain.r - plain.l, ink.r - ink.l, 2);
    }
}
