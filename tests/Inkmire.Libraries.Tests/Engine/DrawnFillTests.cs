using Inkmire.Bench;

namespace Inkmire.Engine.Tests;

/// <summary>
/// What the window benches count a frame as leaving the window to fill: each pass from its first visible
/// batch on, its batches inside their clip rectangles and the target, blended or written without blending
/// as the window writes them, and the still copy's blits in the frames that keep it or start from it.
/// </summary>
public class DrawnFillTests
{
    const int W = 1440, H = 900;
    const double Screen = (double)W * H;

    static Texture Picture(byte alpha, string name)
    {
        var pixels = new Color32[8 * 8];
        Array.Fill(pixels, new Color32(90, 60, 40, alpha));
        return new Texture(8, 8, pixels) { Name = name };
    }

    readonly Texture Opaque = Picture(255, "Opaque"), Soft = Picture(160, "Soft");

    // Draw lists made batch by batch: each quad a batch of its own (y up, in target pixels).
    sealed class Lists
    {
        public readonly DrawList List = new();
        int passStart = -1;

        public Lists Pass(int width, int height, RenderTexture? target = null, bool keep = false)
        {
            End();
            passStart = List.Batches.Count;
            List.Passes.Add(new DrawPass { Target = target, Width = width, Height = height, ClearColor = Color.Black, KeepContents = keep, BatchStart = passStart });
            return this;
        }

        public Lists Quad(Texture texture, float x0, float y0, float x1, float y1, byte alpha = 255, Rect? clip = null, bool solidInClip = false,
            DrawBatchKind kind = DrawBatchKind.Draw, int depth = 0, bool writeColor = true, Color32? colour = null)
        {
            int v = List.VertexCount, i = List.IndexCount;
            var c = colour ?? new Color32(255, 255, 255, alpha);
            List.Vertices[v] = new DrawVertex { Position = new(x0, y0), Uv = new(0, 0), Color = c };
            List.Vertices[v + 1] = new DrawVertex { Position = new(x1, y0), Uv = new(1, 0), Color = c };
            List.Vertices[v + 2] = new DrawVertex { Position = new(x1, y1), Uv = new(1, 1), Color = c };
            List.Vertices[v + 3] = new DrawVertex { Position = new(x0, y1), Uv = new(0, 1), Color = c };
            int[] order = [0, 1, 2, 2, 3, 0];
            for (int k = 0; k < 6; k++) List.Indices[i + k] = v + order[k];
            List.VertexCount += 4;
            List.IndexCount += 6;
            List.Batches.Add(new DrawBatch
            {
                Kind = kind, Texture = texture, MaskDepth = depth, WriteColor = writeColor, SolidInClip = solidInClip,
                Clipped = clip != null, Clip = clip ?? default, IndexStart = i, IndexCount = 6,
            });
            return this;
        }

        public DrawList Done()
        {
            End();
            return List;
        }

        void End()
        {
            if (passStart < 0) return;
            var pass = List.Passes[^1];
            pass.BatchCount = List.Batches.Count - passStart;
            List.Passes[^1] = pass;
            passStart = -1;
        }
    }

