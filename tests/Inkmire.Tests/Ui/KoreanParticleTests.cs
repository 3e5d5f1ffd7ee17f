namespace Inkmire.Tests.Ui;

/// <summary>A Korean particle after a filled-in value follows how the value ends when read aloud.</summary>
public sealed class KoreanParticleTests
{
    [Theory]
    // Hangul: the last syllable's final consonant, ㄹ apart for (으)로.
    [InlineData("{0}(이)구나.", "민준", "민준이구나.")]
    [InlineData("{0}(이)구나.", "지우", "지우구나.")]
    [InlineData("{0}을(를) 해금할까요?", "은 열쇠", "은 열쇠를 해금할까요?")]
    [InlineData("{0}을(를) 해금할까요?", "문", "문을 해금할까요?")]
    [InlineData("{0}이(가) 왔다", "하늘", "하늘이 왔다")]
    [InlineData("{0}은(는) 어디?", "서아", "서아는 어디?")]
    [InlineData("{0}과(와) 함께", "별", "별과 함께")]
    [InlineData("{0}(으)로 가자", "서울", "서울로 가자")]
    [InlineData("{0}(으)로 가자", "부산", "부산으로 가자")]
    [InlineData("{0}(으)로 가자", "바다", "바다로 가자")]
    [InlineData("{0}이/가 왔다", "나비", "나비가 왔다")]
    // Latin names as they are read: Tom 톰, Ken 켄, Jack 잭, Bob 밥, Bill 빌; Anna 안나, Mike 마이크, Mark 마크, Alex 알렉스.
    [InlineData("{0}(이)구나.", "Tom", "Tom이구나.")]
    [InlineData("{0}(이)구나.", "Ken", "Ken이구나.")]
    [InlineData("{0}(이)구나.", "Jack", "Jack이구나.")]
    [InlineData("{0}(이)구나.", "Bob", "Bob이구나.")]
    [InlineData("{0}(이)구나.", "Bill", "Bill이구나.")]
    [InlineData("{0}(이)구나.", "Anna", "Anna구나.")]
    [InlineData("{0}(이)구나.", "Mike", "Mike구나.")]
    [InlineData("{0}(이)구나.", "Mark", "Mark구나.")]
    [InlineData("{0}(이)구나.", "Alex", "Alex구나.")]
    [InlineData("{0}(이)구나.", "Young", "Young이구나.")]
    // Spelled letters and digits: M 엠, J 제이; 3 삼, 2 이.
    [InlineData("{0}(이)구나.", "AM", "AM이구나.")]
    [InlineData("{0}(이)구나.", "KJ", "KJ구나.")]
    [InlineData("묘사문 {0}을(를) 해금할까요?", "3", "묘사문 3을 해금할까요?")]
    [InlineData("묘사문 {0}을(를) 해금할까요?", "2", "묘사문 2를 해금할까요?")]
    [InlineData("{0}(으)로", "7", "7로")]
    // A name in Japanese kana, and one ending in a symbol: by its last letter.
    [InlineData("{0}(이)구나.", "ケン", "ケン이구나.")]
    [InlineData("{0}(이)구나.", "ミナ!", "ミナ!구나.")]
    public void TheParticleFollowsTheValuesLastSound(string template, string value, string shown) =>
        Assert.Equal(shown, string.Format(System.Globalization.CultureInfo.InvariantCulture, KoreanParticles.Resolve(template, [value]), value));

    [Theory]
    [InlineData("{0}の本", "{0}の本")]
    [InlineData("({0})", "({0})")]
    [InlineData("{1}(이)구나", "{1}(이)구나")]
    public void TextsWithoutAParticlePairAfterAValueStayAsTheyAre(string template, string shown) =>
        Assert.Equal(shown, KoreanParticles.Resolve(template, ["민준"]));

    [Fact]
    public void NoShippedKoreanTextShowsAParticlePairOnceFilledIn()
    {
        var table = Inkmire.Core.RecordJson.Read<Loc.Table>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Localization.json")))!;
        foreach (var e in (table.entries ?? []).Where(e => (e.ko ?? "").Contains('{')))
            foreach (var name in new[] { "민준", "지우", "Tom", "Anna" })
            {
                var shown = KoreanParticles.Resolve(e.ko!, [name, name, name]);
                Assert.DoesNotMatch(@"\(이\)|\(으\)|을\(를\)|이\(가\)|은\(는\)|과\(와\)", shown);
            }
    }
}
