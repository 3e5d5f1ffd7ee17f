/*
 * Draws boxes through the host's Overlay event and reads the result back from its DrawList. The
 * tests make a host, subscribe handlers, step frames and then inspect the list, where a pass is a
 * run of batches, a batch a run of indices, and an index leads to a vertex with a screen position.
 * Bounds walks that chain to turn a pass's triangles for one texture into a rectangle and a quad
 * count.
 */
using System.Numerics;
using Inkmire.Tests;
using static Inkmire.Engine.Tests.TestPage;

namespace Inkmire.Engine.Tests;

public class OverlayTests
{
    /// <summary>The screen-space bounds of a pass's triangles that sample <paramref name="texture"/>.</summary>
    static (Vector2 min, Vector2 max, int quads) Bounds(DrawList list, DrawPass pass, Texture texture)
    {
        // The extremes are swapped at the start so that the first vertex replaces both. When no
        // batch uses the texture they come back still inverted, with a quad count of 0.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        int indices = 0;
        for (int b = pass.BatchStart; b < pass.BatchStart + pass.BatchCount; b++)
        {
            var batch = list.Batches[b];
            if (batch.Texture != texture) continue;
            for (int i = batch.IndexStart; i < batch.IndexStart + batch.IndexCount; i++)
            {
                var p = list.Vertices[list.Indices[i]].Position;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            indices += batch.IndexCount;
        }
        // A quad is two triangles, so six indices: the box's 30 indices give 5.
        return (min, max, indices / 6);
    }

    [Fact]
    public void TheOverlayRunsEveryFrameAfterTheCanvasesAndDrawsOverThem()
    {
        var (host, page) = Make();
        At(page, "img", 0, 0, 100, 100).AddComponent<Image>();
        var seen = new List<(long frame, int screenBatches, int passes)>();
        host.Overlay += p =>
        {
            var l = host.DrawList;
            // Taken before Box is called, so the last pass here is still the canvases' own and the
            // count of 1 shows that the overlay's pass does not exist yet.
            seen.Add((host.Time.FrameCount, l.Passes[^1].BatchCount, l.Passes.Count));
            p.Box(10, 10, 50, 20, "", 12);
        };
        host.RunFrames(2);
        // The canvases' screen pass is already built when the overlay is asked to draw.
        Assert.Equal([(1, 1, 1), (2, 1, 1)], seen);
        var passes = host.DrawList.Passes;
        Assert.Equal(2, passes.Count);
        Assert.Null(passes[1].Target);
        Assert.False(passes[0].KeepContents);
        Assert.True(passes[1].KeepContents);
        Assert.Equal(passes[0].BatchStart + passes[0].BatchCount, passes[1].BatchStart);
    }

    [Fact]
    public void WithoutAHandlerOrABoxTheFrameHasNoOverlayPass()
    {
        var (host, _) = Make();
        host.Step();
        Assert.Single(host.DrawList.Passes);
        // A handler that draws nothing must not add an empty pass.
        host.Overlay += _ => { };
        host.Step();
        Assert.Single(host.DrawList.Passes);
    }

    [Theory]
    [InlineData("ローカル2人確認  F1: 主催者  F2: 参加者  （現在 1）", 18)]
    [InlineData("Ok", 24)]
    public void ABoxLandsAtItsScreenPixelsWithItsTextCentredInside(string text, int size)
    {
        var (host, _) = Make();
        host.Overlay += p => p.Box(530, 8, 380, 38, text, size);
        host.Step();
        var list = host.DrawList;
        var pass = list.Passes[^1];
        var (boxMin, boxMax, rects) = Bounds(list, pass, Texture.White);
        // The box is given by its top-left corner with y running down, while Bounds sees y running
        // up. Its lowest corner is therefore the bottom edge, 8 + 38 = 46, and its highest the top
        // edge, 8.
        Assert.Equal(Screen(530, 8 + 38), boxMin);
        Assert.Equal(Screen(530 + 380, 8), boxMax);
        Assert.Equal(5, rects); // the fill and four border strips

        var (textMin, textMax, glyphs) = Bounds(list, pass, GlyphAtlas.Shared.Texture);
        Assert.Equal(text.Count(c => !char.IsWhiteSpace(c)), glyphs);
        // Centred text may overflow the box's sides (the long label is wider than 380 at 18 px); it never leaves its height.
        Assert.True(textMin.Y > boxMin.Y && textMax.Y < boxMax.Y, $"{textMin} {textMax}");
        var centre = (boxMin + boxMax) / 2;
        // Ink is not centred in every glyph's advance (a closing full-width bracket leaves its right half empty).
        Assert.InRange((textMin.X + textMax.X) / 2, centre.X - size * 0.4f, centre.X + size * 0.4f);
        Assert.InRange((textMin.Y + textMax.Y) / 2, centre.Y - size * 0.3f, centre.Y + size * 0.3f);
    }

    [Fact]
    public void AnUnchangedLabelAllocatesNothingOnceSettled()
    {
        var (host, _) = Make();
        const string label = "ローカル2人確認  F1: 主催者  F2: 参加者  （現在 2）";
        host.Overlay += p => p.Box(530, 8, 380, 38, label, 18);
        // The first frames may fill caches, so they run before the measurement. The label is a
        // constant and the handler captures nothing, so the test's own code adds no garbage per
        // frame.
        host.RunFrames(3);
        Assert.Equal(0, Garbage.Least(() => host.RunFrames(20)));
    }
}