    public static TheoryData<string, double, double> Frames() => new()
    {
        // What a picture over the whole screen covers is left out; the picture itself is written without blending.
        { "a covered batch", 100 * 100, Screen },
        // A flat colour over the whole screen is its clear: nothing of it is drawn.
        { "a flat ground", 100 * 100, 0 },
        // An opaque part of a translucent picture, at full alpha, in its clip; the same at less than full alpha blends.
        { "a solid part", 50 * 40, 200 * 100 },
        // A quad counts inside its scissor rectangle and inside the target.
        { "clip and scissor", 100 * 50 + 100 * 200, 0 },
        // A render texture's pass counts inside its own target, besides the screen's.
        { "a render texture", 0, 256 * 256 + 30 * 30 },
        // A mask's shape and what it holds; its erasing is not drawn, nor what draws inside no open mask.
        { "a mask", 200 * 200 + 100 * 100, 0 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void AFrameCountsWhatTheWindowDrawsOfIt(string frame, double blended, double unblended)
    {
        var list = frame switch
        {
            "a covered batch" => new Lists().Pass(W, H)
                .Quad(Soft, 0, 0, 800, 600).Quad(Opaque, 0, 0, W, H).Quad(Soft, 10, 10, 110, 110).Done(),
            "a flat ground" => new Lists().Pass(W, H)
                .Quad(Texture.White, 0, 0, W, H, colour: new Color32(10, 20, 30, 255)).Quad(Soft, 10, 10, 110, 110).Done(),
            "a solid part" => new Lists().Pass(W, H)
                .Quad(Soft, 0, 0, 400, 400, clip: new Rect(100, 100, 200, 100), solidInClip: true)
                .Quad(Soft, 0, 0, 400, 400, alpha: 254, clip: new Rect(0, 0, 50, 40), solidInClip: true).Done(),
            "clip and scissor" => new Lists().Pass(W, H)
                .Quad(Soft, 0, 0, 400, 400, clip: new Rect(100, 100, 100, 50))
                .Quad(Soft, -100, H - 200, 100, H + 300).Done(),
            "a render texture" => new Lists().Pass(256, 256, new RenderTexture(256, 256))
                .Quad(Opaque, -100, -100, 400, 400)
                .Pass(W, H).Quad(Opaque, 0, 0, 30, 30).Done(),
            "a mask" => new Lists().Pass(W, H)
                .Quad(Soft, 0, 0, 200, 200, kind: DrawBatchKind.MaskWrite, depth: 1, writeColor: false)
                .Quad(Soft, 50, 50, 150, 150, depth: 1)
                .Quad(Soft, 0, 0, 200, 200, kind: DrawBatchKind.MaskErase, depth: 1)
                .Quad(Soft, 300, 300, 400, 400, depth: 1).Done(),
            _ => throw new ArgumentException(frame),
        };
        var fill = new DrawnFillCounter { StillCopyUsed = false }.Count(list);
        Assert.Equal((blended, unblended, 0), (fill.Blended, fill.Unblended, fill.Copied));
    }

    // A backdrop and a still panel under a card that moves every frame: drawn whole for three frames, the
    // backdrop and panel kept in the copy on the fourth (the copy taken of the whole screen), then the copy
    // put back and the card alone drawn over it. The copies count apart from what is written.
    [Fact]
    public void TheStillCopyCountsItsBlitsAndWhatIsDrawnBesideIt()
    {
        var counter = new DrawnFillCounter();
        var fills = new List<(StillPrefix.Step, DrawnFill)>();
        for (int i = 0; i < 6; i++)
        {
            var list = new Lists().Pass(W, H)
                .Quad(Opaque, 0, 0, W, H).Quad(Soft, 100, 100, 500, 400).Quad(Soft, 600 + i, 100, 700 + i, 200).Done();
            var fill = counter.Count(list);
            fills.Add((counter.LastStep, fill));
        }
        const double panel = 400 * 300, card = 100 * 100;
        var drawn = (StillPrefix.Step.Draw, new DrawnFill(panel + card, Screen));
        Assert.Equal([drawn, drawn, drawn,
            (StillPrefix.Step.Keep, new DrawnFill(panel + card, Screen, Screen)),
            (StillPrefix.Step.Reuse, new DrawnFill(card, 0, Screen)),
            (StillPrefix.Step.Reuse, new DrawnFill(card, 0, Screen))], fills);
        Assert.True(counter.StartedFromCopy);
    }

    // The panel fades a step once the copy is kept: the copy is put back, mended where the panel lay (the
    // backdrop drawn there again and copied back into it), and the panel and the card drawn over it.
    [Fact]
    public void AMendCountsTheBoxDrawnAnewAndCopiedBack()
    {
        var counter = new DrawnFillCounter();
        DrawnFill Frame(int i, byte panelAlpha) => counter.Count(new Lists().Pass(W, H)
            .Quad(Opaque, 0, 0, W, H).Quad(Soft, 100, 100, 500, 400, alpha: panelAlpha).Quad(Soft, 600 + i, 100, 700 + i, 200).Done());
        for (int i = 0; i < 5; i++) Frame(i, 255);
        Assert.Equal(StillPrefix.Step.Reuse, counter.LastStep);
        var fill = Frame(5, 250);
        const double panel = 400 * 300, card = 100 * 100;
        Assert.Equal(StillPrefix.Step.Mend, counter.LastStep);
        // Within a hundredth of a pixel: the box is cut out of the backdrop's triangles.
        Assert.Equal(panel + card, fill.Blended, 0.01);
        Assert.Equal(panel, fill.Unblended, 0.01);
        Assert.Equal(Screen + panel, fill.Copied);
    }
}
