/*
 * Drives a headless host one frame at a time and reads the batches left in its draw list. The
 * first two tests put images under rectangle masks and compare the batches' clip and fade values;
 * the other two turn on SkipDrawing and check that a waiting capture or screen copy still gets its
 * frame drawn. Requests are only queued when made: their callbacks run during the next Step.
 */
using System.Numerics;
using Inkmire.Tests;
using static Inkmire.Engine.Tests.TestPage;

namespace Inkmire.Engine.Tests;

/// <summary>Soft clip edges reach the draw list with their rectangle and in screen pixels; frames may skip their drawing.</summary>
public class SoftMaskTests
{
    [Fact]
    public void ASoftMaskGivesItsBatchesTheEdgesAndTheRectangleTheyFadeTowards()
    {
        var (host, page) = Make();
        var view = At(page, "view", 100, 100, 400, 300);
        view.AddComponent<RectMask>().Softness = new Vector4(0, 32, 0, 32);
        At(view, "inside", 10, 10, 50, 50).AddComponent<Image>();
        var hard = At(page, "hard", 600, 100, 100, 100);
        hard.AddComponent<RectMask>();
        At(hard, "plain", 0, 0, 50, 50).AddComponent<Image>();
        host.Step();
        var soft = host.DrawList.Batches.Where(b => b.Soft != Vector4.Zero).ToList();
        var batch = Assert.Single(soft);
        Assert.Equal(new Vector4(0, 32, 0, 32), batch.Soft);
        Assert.Equal(batch.Clip, batch.SoftClip);
        // Placed from the top left but reported from the bottom left: on a page 900 high, y is 900
        // - 100 - 300 = 500.
        Assert.Equal(new Rect(100, 500, 400, 300), batch.SoftClip);
        Assert.Contains(host.DrawList.Batches, b => b.Clipped && b.Soft == Vector4.Zero && b.IndexCount > 0);
    }

    [Fact]
    public void TheEdgesFollowTheMasksScaleOnScreen()
    {
        var (host, page) = Make();
        var view = At(page, "view", 0, 0, 100, 100);
        view.Scale = new Vector2(2, 0.5f);
        view.AddComponent<RectMask>().Softness = new Vector4(4, 8, 4, 8);
        At(view, "inside", 10, 10, 10, 10).AddComponent<Image>();
        host.Step();
        var batch = Assert.Single(host.DrawList.Batches, b => b.Soft != Vector4.Zero);
        // The horizontal edges double with the scale of 2 (4 to 8) and the vertical ones halve
        // with 0.5 (8 to 4).
        Assert.Equal(new Vector4(8, 4, 8, 4), batch.Soft);
    }

    [Fact]
    public void SkippedFramesBuildNoDrawingUnlessACaptureWaits()
    {
        var (host, page) = Make();
        At(page, "img", 0, 0, 10, 10).AddComponent<Image>();
        host.Step();
        Assert.NotEmpty(host.DrawList.Batches);
        host.SkipDrawing = true;
        // Emptied by hand, so that a batch found after the next Step can only have been built by
        // that Step.
        host.DrawList.Clear();
        host.Step();
        Assert.Empty(host.DrawList.Batches);
        Texture? captured = null;
        host.CaptureScreen(t => captured = t);
        host.Step();
        Assert.NotEmpty(host.DrawList.Batches);
        Assert.NotNull(captured);
    }

    [Fact]
    public void AScreenCopyDrawsASkippedFrameAndHandsItsTargetOverAtTheEndOfTheFrame()
    {
        var (host, page) = Make();
        var log = new List<string>();
        At(page, "img", 0, 0, 10, 10).AddComponent<Image>();
        host.SkipDrawing = true;
        host.Step();
        var target = new RenderTexture(host.Width, host.Height);
        var gone = new RenderTexture(8, 8);
        host.CopyScreen(target, t => log.Add(t == target ? "target" : "other"));
        host.CopyScreen(gone, t => log.Add(t.IsDestroyed ? "destroyed" : "live"));
        // Destroyed between the request and the frame that serves it: its callback must still run,
        // and sees the texture as destroyed.
        gone.Destroy();
        Assert.Empty(log);
        host.DrawList.Clear();
        host.Step();
        Assert.NotEmpty(host.DrawList.Batches);
        Assert.Equal(["target", "destroyed"], log);
        // Headless the target keeps what it held; the next frame is skipped again.
        Each.Holds(target.Pixels, p => p.a == 0);
        host.DrawList.Clear();
        host.Step();
        Assert.Empty(host.DrawList.Batches);
        // Still two entries after another Step: a served request is not called again.
        Assert.Equal(2, log.Count);
    }
}
