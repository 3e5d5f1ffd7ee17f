using System.Numerics;
using static Inkmire.Engine.Tests.TestPage;

namespace Inkmire.Engine.Tests;

/// <summary>
/// The part of a screen's batches that draws alike frame after frame: kept once it has been still four
/// frames, reused while every batch of it stays the same, never holding what can change under the same
/// triangles (a material, a render texture, a texture given new pixels), and holding what lies after a
/// change only while nothing that changes before it touches its pixels.
/// </summary>
public class StillPrefixTests
{
    static Texture Picture(string name, byte shade = 80)
    {
        var pixels = new Color32[16 * 16];
        Array.Fill(pixels, new Color32(40, 60, shade, 255));
        return new Texture(16, 16, pixels) { Name = name };
    }

    static RawImage Layer(Element parent, string name, Texture t, float x = 0, float y = 0, float w = 1440, float h = 900)
    {
        var image = At(parent, name, x, y, w, h).AddComponent<RawImage>();
        image.Texture = t;
        return image;
    }

    // A room over the whole screen, a dim ground over it and a card of another picture: three batches.
    static (HeadlessHost host, Element page, RawImage room, Image dim, RawImage card) Screen()
    {
        var (host, page) = Make();
        var room = Layer(page, "Room", Picture("Room"));
        var dim = At(page, "Dim", 0, 0, 1440, 900).AddComponent<Image>();
        dim.Color = new Color(0.02f, 0.03f, 0.04f, 0.84f);
        var card = Layer(page, "Card", Picture("Card", 200), 300, 200, 400, 300);
        return (host, page, room, dim, card);
    }

    // Steps a frame and returns the step taken for its screen pass.
    static (StillPrefix.Step step, int batches) Frame(HeadlessHost host, StillPrefix still, Action? change = null, byte clearRed = 0)
    {
        change?.Invoke();
        host.Step();
        var list = host.DrawList;
        var screen = list.Passes.Single(p => p.Target == null);
        var (first, index) = list.FirstVisible(screen);
        return still.Next(list, screen, first, index, new Color32(clearRed, 0, 0, 255));
    }

    [Fact]
    public void AStillScreenIsKeptOnItsFourthFrameAndReusedWhileNothingChanges()
    {
        var (host, _, _, _, _) = Screen();
        var still = new StillPrefix();
        var steps = Enumerable.Range(0, 8).Select(_ => Frame(host, still)).ToList();
        Assert.Equal([(StillPrefix.Step.Draw, 0), (StillPrefix.Step.Draw, 0), (StillPrefix.Step.Draw, 0), (StillPrefix.Step.Keep, 3)], steps.Take(4));
        Assert.All(steps.Skip(4), s => Assert.Equal((StillPrefix.Step.Reuse, 3), s));
        Assert.Equal(3, still.Held);
    }

    public static TheoryData<string> Changes() =>
    [
        "ground colour", "room pixels", "room moved a pixel", "room sampling", "clear colour",
    ];

    // Any change to a held batch, its texture's pixels or sampling, or the colour under it ends the reuse
    // at once: the batch that changed is drawn that frame, not taken from the copy (and with the ground
    // changed, the room it leaves still is not worth a copy of its own).
    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeUnderTheHeldBatchesIsDrawnTheFrameItHappens(string change)
    {
        var (host, _, room, dim, _) = Screen();
        var still = new StillPrefix();
        for (int i = 0; i < 5; i++) Frame(host, still);
        Assert.Equal(3, still.Held);
        var step = change switch
        {
            "ground colour" => Frame(host, still, () => dim.Color = dim.Color with { a = 0.83f }),
            "room pixels" => Frame(host, still, () =>
            {
                room.Texture!.SetPixel(3, 3, new Color32(255, 0, 0, 255));
                room.Texture.Apply();
            }),
            "room moved a pixel" => Frame(host, still, () => room.Element.AnchoredPosition += new Vector2(0, 1)),
            "room sampling" => Frame(host, still, () => room.Texture!.Filter = TextureFilter.Point),
            _ => Frame(host, still, clearRed: 1),
        };
        Assert.NotEqual(StillPrefix.Step.Reuse, step.step);
        var list = host.DrawList;
        var changed = change == "ground colour" ? dim.MainTexture : room.Texture;
        for (int b = 0; b < list.Batches.Count; b++)
            if (list.Batches[b].Texture == changed) Assert.False(still.Holds(b));
        Assert.Equal((StillPrefix.Step.Draw, 0), step);
    }

