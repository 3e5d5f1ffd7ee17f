/*
 * Builds a page of overlapping images, steps a headless host once and asks StackedRun.Find how
 * many copies, of how many batches each, start at a given batch of the screen pass. One theory
 * varies a single trait of the copies per case, chosen by the case's text, which is matched again
 * inside the test; rewording a case therefore means changing those matches too. A second test
 * covers images without a material.
 */
using System.Numerics;
using static Inkmire.Engine.Tests.TestPage;

namespace Inkmire.Engine.Tests;

/// <summary>
/// A run of copies of one draw, which a window may draw in one pass over the screen beneath: found
/// only where every copy draws the first one's very triangles through a material of one shader with a
/// stack program, in one colour but for its alpha, each pixel once a copy; it ends at the first copy
/// that draws otherwise.
/// </summary>
public class StackedRunTests
{
    static readonly Shader Flat = new("Flat shape", "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(0.0); }\n");
    static readonly Shader FlatStack = new("Flat shapes", "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(0.0); }\n");
    static readonly Shader Other = new("Other", "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n");

    static Texture Picture()
    {
        var pixels = new Color32[64 * 48];
        // The cast wraps at 256, so alpha varies from pixel to pixel: pixel 36 gets 252 and pixel
        // 37 gets 3.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(255, 255, 255, (byte)(i * 7));
        return new Texture(64, 48, pixels) { Name = "Figure", Wrap = TextureWrap.Clamp };
    }

    /// <summary>
    /// Each row gives the case, the copies expected in the run and the batches per copy. A third
    /// copy that differs leaves a run of 2; a second one that differs leaves a single copy, which
    /// is no run, so both numbers are 0.
    /// </summary>
    public static TheoryData<string, int, int> Cases => new()
    {
        { "five copies alike", 5, 1 },
        { "the first copy at an alpha of its own", 5, 1 },
        { "five copies around two bare parts side by side, in nine parts each", 5, 9 },
        { "the third copy moved by a hundredth of a pixel", 2, 1 },
        { "the second copy moved", 0, 0 },
        { "the third copy in another colour", 2, 1 },
        { "the third copy through another shader", 2, 1 },
        { "the third copy's material with a value of its own", 2, 1 },
        { "copies without a stack program", 0, 0 },
        { "a copy alone", 0, 0 },
        { "copies turned", 0, 0 },
        { "more copies than a run holds", StackedRun.Most, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARunIsFoundOnlyOfCopiesDrawingTheSameTriangles(string what, int copies, int parts)
    {
        var (host, page) = Make();
        At(page, "Room", 0, 0, 1440, 900).AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.4f, 1);
        var picture = Picture();
        // Three copies beyond the limit, so that Find has to stop at StackedRun.Most with matching
        // copies still to come.
        int n = what switch { "a copy alone" => 1, "more copies than a run holds" => StackedRun.Most + 3, _ => 5 };
        var images = new List<RawImage>();
        for (int k = 0; k < n; k++)
        {
            var image = At(page, "Copy", 300.25f, 200.5f, 420, 380).AddComponent<RawImage>();
            image.Texture = picture;
            image.Material = new Material(Flat) { Stack = what == "copies without a stack program" ? null : FlatStack };
            image.Color = new Color(0, 0, 0, what == "the first copy at an alpha of its own" && k == 0 ? 0.55f : 0.22f);
            image.BareUnderMaterial = true;
            // Cut into bands at 0.1, 0.3, 0.6 and 0.7 of its height, the image leaves 1, 2, 3, 2
            // and 1 pieces around these two rectangles: the 9 parts expected.
            if (what.StartsWith("five copies around")) image.Bare = [new Rect(0.2f, 0.3f, 0.3f, 0.4f), new Rect(0.6f, 0.1f, 0.2f, 0.5f)];
            if (what == "copies turned") image.Element.Rotation = 10;
            images.Add(image);
        }
        switch (what)
        {
            case "the third copy moved by a hundredth of a pixel": images[2].Element.AnchoredPosition += new Vector2(0.01f, 0); break;
            case "the second copy moved": images[1].Element.AnchoredPosition += new Vector2(3, 0); break;
            case "the third copy in another colour": images[2].Color = new Color(0.5f, 0, 0, 0.22f); break;
            case "the third copy through another shader": images[2].Material = new Material(Other) { Stack = FlatStack }; break;
            case "the third copy's material with a value of its own": images[2].Material!.SetFloat("time", 1); break;
        }
        host.Step();
        var list = host.DrawList;
        var pass = list.Passes.Single(p => p.Target == null);
        // The room behind the copies takes the pass's first batch, so the copies begin one later;
        // the texture check below guards that assumption.
        int at = pass.BatchStart + 1;
        Assert.Same(picture, list.Batches[at].Texture);
        Assert.Equal(copies, StackedRun.Find(list, at, pass.BatchStart + pass.BatchCount, out int found));
        Assert.Equal(parts, found);
        // Without a run there is no copy to read. Otherwise part j of copy k lies at at + k *
        // parts + j, copy after copy: with 9 parts, part 3 of copy 2 is 21 batches after the
        // first.
        if (copies == 0) return;
        // Each copy's alpha, in the order drawn.
        for (int k = 0; k < copies; k++)
            Assert.Equal(images[k].Color.a, StackedRun.Alpha(list, at, parts, k) / 255f, 2);
        // Every batch of a copy draws the first copy's triangles in its own clip, no two sharing a pixel.
        for (int j = 0; j < parts; j++)
            for (int k = 1; k < copies; k++)
                Assert.Equal(list.Batches[at + j].Clip, list.Batches[at + k * parts + j].Clip);
    }

    [Fact]
    public void NoRunStartsAtABatchOfThePlainDrawing()
    {
        var (host, page) = Make();
        var picture = Picture();
        // The images are alike in place, picture and colour, but have no material and so no stack
        // program, which alone must keep a run from starting.
        for (int k = 0; k < 3; k++) At(page, "Copy", 10, 10, 100, 100).AddComponent<RawImage>().Texture = picture;
        host.Step();
        var list = host.DrawList;
        var pass = list.Passes.Single(p => p.Target == null);
        Assert.Equal(0, StackedRun.Find(list, pass.BatchStart, pass.BatchStart + pass.BatchCount, out _));
    }
}
