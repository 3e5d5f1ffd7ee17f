using System.Numerics;
using System.Runtime.InteropServices;
using Inkmire.Engine;

namespace Inkmire.Tests.Paint;

/// <summary>
/// The drawing surface works out and uploads only the rows of its picture that changed: after every
/// frame of random painting the picture shown is the whole composite worked out afresh, and the rows it
/// marks for the upload bring a copy kept row by row, as the window keeps its copy, to the same pixels.
/// </summary>
public class ShownRowsTests
{
    public static TheoryData<int, string> Cases()
    {
        var cases = new TheoryData<int, string>();
        foreach (int madness in new[] { 0, 1, 2, 3 })
            foreach (var tools in new[] { "brush", "pen and eraser", "shapes" })
                cases.Add(madness, tools);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRowsWorkedOutAndUploadedHoldEveryChange(int madness, string tools)
    {
        float now = 100;
        var random = new Random(madness * 31 + tools.Length);
        var surface = PaintFixture.Attach(new PaintSurface { Clock = () => now, Madness = madness, madnessRandom = new Random(7) });
        var texture = surface.Texture!;
        surface.LateFrameStep();
        texture.TakePixelRows();
        var uploaded = (Color32[])surface.Shown.Clone();
        bool pressed = false;
        var point = new Vector2(256, 256);
        int changedFrames = 0;
        for (int frame = 0; frame < 360; frame++)
        {
            now += random.Next(40) == 0 ? 0.6f : 1 / 60f;
            int roll = random.Next(100);
            if (!pressed && roll < 30)
            {
                surface.Pigment = GameApp.Palette[random.Next(GameApp.Palette.Length)];
                surface.Radius = GameApp.BrushRadii[random.Next(3)];
                surface.Pen = tools == "pen and eraser";
                surface.Erasing = surface.Pen && random.Next(3) == 0;
                surface.Shapes = tools == "shapes";
                surface.Shape = random.Next(4);
                // Now and then off the paper's edge, where the brush and the shapes clip.
                point = new Vector2(random.Next(-20, 532), random.Next(-20, 532));
                surface.Press(1, point);
                pressed = true;
            }
            else if (pressed && roll < 80)
            {
                point = Vector2.Clamp(point + new Vector2(random.Next(-40, 41), random.Next(-40, 41)), new Vector2(-30), new Vector2(541));
                surface.Drag(1, point);
            }
            else if (pressed && roll < 90)
            {
                surface.Release(1);
                pressed = false;
            }
            else if (!pressed && roll < 33) surface.Undo();
            else if (!pressed && roll == 33) surface.ClearCanvas();
            surface.FrameStep();
            int version = texture.Version;
            surface.LateFrameStep();
            if (texture.Version != version) changedFrames++;

            var (from, to) = texture.TakePixelRows();
            if (to > from) Array.Copy(surface.Shown, from * PaintSurface.Size, uploaded, from * PaintSurface.Size, (to - from) * PaintSurface.Size);
            Assert.True(Same(uploaded, surface.Shown), $"frame {frame}: the upload misses a changed row");

            // The copy uploaded holds the picture shown (just above), so the whole composite worked out
            // afresh over it is compared with that copy.
            surface.Invalidate();
            surface.Flush();
            texture.TakePixelRows();
            if (!Same(uploaded, surface.Shown)) Assert.Fail($"frame {frame}: a row was not worked out again (first at {FirstDifference(uploaded, surface.Shown)})");
        }
        Assert.InRange(changedFrames, 100, 360);
    }

    /// <summary>Whether two pictures hold the same pixels, compared as their bytes.</summary>
    static bool Same(Color32[] a, Color32[] b) =>
        MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));

    static string FirstDifference(Color32[] a, Color32[] b)
    {
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return $"row {i / PaintSurface.Size}, column {i % PaintSurface.Size}";
        return "none";
    }
}