    [Fact]
    public void WhatMovesEveryFrameEndsTheRunAndWhatFollowsItIsNeverHeld()
    {
        var (host, page, _, _, card) = Screen();
        // A still card over the moving one: it comes after a change, so it is drawn every frame.
        Layer(page, "Label", Picture("Label", 30), 320, 220, 100, 40);
        var still = new StillPrefix();
        var steps = Enumerable.Range(0, 10).Select(i => Frame(host, still, () => card.Element.AnchoredPosition += new Vector2(1, 0))).ToList();
        Assert.Equal((StillPrefix.Step.Keep, 2), steps[3]);
        Assert.All(steps.Skip(4), s => Assert.Equal((StillPrefix.Step.Reuse, 2), s));
    }

    // The moving card, then a label beside it and one over it: only the one beside it joins the copy.
    [Fact]
    public void AStillBatchClearOfWhatMovesBeforeItIsHeldAndOneItCrossesIsNot()
    {
        var (host, page, _, _, card) = Screen();
        var beside = Layer(page, "Beside", Picture("Beside", 30), 1000, 600, 100, 40);
        var over = Layer(page, "Over", Picture("Over", 50), 320, 220, 100, 40);
        var still = new StillPrefix();
        var list = host.DrawList;
        int Index(RawImage image) => list.Batches.FindIndex(b => b.Texture == image.Texture);
        var steps = Enumerable.Range(0, 8).Select(_ => Frame(host, still, () => card.Element.AnchoredPosition += new Vector2(1, 0))).ToList();
        Assert.Equal((StillPrefix.Step.Keep, 3), steps[3]);
        Assert.All(steps.Skip(4), s => Assert.Equal((StillPrefix.Step.Reuse, 3), s));
        Assert.True(still.Holds(Index(beside)));
        Assert.False(still.Holds(Index(card)));
        Assert.False(still.Holds(Index(over)));

        // The card jumps onto the label beside it and off the one it covered: from that frame the first
        // is drawn over it again, and the copy is mended where the two labels lie, holding the second.
        var reached = Frame(host, still, () => card.Element.AnchoredPosition = new Vector2(720, -560));
        Assert.Equal((StillPrefix.Step.Mend, 3), reached);
        Assert.False(still.Holds(Index(beside)));
        Assert.True(still.Holds(Index(over)));
        // Both labels, each on its own, in pixels from the bottom left: 1000 … 1100 by 260 … 300 and 320 … 420 by 640 … 680.
        Assert.Equal([new StillPrefix.Box(1000, 260, 1100, 300), new StillPrefix.Box(320, 640, 420, 680)], still.Mended);
    }

    // The card ends at x = 700: a label from there on touches none of its pixels; one from 699.5 shares
    // the column whose centre both reach.
    [Theory]
    [InlineData(700f, false)]
    [InlineData(699.5f, true)]
    public void BatchesMeetingOnAPixelEdgeShareNoPixelAndOnesMeetingInsideOneDo(float edge, bool shared)
    {
        var (host, page, _, _, card) = Screen();
        var beside = Layer(page, "Beside", Picture("Beside", 30), edge, 200, 100, 40);
        var still = new StillPrefix();
        var steps = Enumerable.Range(0, 8).Select(i => Frame(host, still, () => card.Element.SizeDelta = new Vector2(400, 300 - i % 2))).ToList();
        var list = host.DrawList;
        Assert.Equal(!shared, still.Holds(list.Batches.FindIndex(b => b.Texture == beside.Texture)));
        Assert.Equal(shared ? 2 : 3, steps[^1].batches);
    }

