/*
 * Checks that the two-instance mode stays off and that its selector enables one registered canvas
 * at a time, clamps the index and draws its label over the frame. The registered players are
 * static state shared by the tests, so the list is cleared before and after each one. Register
 * obeys the switch and adds nothing; the other tests fill the list through Add, which does not.
 */
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Online;

/// <summary>The switched-off two-instance mode and its instance selector.</summary>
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
        // The raycaster is a second component on the canvas's element, so its Enabled flag can be
        // checked apart from the canvas's own.
        var players = new[] { Canvas(), Canvas() }.Select(c => new LocalDualPlay.Player { canvas = c, raycaster = c.Element.AddComponent<Canvas>() }).ToArray();
        foreach (var p in players) LocalDualPlay.Add(p);
        var selector = new Element("Selector").AddComponent<LocalDualPlay>();
        // With two players the valid indexes are 0 and 1, so −3 becomes 0 and 7 becomes 1. The
        // label counts from one and shows index 1 as 2.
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
        // With an empty list there is no index to clamp to, and the selection keeps its initial 0.
        Assert.Equal(0, selector.Selected);
        LocalDualPlay.Add(new LocalDualPlay.Player { canvas = Canvas() });
        Assert.Null(selector.Label);
    }

    [Fact]
    public void TheLabelIsDrawnOverTheFrameOnlyWithTwoInstances()
    {
        using var host = new HeadlessHost(1280, 720);
        var selector = new Element("Selector").AddComponent<LocalDualPlay>();
        LocalDualPlay.Add(new LocalDualPlay.Player { canvas = Canvas() });
        host.Step();
        Assert.Single(host.DrawList.Passes);

        LocalDualPlay.Add(new LocalDualPlay.Player { canvas = Canvas() });
        selector.Select(1);
        host.Step();
        var list = host.DrawList;
        var pass = list.Passes[^1];
        // The label's pass comes last and keeps what is already drawn; a clearing pass would wipe
        // the frame beneath it.
        Assert.True(pass.KeepContents);
        var box = new List<System.Numerics.Vector2>();
        int glyphs = 0;
        for (int b = pass.BatchStart; b < pass.BatchStart + pass.BatchCount; b++)
        {
            var batch = list.Batches[b];
            // The box is drawn with the plain white texture and the text with another, which tells
            // them apart. A glyph is a quad of two triangles, hence six indices.
            if (batch.Texture != Texture.White) { glyphs += batch.IndexCount / 6; continue; }
            for (int i = batch.IndexStart; i < batch.IndexStart + batch.IndexCount; i++) box.Add(list.Vertices[list.Indices[i]].Position);
        }
        // 1280 × 0.5 − 190 = 450 from the left, 8 from the top, 380 × 38; the draw list counts y up from the bottom.
        Assert.Equal(450, box.Min(p => p.X));
        Assert.Equal(830, box.Max(p => p.X));
        // The box's lower edge lies 8 + 38 = 46 below the top, at 674, and its upper edge at 712.
        Assert.Equal(720 - 46, box.Min(p => p.Y));
        Assert.Equal(720 - 8, box.Max(p => p.Y));
        // Whitespace produces no quad, so it is left out of the expected count.
        Assert.Equal(selector.Label!.Count(c => !char.IsWhiteSpace(c)), glyphs);

        ((Component)selector).Enabled = false;
        host.Step();
        Assert.Single(host.DrawList.Passes);
    }
}
