/*
 * Boots the app on the gallery hub in Japanese and checks that the line breaker it places on the
 * host serves talk pages and wrapped labels alike, and that destroying the app's element takes it
 * off the host again.
 */
using Inkmire.Engine;

namespace Inkmire.Tests.App;

/// <summary>The application's one line breaker serves its talks and every wrapped label of its host.</summary>
public sealed class LineBreaksOfTheAppTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TalksAndLabelsBreakBetweenPhrasesThroughTheHostsBreaker()
    {
        var app = f.BootOnGalleryHub("ja");
        Assert.Same(app.LineBreaks, f.Host.LineBreaks);

        var talk = app.Talk(["クレヨンのかわりに図形のスタンプを使う時もあるのよ。"], null, GameApp.TalkDrawing, 28);
        Assert.Equal(["クレヨンのかわりに図形の\nスタンプを使う時もあるのよ。"], talk.pages);

        var label = app.ui.Label(app.page!, "クレヨンのかわりに図形のスタンプを使う時もあるのよ。", 0, 0, 424, 200, 28, GameUI.PaperInk, TextAnchor.UpperLeft);
        f.Run();
        // クレヨンのかわりに図形の is 12 characters, so the second line starts at index 12.
        Assert.Equal([0, 12], label.Layout.lines.Select(l => l.startCharIdx));
    }

    [Fact]
    public void ABreakerLeftOnTheHostGoesWithItsApplication()
    {
        var app = f.BootOnGalleryHub("ja");
        app.Element.Destroy();
        f.Run();
        Assert.Null(f.Host.LineBreaks);
    }
}
