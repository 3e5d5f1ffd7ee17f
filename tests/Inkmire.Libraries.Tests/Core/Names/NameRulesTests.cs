/*
 * Pins down how NameRules normalises, filters and judges names. xUnit makes a new instance for
 * each test case: the field opens an isolated blocklist, the constructor installs an empty one,
 * and a test that needs words calls Use before it checks. Clean judges a name against the
 * blocklist, while Valid also applies the character and length rules. Dispose ends the isolation.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Names;

/// <summary>
/// Each test installs its lists in a blocklist of its own flow, so the process-wide one the room tests
/// read is never replaced under them.
/// </summary>
public sealed class NameRulesTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the constructor's Use already
    /// writes to the isolated list.
    /// </summary>
    readonly IDisposable own = NameRules.Isolate();

    /// <summary>
    /// Groups left out become empty arrays because Configure refuses null ones. A call replaces all
    /// three groups, so words from an earlier Use are gone.
    /// </summary>
    static void Use(string[]? anywhere = null, string[]? start = null, string[]? whole = null) =>
        NameRules.Configure(new NameRules.Blocklist { anywhere = anywhere ?? [], start = start ?? [], whole = whole ?? [] });

    /// <summary>
    /// Valid throws while no list is installed, so even tests of characters and length need this
    /// empty one.
    /// </summary>
    public NameRulesTests() => Use();

    public void Dispose() => own.Dispose();

    /// <summary>
    /// Judges single UTF-16 units before normalisation. That is why full-width Ａ is refused here
    /// although a name written in full-width letters is valid, and why half of a surrogate pair is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData('a', true)]
    [InlineData('Z', true)]
    [InlineData('7', true)]
    [InlineData('あ', true)]
    [InlineData('ヴ', true)]
    [InlineData('ー', true)]
    [InlineData('ㇰ', true)]
    [InlineData('々', true)]
    [InlineData('〇', true)]
    [InlineData('龍', true)]
    [InlineData('㐀', true)]
    [InlineData('한', true)]
    [InlineData('・', false)]
    [InlineData('゠', false)]
    [InlineData(' ', false)]
    [InlineData('_', false)]
    [InlineData('é', false)]
    [InlineData('Ж', false)]
    [InlineData('Ａ', false)]
    [InlineData('ｱ', false)]
    [InlineData('ㄱ', false)]
    [InlineData('\uD83D', false)]
    public void AllowedCharacters(char c, bool allowed) => Assert.Equal(allowed, NameRules.Allowed(c));

    /// <summary>
    /// Length is counted after normalisation: ten kanji pass and eleven fail, while ten ゟ fail
    /// because each becomes the two characters より. Outer spaces are trimmed, but an inner one makes
    /// the name invalid. Null gives false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("ＡＢＣＤＥＦＧＨＩＪ", true)]
    [InlineData("  Alice  ", true)]
    [InlineData("Al ice", false)]
    [InlineData("一二三四五六七八九十", true)]
    [InlineData("一二三四五六七八九十百", false)]
    [InlineData("佐々木", true)]
    [InlineData("〇〇子", true)]
    [InlineData("ミク・ミク", false)]
    [InlineData("ルーシー", true)]
    [InlineData("Neko😀", false)]
    [InlineData("𠮷野家", false)]
    [InlineData("小龙虾", true)]
    [InlineData("김민준", true)]
    [InlineData("Иван", false)]
    [InlineData("José", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("\u200B\u200D\u0007", false)]
    [InlineData(null, false)]
    [InlineData("a\uD800b", false)]
    [InlineData("ゟゟゟゟゟゟゟゟゟゟ", false)]
    public void Validity(string? name, bool valid) => Assert.Equal(valid, NameRules.Valid(name));

    /// <summary>
    /// Trimming comes before invisible characters are removed and is not repeated: in the third row
    /// the zero-width character shields the space behind it, which therefore stays. Half-width ｶ
    /// and its voicing mark join into one ガ.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("  ｔａｒｏ ", "taro")]
    [InlineData("\u200B x", " x")]
    [InlineData("a\u00ADb\u0009", "ab")]
    [InlineData("ｶﾞ", "ガ")]
    public void Normalisation(string? text, string expected) => Assert.Equal(expected, NameRules.Normalize(text));

    /// <summary>
    /// Filter drops what is not allowed instead of refusing the name, and cuts to ten last, after ゟ
    /// has grown into より.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十百", "一二三四五六七八九十")]
    [InlineData("Ａb・c d!", "Abcd")]
    [InlineData("〇々", "〇々")]
    [InlineData("cat😀dog", "catdog")]
    [InlineData("ゟゟゟゟゟゟ", "よりよりよりよりより")]
    public void FilterKeepsTheAllowedFirstTenElements(string text, string expected) => Assert.Equal(expected, NameRules.Filter(text));

    [Fact]
    public void KeyIgnoresWidthAndCase() => Assert.Equal(NameRules.Key("ＴａＲＯ"), NameRules.Key(" taro"));

    /// <summary>
    /// The word must cover the whole name, so "akiss" and "kissme" pass. Digits are read as letters
    /// (1 as i, 5 as s), and a longer run of a letter still matches, but "kis" has one s too few.
    /// </summary>
    [Theory]
    [InlineData("kiss", false)]
    [InlineData("KISS", false)]
    [InlineData("ki55", false)]
    [InlineData("k1ss", false)]
    [InlineData("kisss", false)]
    [InlineData("kissme", true)]
    [InlineData("akiss", true)]
    [InlineData("kis", true)]
    public void WholeWords(string name, bool clean)
    {
        Use(whole: ["kiss"]);
        Assert.Equal(clean, NameRules.Clean(name));
    }

    /// <summary>
    /// Hiragana and katakana count as the same, and っ and ー are skipped, so "ばっか" and "バーカ" both
    /// read as ばか. The full-size あ in "ばあか" is a real letter and breaks the match.
    /// </summary>
    [Theory]
    [InlineData("bad", false)]
    [InlineData("BAAAD", false)]
    [InlineData("xxbaddyy", false)]
    [InlineData("ba", true)]
    [InlineData("bda", true)]
    [InlineData("ばか", false)]
    [InlineData("バカ", false)]
    [InlineData("ばっか", false)]
    [InlineData("バーカ", false)]
    [InlineData("あばかん", false)]
    [InlineData("ばあか", true)]
    public void AnywhereWords(string name, bool clean)
    {
        Use(anywhere: ["bad", "ばか"]);
        Assert.Equal(clean, NameRules.Clean(name));
    }

    /// <summary>
    /// A run in the word is a minimum: "baa" needs two a's in a row, which "baaad" has and "bad"
    /// has not.
    /// </summary>
    [Fact]
    public void RepeatedLettersOfAWordMustRepeatInTheName()
    {
        Use(anywhere: ["baa"]);
        Assert.False(NameRules.Clean("baaad"));
        Assert.True(NameRules.Clean("bad"));
    }

    [Theory]
    [InlineData("evilcat", false)]
    [InlineData("Ev1lcat", false)]
    [InlineData("catevil", true)]
    public void StartWords(string name, bool clean)
    {
        Use(start: ["evil"]);
        Assert.Equal(clean, NameRules.Clean(name));
    }

    /// <summary>
    /// Both readings of 1 are tried: "p1g" matches as pig and "o1m" as olm, while "p1m" gives pim
    /// or plm, and neither is listed.
    /// </summary>
    [Theory]
    [InlineData("p1g", false)]
    [InlineData("o1m", false)]
    [InlineData("p1m", true)]
    public void TheDigitOneReadsAsIAndAsL(string name, bool clean)
    {
        Use(anywhere: ["pig", "olm"]);
        Assert.Equal(clean, NameRules.Clean(name));
    }

    /// <summary>
    /// Names are folded before comparing but list words are taken as written, so a word with a
    /// capital or a digit misses even a name spelled the same way.
    /// </summary>
    [Fact]
    public void ListWordsAreNotReadForCaseOrDigits()
    {
        Use(anywhere: ["Bad", "b4d"]);
        Assert.True(NameRules.Clean("bad"));
        Assert.True(NameRules.Clean("b4d"));
    }

    /// <summary>
    /// A name made only of skipped marks has nothing left to compare and must not match a word. A
    /// name that is empty after normalisation is different: Clean itself refuses it.
    /// </summary>
    [Fact]
    public void NamesOfIgnoredMarksOnlyAreClean()
    {
        Use(anywhere: ["ばか"], whole: ["ばか"]);
        Assert.True(NameRules.Clean("ーっッ"));
        Assert.True(NameRules.Valid("ーっ"));
        Assert.False(NameRules.Clean(" \u200B "));
    }

    [Fact]
    public void ValidAppliesTheBlocklist()
    {
        Use(anywhere: ["bad"]);
        Assert.False(NameRules.Valid("Ｂａｄ"));
        Assert.True(NameRules.Valid("good"));
    }

    [Fact]
    public void ALaterListReplacesTheEarlierOne()
    {
        Use(anywhere: ["bad"]);
        Use(anywhere: ["worse"]);
        Assert.True(NameRules.Clean("bad"));
        Assert.False(NameRules.Clean("worse"));
    }

    /// <summary>
    /// The cases are no list at all, a group left unset, a group set to null, and a null word
    /// inside a group.
    /// </summary>
    public static TheoryData<NameRules.Blocklist?> InvalidLists => new()
    {
        (NameRules.Blocklist?)null,
        new NameRules.Blocklist { anywhere = [], start = [] },
        new NameRules.Blocklist { anywhere = null, start = [], whole = [] },
        new NameRules.Blocklist { anywhere = [], start = [null!], whole = [] },
    };

    [Theory]
    [MemberData(nameof(InvalidLists))]
    public void AnIncompleteListIsRefusedAndTheOldOneStays(NameRules.Blocklist? list)
    {
        // A known word goes in first, so the last assertion can show that the refused call did not
        // disturb the list in force.
        Use(anywhere: ["bad"]);
        var e = Assert.Throws<InvalidOperationException>(() => NameRules.Configure(list!));
        Assert.Equal("OnlineNameBlocklist is invalid", e.Message);
        Assert.False(NameRules.Clean("bad"));
    }

    [Fact]
    public void CheckingBeforeAListIsInstalledFails()
    {
        // A nested isolation starts with no list. Clean and Valid then throw, but Filter works
        // because it does not consult the blocklist.
        using (NameRules.Isolate())
        {
            Assert.Equal("OnlineNameBlocklist is not configured", Assert.Throws<InvalidOperationException>(() => NameRules.Clean("x")).Message);
            Assert.Throws<InvalidOperationException>(() => NameRules.Valid("x"));
            Assert.Equal("abc", NameRules.Filter("a b c"));
        }
        Assert.True(NameRules.Clean("x")); // the test's own (empty) list is back in force
    }

    [Fact]
    public void AListOfOneFlowIsNotSeenByAnother()
    {
        Use(anywhere: ["bad"]);
        // Both flags start at the opposite of what is expected, so the test fails if the thread
        // never sets them.
        bool otherClean = false, otherRefusedBad = true;
        // Another flow with a list of its own: what it installs stays with it.
        var other = new Thread(() =>
        {
            using (NameRules.Isolate())
            {
                NameRules.Configure(new NameRules.Blocklist { anywhere = ["worse"], start = [], whole = [] });
                otherClean = NameRules.Clean("bad");
                otherRefusedBad = !NameRules.Clean("worse");
            }
        });
        other.Start();
        // Join makes sure the thread has finished before its flags are read. The checks on this
        // flow then show that neither list leaked into the other.
        other.Join();
        Assert.True(otherClean);
        Assert.True(otherRefusedBad);
        Assert.False(NameRules.Clean("bad"));
        Assert.True(NameRules.Clean("worse"));
    }
}
