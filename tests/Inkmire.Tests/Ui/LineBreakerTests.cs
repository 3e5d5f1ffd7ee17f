/*
 * Checks where lines may break and where they do. The talk tests go through BookLayout.Format with
 * the language's Hand face and a LineBreaker fed by the shipped resources, so the expected lines
 * rest on glyph widths as well as on phrase data; a change of font, size or width can move them.
 * Other tests ask LineBreaker for its break points directly, or lay text out through TextLayout
 * with the breaker in its settings.
 */
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

/// <summary>
/// Talk lines broken as the message window breaks them: the kit's handwriting face of the language,
/// at the text widths and sizes of the talk windows on the desktop and on the phone.
/// </summary>
public sealed class LineBreakerTests
{
    // The text areas of the talk windows (the window less its padding) and their type sizes.
    const float BottomDesktop = 1026, BottomPhone = 1086, DrawingDesktop = 424, DrawingPhone = 568;
    const int BottomDesktopSize = 32, BottomPhoneSize = 40, DrawingDesktopSize = 28, DrawingPhoneSize = 35;

    // The heights of those text areas, by their widths.
    static readonly Dictionary<float, float> Heights = new()
    {
        [BottomDesktop] = 166, [BottomPhone] = 176, [DrawingDesktop] = 188, [DrawingPhone] = 238,
    };

    /// <summary>
    /// The width also looks up the height, so only the four talk-window widths work; another throws
    /// KeyNotFoundException. The room is worked out from that area at the given type size and
    /// handed to Format with the breaker.
    /// </summary>
    static string Break(string text, string language, float width, int size)
    {
        var breaks = new LineBreaker(Resources.LoadText, () => language);
        var face = GameUI.ForLanguage(language).Hand;
        var room = TextLayout.Room(new TextSettings { font = face, lineSpacing = 1.25f, extents = new(width, Heights[width]) }, size);
        return BookLayout.Format(text, face, width, size, language, breaks, room, out _, out _);
    }

