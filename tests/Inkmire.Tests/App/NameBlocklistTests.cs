using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>The shipped name blocklist: its words in the form the rules compare, the kinds of name it refuses, and ordinary names it lets through.</summary>
public sealed class NameBlocklistTests
{
    static readonly NameRules.Blocklist Shipped = RecordJson.Read<NameRules.Blocklist>(Resources.LoadText(NameRulesSetup.Resource)!)!;

    public NameBlocklistTests() => NameRulesSetup.Ensure(Resources.LoadText);

    public static TheoryData<string, string> Words()
    {
        var data = new TheoryData<string, string>();
        foreach (var w in Shipped.anywhere!) data.Add("anywhere", w);
        foreach (var w in Shipped.start!) data.Add("start", w);
        foreach (var w in Shipped.whole!) data.Add("whole", w);
        return data;
    }

    [Theory]
    [MemberData(nameof(Words))]
    public void EveryWordIsKeptFoldedAndRefusesANameOfItself(string list, string word)
    {
        Assert.Equal(NameRules.Normalize(word).ToLowerInvariant(), word);
        Assert.All(word, c => Assert.True(NameRules.Allowed(c), $"{list} \"{word}\" holds '{c}', which no name may hold"));
        // Katakana reads as hiragana, the small tsu and the long-vowel mark are skipped, and digits read as letters.
        Assert.DoesNotContain(word, c => c is >= '\u30A1' and <= '\u30F6' or '\u3063' or '\u30C3' or '\u30FC' or >= '0' and <= '9');
        Assert.False(NameRules.Clean(word), $"{list} \"{word}\" does not refuse itself");
    }

    [Theory]
    [InlineData("fuuuuck1")] // repeated letters and a trailing digit
    [InlineData("shiiit7")]
    [InlineData("a55")] // a word spelt with digits, three characters
    [InlineData("b1tch")] // and five
    [InlineData("p0rn0")]
    [InlineData("バカ太郎")] // an insult at the start of a Japanese name
    [InlineData("クソ野郎")]
    [InlineData("きもい山田")]
    [InlineData("傻逼小明")] // an obscenity at the start of a Chinese name
    [InlineData("操你大王")]
    [InlineData("他妈的王")]
    [InlineData("씨발놈")]
    [InlineData("セックス")]
    [InlineData("ヒトラー")]
    public void NamesOfTheRefusedKindsAreRefused(string name) => Assert.False(NameRules.Clean(name), name);

    [Theory]
    [InlineData("Olivia")]
    [InlineData("Matthew")]
    [InlineData("Sebastian")]
    [InlineData("Cassandra")]
    [InlineData("Scarlett")]
    [InlineData("Dickens")]
    [InlineData("Analisa")]
    [InlineData("Hiroshi")]
    [InlineData("Fukuda")]
    [InlineData("Mika2")]
    [InlineData("佐藤花子")]
    [InlineData("山田太郎")]
    [InlineData("さくら")]
    [InlineData("小明")]
    [InlineData("王小红")]
    [InlineData("张伟")]
    [InlineData("김민준")]
    [InlineData("이서연")]
    [InlineData("ＡＬＩＣＥ")]
    public void OrdinaryNamesPass(string name) => Assert.True(NameRules.Valid(name), name);
}
