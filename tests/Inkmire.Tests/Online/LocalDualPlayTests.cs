using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Online;

/// <summary>The switched-off two-instance mode and its instance selector.</summary>
[Collection(UiStatics.Name)]
public sealed class LocalDualPlayTests : IDisposable
{
    public LocalDualPlayTests() => LocalDualPlay.Clear();

    public void Dispose() => LocalDualPlay.Clear();

    static Canvas Canvas() => new Element("Canvas").AddComponent<Canvas>();

    [Fact]
    public void TheModeIsOffAndRegisteringDoesNothing()
    {
        Assert.False(LocalDualPlay.Enabled);
        LocalDualPlay.Register(Canvas(), null);
        Assert.Empty(LocalDualPlay.Players);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    public void SelectShowsOneInstanceClampedToTheRegisteredOnes(int index, int shown)
    {
        var players = new[] { Canvas(), Canvas() }.Select(c => new LocalDualPlay.Player { canvas = c, raycaster = c.Element.AddComponent<Canvas>() }).ToArray();
        foreach (var p in players) LocalDualPlay.Add(p);
        var selector = new Element("Selector").AddComponent<LocalDualPlay>();
        selector.Select(index);
        Assert.Equal(shown, selector.Selected);
        for (int i = 0; i < players.Length; i++)
        {
            Assert.Equal(i == shown, players[i].canvas.Enabled);
            Assert.Equal(i == shown, players[i].raycaster!.Enabled);
        }
        Assert.Equal($"ローカル2人確認  F1: 主催者  F2: 参加者  （現在 {shown + 1}）", selector.Label);
    }

    [Fact]
    public void WithOneInstanceThereIsNoLabelAndWithNoneSelectDoesNothing()
    {
        var selector = new Element("Selector").AddComponent<LocalDualPlay>();
        selector.Select(1);
        Assert.Equal(0, selector.Selected);
        LocalDualPlay.Add(new LocalDualPlay.Player { canvas = Canvas() });
        Assert.Null(selector.Label);
    }
}