    /// <summary>
    /// Each row gives language, text, width, type size and expected lines. Line feeds in the text
    /// reappear in the expected lines, and the extra ones are the wraps. A full-width space before
    /// a wrap stays at the end of its line. Where one text has a desktop and a phone row, the
    /// breaks may differ, since the larger phone type fits fewer characters.
    /// </summary>
    public static TheoryData<string, string, float, int, string> TalkLines => new()
    {
        // "ようこそ" and "美術部" stay whole.
        { "ja", "おっ、来たわね、新入部員！　ミスカトニック大学美術部へようこそ！\n私は部長のトースよ。よろしくね！", BottomDesktop, BottomDesktopSize,
            "おっ、来たわね、新入部員！　\nミスカトニック大学美術部へようこそ！\n私は部長のトースよ。よろしくね！" },
        { "ja", "おっ、来たわね、新入部員！　ミスカトニック大学美術部へようこそ！\n私は部長のトースよ。よろしくね！", BottomPhone, BottomPhoneSize,
            "おっ、来たわね、新入部員！　\nミスカトニック大学美術部へようこそ！\n私は部長のトースよ。よろしくね！" },
        // "美術部" stays whole after a full stop.
        { "ja", "もしかしたら、あなたには特別な才能があるのかもしれないわね。美術部に入ってくれて、本当に嬉しいわ！", BottomDesktop, BottomDesktopSize,
            "もしかしたら、あなたには特別な才能があるのかもしれないわね。\n美術部に入ってくれて、本当に嬉しいわ！" },
        // "スタンプ" stays whole.
        { "ja", "クレヨンのかわりに図形のスタンプを使う時もあるのよ。", DrawingDesktop, DrawingDesktopSize,
            "クレヨンのかわりに図形の\nスタンプを使う時もあるのよ。" },
        { "ja", "クレヨンのかわりに図形のスタンプを使う時もあるのよ。", DrawingPhone, DrawingPhoneSize,
            "クレヨンのかわりに図形の\nスタンプを使う時もあるのよ。" },
        // "描いてみて" stays whole.
        { "ja", "制限時間は1分！\nこの生物を、あなたなりに描いてみて！", DrawingDesktop, DrawingDesktopSize,
            "制限時間は1分！\nこの生物を、あなたなりに\n描いてみて！" },
        { "ja", "制限時間は1分！\nこの生物を、あなたなりに描いてみて！", DrawingPhone, DrawingPhoneSize,
            "制限時間は1分！\nこの生物を、あなたなりに\n描いてみて！" },
        // "協力してくれる？" stays whole.
        { "ja", "ねえ、今度こそあなた自身の意思で答えて。……私に、協力してくれる？", BottomDesktop, BottomDesktopSize,
            "ねえ、今度こそあなた自身の意思で答えて。……私に、\n協力してくれる？" },
        { "ja", "ねえ、今度こそあなた自身の意思で答えて。……私に、協力してくれる？", BottomPhone, BottomPhoneSize,
            "ねえ、今度こそあなた自身の意思で答えて。……私に、\n協力してくれる？" },
        // "支配" stays whole, in both languages.
        { "ja", "私は力を取り戻したの。これから地球のすべての生き物を支配するわ。もちろん、あなたもね。", BottomDesktop, BottomDesktopSize,
            "私は力を取り戻したの。これから地球のすべての生き物を支配するわ。\nもちろん、あなたもね。" },
        { "ja", "私は力を取り戻したの。これから地球のすべての生き物を支配するわ。もちろん、あなたもね。", BottomPhone, BottomPhoneSize,
            "私は力を取り戻したの。これから地球のすべての生き物を\n支配するわ。もちろん、あなたもね。" },
        { "zh", "和以前不同，现在的我拥有足以抵抗她支配的力量。看来可以选择自己想走的路了。", BottomDesktop, BottomDesktopSize,
            "和以前不同，现在的我拥有足以抵抗她支配的力量。看来可以选择自己\n想走的路了。" },
        { "zh", "和以前不同，现在的我拥有足以抵抗她支配的力量。看来可以选择自己想走的路了。", BottomPhone, BottomPhoneSize,
            "和以前不同，现在的我拥有足以抵抗她支配的力量。看来\n可以选择自己想走的路了。" },
        // "肖像！" stays whole.
        { "zh", "啊，对了！米斯卡，为了感谢你画了这么多，这次换我来给你画一张肖像！", BottomDesktop, BottomDesktopSize,
            "啊，对了！米斯卡，为了感谢你画了这么多，这次换我来给你画一张\n肖像！" },
        { "zh", "啊，对了！米斯卡，为了感谢你画了这么多，这次换我来给你画一张肖像！", BottomPhone, BottomPhoneSize,
            "啊，对了！米斯卡，为了感谢你画了这么多，这次换我来给\n你画一张肖像！" },
        // The scoring talk: the first line fits with its comma hanging, and its own line feed stays single.
        { "ja", "自分の絵を当ててもらえたら、当ててくれた人1人につき1ポイント、\n他の人の絵を当てたら、当てた絵1枚につき1ポイント！", BottomDesktop, BottomDesktopSize,
            "自分の絵を当ててもらえたら、当ててくれた人1人につき1ポイント、\n他の人の絵を当てたら、当てた絵1枚につき1ポイント！" },
        { "ja", "自分の絵を当ててもらえたら、当ててくれた人1人につき1ポイント、\n他の人の絵を当てたら、当てた絵1枚につき1ポイント！", BottomPhone, BottomPhoneSize,
            "自分の絵を当ててもらえたら、当ててくれた人1人に\nつき1ポイント、\n他の人の絵を当てたら、当てた絵1枚につき1ポイント！" },
    };

    [Theory]
    [MemberData(nameof(TalkLines))]
    public void TalkLinesBreakBetweenPhrases(string language, string text, float width, int size, string expected) =>
        Assert.Equal(expected, Break(text, language, width, size));

