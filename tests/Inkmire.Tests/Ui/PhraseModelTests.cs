namespace Inkmire.Tests.Ui;

public sealed class PhraseModelTests
{
    static string Phrases(PhraseModel model, string text)
    {
        var marked = new System.Text.StringBuilder().Append(text[0]);
        for (var i = 1; i < text.Length; i++)
        {
            if (model.Boundary(text, i)) marked.Append('|');
            marked.Append(text[i]);
        }
        return marked.ToString();
    }

    [Theory]
    // A present feature votes its weight for a boundary, an absent one against it.
    [InlineData("{\"UW4\": {\"a\": 133}}", "banana", "b|an|an|a")]
    // A pair just around the place outweighs a single character three places back.
    [InlineData("{\"BW2\": {\"xy\": 10}, \"UW1\": {\"q\": 5}}", "qzzxy", "qzzx|y")]
    // Three characters from the place on; unknown features are ignored.
    [InlineData("{\"TW4\": {\"cde\": 4}, \"XX\": {\"c\": 100}}", "abcde", "ab|cde")]
    public void BoundariesAreWhereTheFeaturesVotesSumAboveZero(string json, string text, string expected) =>
        Assert.Equal(expected, Phrases(PhraseModel.Read(json), text));

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"UW4\": 3}")]
    [InlineData("{\"UW4\": {\"ab\": 1}}")]
    [InlineData("{\"BW1\": {\"ab\": \"x\"}}")]
    [InlineData("{\"UW4\": ")]
    public void AMalformedModelIsRefused(string json) =>
        Assert.Throws<FormatException>(() => PhraseModel.Read(json));

    [Theory]
    [InlineData(LineBreaker.JapaneseModel, "今日は天気です。", "今日は|天気です。")]
    [InlineData(LineBreaker.ChineseModel, "是今天的天气。", "是|今天|的|天气。")]
    public void TheShippedModelsFindPhrases(string resource, string text, string expected) =>
        Assert.Equal(expected, Phrases(PhraseModel.Read(Engine.Resources.LoadText(resource)!), text));
}
