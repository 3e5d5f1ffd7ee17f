using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>Ending C's domination haze on a screen wider than the reference canvas.</summary>
public sealed class EndingCWideTests : IDisposable
{
    readonly AppFixture f = new(2160, 900);

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheHazeOutgrowsTheWiderCanvasAndStaysCentred()
    {
        var app = f.BootOnGalleryHub();
        app.TrueBackdrop("BackdropTalk");
        app.Talk(["従いなさい。"], null, GameApp.TalkBottom);
        app.EndCDominate(app.talk!);
        var canvas = app.canvas.Element.Rect.Size;
        Assert.True(canvas.X > 1600);
        var haze = app.endCHaze!.Element;
        Assert.Equal(new Vector2(canvas.X + 160, 1020), haze.SizeDelta);
        f.Run(120);
        // Closed in: its clear middle on the canvas's middle, its edges beyond the screen's.
        var b = haze.WorldBounds;
        Assert.Equal(f.Host.Width / 2f, b.Center.X, 0);
        Assert.True(b.XMin < 0 && b.XMax > f.Host.Width);
    }
}