    [Fact]
    public void ALineThatFitsOnlyWithItsCommaHangingKeepsItsOwnLineFeedSingle()
    {
        var face = GameUI.ForLanguage("ja").Hand;
        const string first = "自分の絵を当ててもらえたら、当ててくれた人1人につき1ポイント、";
        const string text = first + "\n他の人の絵を当てたら、当てた絵1枚につき1ポイント！";
        float Width(string s) => new TextLayout().GetPreferredWidth(s, BookLayout.Settings(face, 0, 32));
        // Between the line's width without its comma and with it, at the layout's 97 %.
        var width = (Width(first[..^1]) + Width(first)) / 2 / 0.97f;
        // Proves that the chosen width really falls in the gap. If the line measured 960 without
        // its comma and 992 with it, the midpoint would be 976 and the width 1006.2, whose 97 % is
        // 976 again. A comma with no width would fail here instead of leaving the next check
        // without meaning.
        Assert.True(Width(first[..^1]) < width * 0.97f && Width(first) > width * 0.97f);

        // Getting the text back unchanged shows both that the comma hung instead of forcing an
        // earlier break and that no second line feed was added beside the text's own.
        Assert.Equal(text, BookLayout.Wrap(text, text, null, face, width, 32, "ja"));
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("zh")]
    public void NoLineOfATalkEndsWithAWidowWhenAPhraseCanJoinIt(string language)
    {
        var face = GameUI.ForLanguage(language).Hand;
        var text = language == "ja"
            ? "古い書物の頁をめくると、見たこともない怪物が、こちらをじっと見つめていたの。"
            : "翻开古老书本的书页，一只从未见过的怪物正一动不动地盯着这边。";
        var breaks = new LineBreaker(Resources.LoadText, () => language);
        // The sweep tries 115 widths, from 200 to 998, so that the last line comes out at many
        // different lengths. This Format call passes no room, so only the width is given to it.
        for (var width = 200f; width <= 1000f; width += 7)
        {
            var lines = BookLayout.Format(text, face, width, 28, language, breaks, out _, out _).Split('\n');
            // A text that fits on one line has no last line to be left short.
            if (lines.Length < 2) continue;
            Assert.True(lines[^1].Length > LineFitting.Widow, $"at {width}: {string.Join(" / ", lines)}");
        }
    }

    [Fact]
    public void EnglishAndKoreanStillBreakBetweenWords()
    {
        var breaks = new LineBreaker(Resources.LoadText, () => "en");
        // A break point is the index of the character that starts the next line: 4 is the "q" and
        // 10 the "f". In the Korean text, 4 and 7 likewise follow the spaces at 3 and 6.
        Assert.Equal([4, 10], breaks.BreakPoints(null, "the quick fox", null, "en"));
        Assert.Equal([4, 7], breaks.BreakPoints(null, "오래된 책을 읽는다", null, "ko"));
    }

    [Fact]
    public void PhraseBoundariesStillObeyTheStartAndEndRulesAndRubyBases()
    {
        var breaks = new LineBreaker(Resources.LoadText, () => "ja");
        var plain = Ruby.Plain("「怪物《かいぶつ》」は、ぐにゃっとした生きものだ。", out var raw);
        // One entry for each plain character, filled in by Classify; entry i tells what kind of
        // break may come before character i. The loop starts at 1 because it also looks at the
        // character before.
        var kinds = new BreakKind[plain.Length];
        breaks.Classify(null, plain, raw, "ja", kinds);
        for (var i = 1; i < plain.Length; i++)
        {
            if (kinds[i] == BreakKind.None) continue;
            Assert.DoesNotContain(plain[i], BookLayout.NoStart);
            Assert.DoesNotContain(plain[i - 1], BookLayout.NoEnd);
            // The plain text opens with 「怪物」, so index 2 lies between the two characters that
            // share one reading, and a break there would split the ruby base.
            Assert.NotEqual(2, i);
        }
        // Without a phrase break somewhere, the loop above could pass by skipping every character.
        Assert.Contains(BreakKind.Phrase, kinds);
    }

    [Fact]
    public void AHostsWrappedLabelsBreakThroughItsBreaker()
    {
        var face = GameUI.ForLanguage("ja").Hand;
        const string text = "クレヨンのかわりに図形のスタンプを使う時もあるのよ。";
        var settings = new TextSettings
        {
            font = face, fontSize = DrawingDesktopSize, extents = new System.Numerics.Vector2(DrawingDesktop, 400),
            horizontalOverflow = HorizontalWrapMode.Wrap, alignment = TextAnchor.UpperLeft,
            breaks = new LineBreaker(Resources.LoadText, () => "ja"),
        };
        var layout = new TextLayout();
        Assert.True(layout.Populate(text, settings));
        // The second line must start at "スタンプ", index 12, the same break the talk rows expect for
        // this text at the same width and size.
        Assert.Equal([0, text.IndexOf("スタンプ", StringComparison.Ordinal)], layout.lines.Select(l => l.startCharIdx));
    }
}
