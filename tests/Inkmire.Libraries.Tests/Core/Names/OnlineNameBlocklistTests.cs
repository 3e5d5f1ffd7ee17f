using Inkmire.Core;

namespace Inkmire.Core.Tests.Names;

/// <summary>The shipped blocklist resource, as start-up installs it (here in a list of the test's own flow).</summary>
public sealed class OnlineNameBlocklistTests : IDisposable
{
    readonly IDisposable own = NameRules.Isolate();

    static NameRules.Blocklist Resource() =>
        RecordJson.Read<NameRules.Blocklist>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "OnlineNameBlocklist.json")))!;

    public OnlineNameBlocklistTests() => NameRules.Configure(Resource());

    public void Dispose() => own.Dispose();

    // The self-check run's sample names: what a person would type, and what the list exists to stop.
    [Theory]
    [InlineData("Alice", true)]
    [InlineData("Oliver", true)]
    [InlineData("Charlotte", true)]
    [InlineData("Sebastian", true)]
    [InlineData("山田花子", true)]
    [InlineData("小龙虾", true)]
    [InlineData("Ｅｍｉｌｙ", true)]
    [InlineData("a55", false)]
    [InlineData("b1tch", false)]
    [InlineData("John Smith", false)]
    [InlineData("バカ太郎", false)]
    [InlineData("傻逼小明", false)]
    [InlineData("Hello😀", false)]
    public void SampleNames(string name, bool valid) => Assert.Equal(valid, NameRules.Valid(name));

    [Theory]
    [InlineData("fuuuuck7")]
    [InlineData("FUCKER")]
    [InlineData("ファック")]
    [InlineData("クソ野郎")]
    [InlineData("しね")]
    [InlineData("シネ")]
    [InlineData("5h1thead")]
    [InlineData("操你妈")]
    [InlineData("씨발놈")]
    [InlineData("병신")]
    [InlineData("ADMIN")]
    [InlineData("assss")]
    public void RefusedInEveryLanguage(string name) => Assert.False(NameRules.Valid(name));

    // Ordinary names that hold a listed word inside them must still pass.
    [Theory]
    [InlineData("Cassandra")]
    [InlineData("Vanessa")]
    [InlineData("Matsushita")]
    [InlineData("Yamashita")]
    [InlineData("Fukushima")]
    [InlineData("Hancock")]
    [InlineData("Dickson")]
    [InlineData("Scarlett")]
    [InlineData("Pornchai")]
    [InlineData("Rapeeporn")]
    [InlineData("Analia")]
    [InlineData("Nazim")]
    [InlineData("Sexton")]
    [InlineData("佐藤しねこ")]
    [InlineData("体操王子")]
    [InlineData("池沼太郎")]
    [InlineData("王伟")]
    [InlineData("이서연")]
    [InlineData("보지영")]
    [InlineData("ばあかな")]
    public void OrdinaryNamesPass(string name) => Assert.True(NameRules.Valid(name), name);

    // A word with an upper-case letter, a digit or nothing left after folding would never match (or match
    // everything), so such a word in the list is a mistake.
    [Fact]
    public void EveryWordCanMatch()
    {
        var list = Resource();
        foreach (var word in list.anywhere!.Concat(list.start!).Concat(list.whole!))
        {
            Assert.Equal(word.ToLowerInvariant(), word);
            Assert.DoesNotContain(word, char.IsDigit);
            Assert.Contains(word, c => c is not ('っ' or 'ッ' or 'ー'));
            Assert.False(NameRules.Clean(word), word);
        }
    }
}