    public static TheoryData<string> Changing() => ["mask", "material"];

    // What a mask or a material draws is never held, but the still card it does not reach after it is.
    [Theory]
    [MemberData(nameof(Changing))]
    public void AStillBatchAfterAMaskOrAMaterialItDoesNotReachIsHeld(string what)
    {
        var (host, page, _, _, _) = Screen();
        var shaped = Layer(page, "Shaped", Picture("Shaped", 120), 100, 100, 200, 200);
        if (what == "mask")
        {
            shaped.Element.AddComponent<ShapeMask>();
            Layer(shaped.Element, "Inside", Picture("Inside", 140), 0, 0, 200, 200);
        }
        else shaped.Material = new Material(new Shader("Glow", "void main() {}"));
        var after = Layer(page, "After", Picture("After", 160), 1000, 100, 200, 200);
        var still = new StillPrefix();
        var steps = Enumerable.Range(0, 8).Select(_ => Frame(host, still)).ToList();
        var list = host.DrawList;
        Assert.Equal((StillPrefix.Step.Keep, 4), steps[3]);
        Assert.All(steps.Skip(4), s => Assert.Equal((StillPrefix.Step.Reuse, 4), s));
        Assert.True(still.Holds(list.Batches.FindIndex(b => b.Texture == after.Texture)));
        Assert.False(still.Holds(list.Batches.FindIndex(b => b.Texture == shaped.Texture)));
    }

    [Fact]
    public void AFlickerAfterTheStillPartCostsOneKeepNotOneEveryFewFrames()
    {
        var (host, _, _, _, card) = Screen();
        var still = new StillPrefix();
        var steps = Enumerable.Range(0, 40).Select(i => Frame(host, still, () => card.Element.SetActive(i / 2 % 2 == 0))).ToList();
        Assert.Equal(1, steps.Count(s => s.step == StillPrefix.Step.Keep));
        Assert.All(steps.Skip(4), s => Assert.Equal(StillPrefix.Step.Reuse, s.step));
    }

    [Fact]
    public void ABatchThatChangesEveryFewFramesIsLeftOutOfTheCopyUntilItStaysStill()
    {
        var (host, _, _, dim, _) = Screen();
        var still = new StillPrefix();
        // The ground changes every sixth frame for 300 frames, then stays.
        var steps = Enumerable.Range(0, 400).Select(i => Frame(host, still, () => dim.Color = dim.Color with { a = i < 300 ? 0.5f + 0.01f * (i / 6 % 2) : 0.6f })).ToList();
        // All three kept after 4 still frames; from the ground's first change only the room it starts
        // from is still (the card lies on the ground), which is not worth a copy, and the ground, after a
        // run of 6, needs 12 still frames it never has: every frame is drawn, and nothing copied again.
        Assert.Equal((StillPrefix.Step.Keep, 3), steps[3]);
        Assert.All(steps.Skip(4).Take(2), s => Assert.Equal((StillPrefix.Step.Reuse, 3), s));
        Assert.All(steps.Skip(6).Take(300 - 6), s => Assert.Equal((StillPrefix.Step.Draw, 0), s));
        // Once still, the ground and the card are kept with the room on the ground's twelfth still frame.
        Assert.All(steps.Skip(300).Take(11), s => Assert.Equal((StillPrefix.Step.Draw, 0), s));
        Assert.Equal((StillPrefix.Step.Keep, 3), steps[311]);
        Assert.All(steps.Skip(312), s => Assert.Equal((StillPrefix.Step.Reuse, 3), s));
    }

    [Fact]
    public void WhenMoreBecomesStillTheCopyIsMendedWhereItLies()
    {
        var (host, _, _, _, card) = Screen();
        var still = new StillPrefix();
        var mended = new List<StillPrefix.Box[]>();
        var steps = Enumerable.Range(0, 12).Select(i =>
        {
            var step = Frame(host, still, i < 6 ? () => card.Element.AnchoredPosition += new Vector2(1, 0) : null);
            mended.Add([.. still.Mended]);
            return step;
        }).ToList();
        Assert.Equal((StillPrefix.Step.Keep, 2), steps[3]);
        Assert.Equal((StillPrefix.Step.Reuse, 2), steps[6]);
        // Still from the seventh frame on: its fourth still frame mends the copy where the card lies.
        Assert.Equal((StillPrefix.Step.Mend, 3), steps[8]);
        Assert.Equal([new StillPrefix.Box(306, 400, 706, 700)], mended[8]);
        Assert.All(steps.Skip(9), s => Assert.Equal((StillPrefix.Step.Reuse, 3), s));
    }

    public static TheoryData<string> Enders() => ["material", "render texture"];

    // A picture whose look can change with nothing in the draw list changing ends the run, still or not.
    [Theory]
    [MemberData(nameof(Enders))]
    public void AMaterialOrARenderTextureEndsTheRun(string what)
    {
        var (host, _, _, _, card) = Screen();
        if (what == "material") card.Material = new Material(new Shader("Glow", "void main() {}"));
        else card.Texture = new RenderTexture(16, 16) { Name = "View" };
        var still = new StillPrefix();
        var steps = Enumerable.Range(0, 8).Select(_ => Frame(host, still)).ToList();
        Assert.Equal((StillPrefix.Step.Keep, 2), steps[3]);
        Assert.All(steps.Skip(4), s => Assert.Equal((StillPrefix.Step.Reuse, 2), s));
    }

    // A copy is drawn back whole, and the picture over the whole screen it would start from costs next
    // to nothing to draw: a copy is kept only when what it holds besides covers a quarter of the screen.
    // The room stays still under a changing ground; on the ground lie a still card of a ninth of the
    // screen, or a still panel of a third.
    [Theory]
    [InlineData("room", 0)]
    [InlineData("card", 0)]
    [InlineData("panel", 2)]
    public void ACopyIsKeptOnlyForWhatCoversAQuarterOfTheScreenBesidesThePictureUnderIt(string what, int held)
    {
        var (host, page, _, dim, card) = Screen();
        card.Element.SetActive(what == "card");
        if (what == "panel") Layer(page, "Panel", Picture("Panel", 200), 0, 0, 600, 720);
        // Under the ground, the card and the panel are held with the room; the ground changes above them.
        dim.Element.SetSiblingIndex(page.Children.Count - 1);
        var still = new StillPrefix();
        var steps = Enumerable.Range(0, 8).Select(i => Frame(host, still, () => dim.Color = dim.Color with { a = 0.5f + 0.01f * i })).ToList();
        Assert.Equal(held == 0 ? (StillPrefix.Step.Draw, 0) : (StillPrefix.Step.Keep, held), steps[3]);
        Assert.All(steps.Skip(4), s => Assert.Equal(held == 0 ? (StillPrefix.Step.Draw, 0) : (StillPrefix.Step.Reuse, held), s));
    }

    [Fact]
    public void ANewWindowSizeIsDrawnAndKeptAfresh()
    {
        var (host, _, _, _, _) = Screen();
        var still = new StillPrefix();
        for (int i = 0; i < 5; i++) Frame(host, still);
        host.SetWindowSize(1280, 800);
        var steps = Enumerable.Range(0, 5).Select(_ => Frame(host, still)).ToList();
        Assert.Equal(StillPrefix.Step.Draw, steps[0].step);
        Assert.Equal(StillPrefix.Step.Keep, steps[3].step);
    }
}
