using System.Numerics;
using static Inkmire.Engine.Tests.TestPage;

namespace Inkmire.Engine.Tests;

/// <summary>
/// The part of a screen's batches that draws alike frame after frame: kept once it has been still four
/// frames (from its first when its screen marks it steady), reused while every batch of it stays the same, never holding what can change under the same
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
    // at once: the batch that changed is drawn that frame, not taken from the copy (with the ground
    // changed, the room under it, a picture, is kept anew alone: the ground and the card on it covered
    // more than half of the screen, so the copy is taken again whole rather than mended).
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
        Assert.Equal(change == "ground colour" ? (StillPrefix.Step.Keep, 1) : (StillPrefix.Step.Draw, 0), step);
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
        var over = Layer(page, "Over", Picture("Over", 50), 320, 220, 150, 80);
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
        // is drawn over it again, and the copy is mended where it lies; the second, with nothing the copy
        // keeps over it, is laid over the copy where it lies.
        var reached = Frame(host, still, () => card.Element.AnchoredPosition = new Vector2(720, -560));
        Assert.Equal((StillPrefix.Step.Mend, 3), reached);
        Assert.False(still.Holds(Index(beside)));
        Assert.True(still.Holds(Index(over)));
        Assert.True(still.Lays(Index(over)));
        // In pixels from the bottom left: 1000 … 1100 by 260 … 300 and 320 … 470 by 600 … 680.
        Assert.Equal([new StillPrefix.Box(1000, 260, 1100, 300)], still.Mended);
        Assert.Equal([new StillPrefix.Box(320, 600, 470, 680)], still.Laid);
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

    public static TheoryData<string> Changing() => ["mask", "mask over a moving picture", "mask of a moving shape", "material"];

    // A shape mask's group (its writing, what it holds, its erasing) is held whole while all of it is
    // still, and none of it while any part moves; what a material draws is never held. The still card
    // after them that they do not reach is held either way.
    [Theory]
    [MemberData(nameof(Changing))]
    public void AStillBatchAfterAMaskOrAMaterialItDoesNotReachIsHeld(string what)
    {
        var (host, page, _, _, _) = Screen();
        var shaped = Layer(page, "Shaped", Picture("Shaped", 120), 100, 100, 200, 200);
        RawImage? inside = null;
        if (what.StartsWith("mask"))
        {
            shaped.Element.AddComponent<ShapeMask>();
            inside = Layer(shaped.Element, "Inside", Picture("Inside", 140), 0, 0, 200, 200);
        }
        else shaped.Material = new Material(new Shader("Glow", "void main() {}"));
        var after = Layer(page, "After", Picture("After", 160), 1000, 100, 200, 200);
        var still = new StillPrefix();
        var steps = Enumerable.Range(0, 8).Select(i => Frame(host, still, () =>
        {
            if (what == "mask over a moving picture") inside!.Element.AnchoredPosition = new Vector2(i % 3, 0);
            if (what == "mask of a moving shape") shaped.Element.AnchoredPosition = new Vector2(100 + i % 3, -100);
        })).ToList();
        var list = host.DrawList;
        bool group = what == "mask";
        int held = group ? 7 : 4;
        Assert.Equal((StillPrefix.Step.Keep, held), steps[3]);
        Assert.All(steps.Skip(4), s => Assert.Equal((StillPrefix.Step.Reuse, held), s));
        Assert.True(still.Holds(list.Batches.FindIndex(b => b.Texture == after.Texture)));
        for (int b = 0; b < list.Batches.Count; b++)
            if (list.Batches[b].Kind != DrawBatchKind.Draw || list.Batches[b].MaskDepth > 0 || list.Batches[b].Texture == shaped.Texture)
                Assert.Equal(group, still.Holds(b));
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
        var laid = new List<StillPrefix.Box[]>();
        var steps = Enumerable.Range(0, 400).Select(i =>
        {
            var step = Frame(host, still, () => dim.Color = dim.Color with { a = i < 300 ? 0.5f + 0.01f * (i / 6 % 2) : 0.6f });
            laid.Add([.. still.Laid]);
            return step;
        }).ToList();
        // All three kept after 4 still frames; from the ground's first change only the room it starts
        // from is still (the card lies on the ground): the copy is taken again holding the room alone and
        // started from every frame after, and the ground, after a run of 6, needs 12 still frames it
        // never has, so nothing is copied again.
        Assert.Equal((StillPrefix.Step.Keep, 3), steps[3]);
        Assert.All(steps.Skip(4).Take(2), s => Assert.Equal((StillPrefix.Step.Reuse, 3), s));
        Assert.Equal((StillPrefix.Step.Keep, 1), steps[6]);
        Assert.All(steps.Skip(7).Take(311 - 7), s => Assert.Equal((StillPrefix.Step.Reuse, 1), s));
        // Once still, the ground joins the room on its twelfth still frame, and the card on it with it:
        // both are laid over the copy, which keeps nothing over them, so what joins in the frame is not
        // held to a quarter of the screen.
        Assert.Equal((StillPrefix.Step.Mend, 3), steps[311]);
        Assert.Equal([new StillPrefix.Box(0, 0, 1440, 900)], laid[311]);
        Assert.All(steps.Skip(312), s => Assert.Equal((StillPrefix.Step.Reuse, 3), s));
    }

    // The card moves for six frames and then stays, ending over a spot drawn before it; with `spotGoes`
    // the spot is hidden in the frame the card joins the copy.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhenMoreBecomesStillItIsLaidOverTheCopyWhereItLiesOrMendedWithWhatLeaves(bool spotGoes)
    {
        var (host, page, _, _, card) = Screen();
        var spot = Layer(page, "Spot", Picture("Spot", 140), 350, 250, 50, 50);
        spot.Element.SetSiblingIndex(card.Element.SiblingIndex);
        spot.Element.SetActive(spotGoes);
        var still = new StillPrefix();
        var mended = new List<StillPrefix.Box[]>();
        var laid = new List<StillPrefix.Box[]>();
        var steps = Enumerable.Range(0, 12).Select(i =>
        {
            var step = Frame(host, still, i < 6 ? () => card.Element.AnchoredPosition += new Vector2(1, 0) : i == 8 ? () => spot.Element.SetActive(false) : null);
            mended.Add([.. still.Mended]);
            laid.Add([.. still.Laid]);
            return step;
        }).ToList();
        int before = spotGoes ? 3 : 2;
        Assert.Equal((StillPrefix.Step.Keep, before), steps[3]);
        Assert.Equal((StillPrefix.Step.Reuse, before), steps[6]);
        // Still from the seventh frame on: its fourth still frame puts the card into the copy where it lies,
        // drawn over the copy as it is, or drawn anew with what is under it where the spot left the copy.
        Assert.Equal((StillPrefix.Step.Mend, 3), steps[8]);
        var card8 = new StillPrefix.Box(306, 400, 706, 700);
        Assert.Equal(spotGoes ? [card8] : [], mended[8]);
        Assert.Equal(spotGoes ? [] : [card8], laid[8]);
        Assert.All(steps.Skip(9), s => Assert.Equal((StillPrefix.Step.Reuse, 3), s));
    }

    // A spot showing beside the kept copy, after the card, with a label drawn after it or not: under a
    // 128th of the screen (10,125 of its 1,296,000 pixels) it waits outside the copy, drawn every frame,
    // unless its screen marks it steady or a batch that joins after it lies on it; a larger one joins
    // on its fourth still frame, laid over the copy.
    [Theory]
    [InlineData(90, 90, false, false, false)]
    [InlineData(90, 90, true, false, true)]
    [InlineData(90, 90, false, true, true)]
    [InlineData(120, 90, false, false, true)]
    public void ASmallBatchJoinsAKeptCopyOnlyWhenItIsMarkedSteadyOrLiesUnderWhatJoins(int w, int h, bool steady, bool labelled, bool joins)
    {
        var (host, page, _, _, _) = Screen();
        var still = new StillPrefix();
        for (int i = 0; i < 5; i++) Frame(host, still);
        Assert.Equal(3, still.Held);
        var spot = Layer(page, "Spot", Picture("Spot", 30), 900, 100, w, h);
        spot.Element.Steady = steady;
        var label = labelled ? Layer(page, "Label", Picture("Label", 60), 880, 80, 200, 130) : null;
        var list = host.DrawList;
        int Index(RawImage image) => list.Batches.FindIndex(b => b.Texture == image.Texture);
        var steps = Enumerable.Range(0, 8).Select(_ => Frame(host, still)).ToList();
        int expected = 3 + (joins ? 1 : 0) + (labelled ? 1 : 0);
        Assert.Equal(joins, still.Holds(Index(spot)));
        Assert.Equal(expected, still.Held);
        Assert.Equal(joins ? 1 : 0, steps.Count(s => s.step == StillPrefix.Step.Mend));
        Assert.All(steps.Where(s => s.step != StillPrefix.Step.Mend), s => Assert.Equal(StillPrefix.Step.Reuse, s.step));
    }

    // A sliver beside the card, which shakes every frame and reaches it for a frame in every ten: held,
    // it leaves the copy each time and joins it again the frame after, a mend each way; once out, a
    // small one stays out and the copy is never mended again, while a larger one keeps coming and going.
    [Theory]
    [InlineData(4, 200, false)]
    [InlineData(60, 200, true)]
    public void ASliverBesideWhatMovesIsDrawnEveryFrameRatherThanMendedInAndOut(int w, int h, bool mends)
    {
        var (host, page, _, _, card) = Screen();
        var sliver = Layer(page, "Sliver", Picture("Sliver", 30), 710, 250, w, h);
        var still = new StillPrefix();
        var steps = Enumerable.Range(0, 80).Select(i => Frame(host, still,
            () => card.Element.AnchoredPosition = new Vector2(i % 10 == 9 ? 340 : 300 + i % 2, -200))).ToList();
        // Kept with the room, the ground and the sliver; the sliver leaves when the card first reaches it.
        Assert.Equal((StillPrefix.Step.Keep, 3), steps[3]);
        Assert.Equal((StillPrefix.Step.Mend, 2), steps[9]);
        Assert.Equal(mends, steps.Skip(10).Any(s => s.step == StillPrefix.Step.Mend));
        if (!mends) Assert.All(steps.Skip(10), s => Assert.Equal((StillPrefix.Step.Reuse, 2), s));
    }

    // A card drawn again after the page beside it (moved after it in the order) draws just as the copy
    // holds it, but has not drawn alike long enough to be held there: it does not stand for the copy's
    // card, which passed over the page, so the page stays in the copy and only the card's pixels are
    // drawn anew (a book's turn draws the page it turns over again on its leaf, after the page that stays).
    [Fact]
    public void ABatchNotYetHeldDoesNotTakeTheCopysPlaceOfOneThatLooksAlike()
    {
        var (host, page) = Make();
        Layer(page, "Room", Picture("Room"));
        var card = Layer(page, "Card", Picture("Card", 200), 900, 100, 400, 300);
        Layer(page, "Page", Picture("Page", 120), 100, 100, 500, 600);
        var still = new StillPrefix();
        for (int i = 0; i < 5; i++) Frame(host, still);
        Assert.Equal(3, still.Held);

        var moved = Frame(host, still, () => card.Element.SetAsLastSibling());
        Assert.Equal((StillPrefix.Step.Mend, 2), moved);
        Assert.Equal([new StillPrefix.Box(900, 500, 1300, 800)], still.Mended);
        Assert.Empty(still.Laid);
        var after = Enumerable.Range(0, 5).Select(_ => Frame(host, still)).ToList();
        Assert.Equal([(StillPrefix.Step.Reuse, 2), (StillPrefix.Step.Reuse, 2), (StillPrefix.Step.Mend, 3), (StillPrefix.Step.Reuse, 3), (StillPrefix.Step.Reuse, 3)], after);
    }

    // A card its screen marks steady is held in the frame it first shows, laid over the copy where it
    // lies, while an unmarked one beside it waits its four still frames; the steady card moved all the
    // same is mended out of the copy where it was and laid in where it is now, in the frame it moves.
    [Fact]
    public void ABatchMarkedSteadyIsHeldInTheFrameItFirstShows()
    {
        var (host, page, _, _, _) = Screen();
        var still = new StillPrefix();
        for (int i = 0; i < 5; i++) Frame(host, still);
        Assert.Equal(3, still.Held);
        var steady = Layer(page, "Steady", Picture("Steady", 30), 800, 100, 200, 100);
        steady.Element.Steady = true;
        var plain = Layer(page, "Plain", Picture("Plain", 50), 100, 600, 150, 100);
        var list = host.DrawList;
        int Index(RawImage image) => list.Batches.FindIndex(b => b.Texture == image.Texture);

        var shown = Frame(host, still);
        Assert.Equal((StillPrefix.Step.Mend, 4), shown);
        Assert.True(still.Holds(Index(steady)));
        Assert.True(still.Lays(Index(steady)));
        Assert.False(still.Holds(Index(plain)));
        Assert.Empty(still.Mended);
        Assert.Equal([new StillPrefix.Box(800, 700, 1000, 800)], still.Laid);
        var after = Enumerable.Range(0, 5).Select(_ => Frame(host, still)).ToList();
        Assert.Equal([(StillPrefix.Step.Reuse, 4), (StillPrefix.Step.Reuse, 4), (StillPrefix.Step.Mend, 5), (StillPrefix.Step.Reuse, 5), (StillPrefix.Step.Reuse, 5)], after);

        var moved = Frame(host, still, () => steady.Element.AnchoredPosition += new Vector2(200, 0));
        Assert.Equal((StillPrefix.Step.Mend, 5), moved);
        Assert.Equal([new StillPrefix.Box(800, 700, 1000, 800)], still.Mended);
        Assert.Equal([new StillPrefix.Box(1000, 700, 1200, 800)], still.Laid);
        Assert.Equal((StillPrefix.Step.Reuse, 5), Frame(host, still));
    }

    public static TheoryData<string, string> Covers() => new()
    {
        { "opaque sheet", "Sheet" },
        { "sheet with a see-through texel", "Room" },
        { "sheet tinted see-through", "Room" },
        { "sheet turned", "Room" },
        { "sheet clipped short of the spot", "Room" },
        { "sheet short of the spot", "Room" },
        { "opaque sheet on a plain ground", "Sheet" },
        { "see-through sheet on a plain ground", "" },
    };

    // A held spot on a sheet over the room changes its picture: the copy is mended where the spot lies,
    // drawn there from the last held opaque picture at full alpha whose rectangle, square to the screen
    // and not cut by its clip, covers all of it (nothing under it shows there), or from the clear colour
    // where none does.
    [Theory]
    [MemberData(nameof(Covers))]
    public void AMendedBoxIsDrawnFromTheOpaquePictureOverAllOfIt(string sheet, string from)
    {
        var (host, page) = Make();
        if (!sheet.Contains("plain")) Layer(page, "Room", Picture("Room"));
        var parent = page;
        if (sheet.Contains("clipped"))
        {
            parent = At(page, "Holder", 100, 100, 150, 600);
            parent.AddComponent<RectMask>();
        }
        var picture = Picture("Sheet", 120);
        if (sheet.Contains("see-through"))
        {
            picture.SetPixel(3, 3, new Color32(0, 0, 0, 0));
            picture.Apply();
        }
        var paper = sheet.Contains("short") && !sheet.Contains("clipped")
            ? Layer(page, "Sheet", picture, 100, 100, 150, 150)
            : Layer(parent, "Sheet", picture, parent == page ? 100 : 0, parent == page ? 100 : 0, 900, 600);
        if (sheet.Contains("tinted")) paper.Color = new Color(1, 1, 1, 0.9f);
        if (sheet.Contains("turned")) paper.Element.Rotation = 2;
        var spot = Layer(page, "Spot", Picture("Spot", 200), 200, 200, 100, 100);
        var still = new StillPrefix();
        for (int i = 0; i < 5; i++) Frame(host, still);
        Assert.Equal(StillPrefix.Step.Reuse, Frame(host, still).step);

        var step = Frame(host, still, () => spot.Texture = Picture("Other spot", 30));
        Assert.Equal(StillPrefix.Step.Mend, step.step);
        Assert.Equal([new StillPrefix.Box(200, 600, 300, 700)], still.Mended);
        var list = host.DrawList;
        int at = from == "" ? -1 : list.Batches.FindIndex(b => b.Texture.Name == from);
        Assert.Equal((at, at < 0 ? 0 : list.Batches[at].IndexStart), still.MendedFrom.Single());
    }

    // The room marked steady is kept in the window's first frame, and again in the frame the colour it
    // is cleared to changes (which starts every batch's run anew), then started from.
    [Fact]
    public void ABatchMarkedSteadyIsKeptInTheFrameTheClearColourChanges()
    {
        var (host, _, room, _, _) = Screen();
        room.Element.Steady = true;
        var still = new StillPrefix();
        Assert.Equal((StillPrefix.Step.Keep, 1), Frame(host, still));
        Assert.Equal((StillPrefix.Step.Keep, 1), Frame(host, still, clearRed: 1));
        Assert.Equal((StillPrefix.Step.Reuse, 1), Frame(host, still, clearRed: 1));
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

    // A copy is drawn back whole, and a plain colour over the whole screen it would start from costs
    // next to nothing to draw: a copy is kept only when what it holds besides such a colour covers a
    // quarter of the screen. A picture over the whole screen is read and filtered at every pixel, which
    // costs more than the copy: it counts with the rest. The room, a picture or a plain colour, stays
    // still under a changing ground; on the ground lie a still card of a ninth of the screen, or a
    // still panel of a third.
    [Theory]
    [InlineData("room", "", 1)]
    [InlineData("room", "card", 2)]
    [InlineData("plain", "", 0)]
    [InlineData("plain", "card", 0)]
    [InlineData("plain", "panel", 2)]
    public void ACopyIsKeptOnlyForWhatCoversAQuarterOfTheScreenBesidesAPlainColourUnderIt(string room, string what, int held)
    {
        var (host, page, picture, dim, card) = Screen();
        if (room == "plain") picture.Texture = null;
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

    // The window's use of the steps, on a picture of its own: every pair of triangles paints each pixel
    // of its box with a mix of what lies there and its own look (every change to it, and the order of
    // two on one pixel, shows), or, an opaque picture at full alpha drawn plainly, with its own look
    // alone, as blending it does; the copy is kept, started from and mended as the window does it (a
    // box from the opaque picture the copy names for it, uncleared), and each frame must come out
    // exactly as all its batches drawn over the clear colour. Every other card's picture has a
    // see-through texel, so that those mix with what lies under them. The screen is small, and
    // its cards move, jump, hide, change colour, texture and order, a mask comes and goes, what it holds moves, and the clear
    // colour changes, at random between runs of still frames.
    // With `steady`, every other card is marked steady and held from its first frame, moved or not.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void AFrameStartedFromTheCopyIsAlwaysTheFrameDrawnWhole(int seed, bool steady)
    {
        const int W = 160, H = 100;
        var host = new HeadlessHost(W, H);
        // The page is laid out at 1440 × 900 and drawn at a ninth of that.
        var page = new Element("Page", host.CreateCanvas().Element) { SizeDelta = new Vector2(1440, 900) };
        var random = new Random(seed);
        var shared = Picture("Shared", 20);
        Layer(page, "Room", Picture("Room"));
        var dim = At(page, "Dim", 0, 0, 1440, 900).AddComponent<Image>();
        dim.Color = new Color(0.1f, 0.1f, 0.1f, 0.3f);
        var cards = new List<RawImage>();
        for (int i = 0; i < 7; i++)
        {
            var picture = i % 3 == 0 ? shared : Picture("Card " + i, (byte)(100 + 20 * i));
            if (i % 2 == 1)
            {
                picture.SetPixel(5, 5, new Color32(0, 0, 0, 0));
                picture.Apply();
            }
            cards.Add(Layer(page, "Card " + i, picture,
                random.Next(0, 1170), random.Next(0, 720), random.Next(100, 450), random.Next(70, 320)));
        }
        // Two chips under a 128th of the screen each (at most 11 × 11 of its 160 × 100 pixels), which
        // wait outside a kept copy unless what joins after them lies on them.
        for (int i = 0; i < 2; i++)
            cards.Add(Layer(page, "Chip " + i, Picture("Chip " + i, (byte)(30 + 40 * i)),
                random.Next(0, 1340), random.Next(0, 800), random.Next(20, 100), random.Next(20, 100)));
        if (steady)
            for (int i = 1; i < cards.Count; i += 2) cards[i].Element.Steady = true;
        var shaped = cards[4];
        var inside = Layer(shaped.Element, "Inside", Picture("Inside", 240), 20, 20, 90, 50);
        byte clear = 0;

        var still = new StillPrefix();
        uint[]? copy = null;
        var seen = new HashSet<StillPrefix.Step>();
        bool layered = false, uncleared = false, waited = false;
        // The frame each card last changed in.
        var changed = new int[cards.Count];
        for (int frame = 0; frame < 400; frame++)
        {
            // Mostly still frames, so that the copy is kept and held for a while between changes.
            if (random.Next(4) == 0)
            {
                int picked = random.Next(cards.Count);
                var card = cards[picked];
                changed[picked] = frame;
                switch (random.Next(10))
                {
                    case 0: card.Element.AnchoredPosition += new Vector2(random.Next(-20, 21), random.Next(-20, 21)); break;
                    case 1: card.Element.AnchoredPosition = new Vector2(random.Next(0, 1170), -random.Next(0, 720)); break;
                    case 2: card.Element.SetActive(!card.Element.ActiveSelf); break;
                    case 3: card.Color = new Color(1, 1, random.Next(2) == 0 ? 1 : 0.5f, 1); break;
                    case 4:
                        shared.Pixels[random.Next(shared.Pixels.Length)] = new Color32((byte)random.Next(256), 0, 0, 255);
                        shared.Apply();
                        break;
                    case 5: card.Element.SetSiblingIndex(random.Next(page.Children.Count)); break;
                    case 6:
                        if (shaped.Element.GetComponent<ShapeMask>() is { } mask) mask.Destroy();
                        else shaped.Element.AddComponent<ShapeMask>();
                        break;
                    case 7: dim.Color = dim.Color with { a = random.Next(2) == 0 ? 0.3f : 0.6f }; break;
                    case 8: inside.Element.AnchoredPosition += new Vector2(random.Next(-20, 21), 0); break;
                    default: clear = (byte)(clear == 0 ? 40 : 0); break;
                }
            }
            host.Step();
            var list = host.DrawList;
            var pass = list.Passes.Single(p => p.Target == null);
            var (first, firstIndex) = list.FirstVisible(pass);
            var background = new Color32(clear, 0, 0, 255);
            var (step, _) = still.Next(list, pass, first, firstIndex, background);
            seen.Add(step);
            layered |= step == StillPrefix.Step.Mend && still.Laid.Count > 0;
            uncleared |= step == StillPrefix.Step.Mend && still.MendedFrom.Any(f => f.batch >= 0);
            int end = pass.BatchStart + pass.BatchCount;
            uint ground = (uint)clear + 1;
            // A chip long still, with nothing drawn every frame before it on its pixels, left out of a kept copy.
            if (step is StillPrefix.Step.Reuse or StillPrefix.Step.Mend)
                for (int c = cards.Count - 2; c < cards.Count; c++)
                {
                    int b = list.Batches.FindIndex(first, end - first, x => x.Texture == cards[c].Texture);
                    if (b < 0 || still.Holds(b) || frame - changed[c] < 8) continue;
                    var box = StillPrefix.Touched(list, list.Batches[b], list.Batches[b].IndexStart, list.Batches[b].IndexStart + list.Batches[b].IndexCount, W, H);
                    bool apart = true;
                    for (int k = first; k < b && apart; k++)
                        apart = still.Holds(k) || !StillPrefix.Touched(list, list.Batches[k], list.Batches[k].IndexStart, list.Batches[k].IndexStart + list.Batches[k].IndexCount, W, H).Overlaps(box);
                    waited |= apart;
                }

            void Paint(uint[] picture, int b, StillPrefix.Box? within = null, int? from = null)
            {
                var batch = list.Batches[b];
                int start = from ?? (b == first ? Math.Max(firstIndex, batch.IndexStart) : batch.IndexStart), stop = batch.IndexStart + batch.IndexCount;
                var look = new HashCode();
                look.Add(batch.Kind);
                look.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(batch.Texture));
                look.Add(batch.Texture.Version);
                look.Add(batch.Texture.SamplerVersion);
                look.Add(batch.Material);
                look.Add(batch.MaskDepth);
                look.Add(batch.Clipped);
                look.Add(batch.Clip);
                int batchLook = look.ToHashCode();
                bool opaque = batch.Kind == DrawBatchKind.Draw && batch.MaskDepth == 0 && batch.Material == null && batch.Soft == default
                    && batch.Texture is { IsDestroyed: false, Opaque: true } and not RenderTexture;
                for (int q = start; q < stop; q += 6)
                {
                    int end = Math.Min(q + 6, stop);
                    var box = StillPrefix.Touched(list, batch, q, end, W, H);
                    if (within is { } m) box = new StillPrefix.Box(Math.Max(box.X0, m.X0), Math.Max(box.Y0, m.Y0), Math.Min(box.X1, m.X1), Math.Min(box.Y1, m.Y1));
                    if (box.IsEmpty) continue;
                    var pair = new HashCode();
                    pair.Add(batchLook);
                    bool solid = opaque;
                    for (int i = q; i < end; i++)
                    {
                        var v = list.Vertices[list.Indices[i]];
                        pair.Add(v.Position);
                        pair.Add(v.Uv);
                        pair.Add(v.Color);
                        solid &= v.Color.a == 255;
                    }
                    uint own = (uint)pair.ToHashCode() | 1;
                    for (int y = box.Y0; y < box.Y1; y++)
                        for (int x = box.X0; x < box.X1; x++)
                            picture[y * W + x] = solid ? own : picture[y * W + x] * 31 + own;
                }
            }

            var whole = new uint[W * H];
            Array.Fill(whole, ground);
            for (int b = first; b < end; b++) Paint(whole, b);

            var shown = new uint[W * H];
            switch (step)
            {
                case StillPrefix.Step.Draw:
                    Array.Fill(shown, ground);
                    for (int b = first; b < end; b++) Paint(shown, b);
                    break;
                case StillPrefix.Step.Keep:
                    Array.Fill(shown, ground);
                    for (int b = first; b < end; b++)
                        if (still.Holds(b)) Paint(shown, b);
                    copy = (uint[])shown.Clone();
                    break;
                case StillPrefix.Step.Reuse:
                    Assert.NotNull(copy);
                    copy.CopyTo(shown, 0);
                    break;
                case StillPrefix.Step.Mend:
                    Assert.NotNull(copy);
                    copy.CopyTo(shown, 0);
                    for (int k = 0; k < still.Mended.Count; k++)
                    {
                        var m = still.Mended[k];
                        var (from, index) = still.MendedFrom[k];
                        if (from >= 0)
                        {
                            Assert.True(still.Holds(from), $"frame {frame}: a box is drawn from batch {from}, which is not held");
                            for (int b = from; b < end; b++)
                                if (still.Holds(b)) Paint(shown, b, m, b == from ? index : null);
                            continue;
                        }
                        for (int y = m.Y0; y < m.Y1; y++) Array.Fill(shown, ground, y * W + m.X0, m.X1 - m.X0);
                        for (int b = first; b < end; b++)
                            if (still.Holds(b)) Paint(shown, b, m);
                    }
                    // Those laid over the copy, on it as it is.
                    foreach (var m in still.Laid)
                        for (int b = first; b < end; b++)
                            if (still.Lays(b))
                            {
                                Assert.True(still.Holds(b), $"frame {frame}: batch {b} is laid over the copy but not held");
                                Paint(shown, b, m);
                            }
                    foreach (var m in still.Mended.Concat(still.Laid))
                        for (int y = m.Y0; y < m.Y1; y++) Array.Copy(shown, y * W + m.X0, copy, y * W + m.X0, m.X1 - m.X0);
                    break;
            }
            if (step != StillPrefix.Step.Draw)
                for (int b = first; b < end; b++)
                    if (!still.Holds(b)) Paint(shown, b);
            // The stencil a mask writes is not in the copy: what draws inside the mask, and its erasing,
            // are held exactly when its writing is.
            for (int b = first, write = -1; b < end; b++)
            {
                var kind = list.Batches[b].Kind;
                if (kind == DrawBatchKind.MaskWrite) write = b;
                else if (write >= 0 && (kind == DrawBatchKind.MaskErase || list.Batches[b].MaskDepth > 0))
                    Assert.True(still.Holds(b) == still.Holds(write), $"frame {frame}: batch {b} of the mask written by {write} is held apart from it");
                if (kind == DrawBatchKind.MaskErase) write = -1;
            }
            if (!shown.AsSpan().SequenceEqual(whole))
                Assert.Fail($"frame {frame} ({step}): {Enumerable.Range(0, W * H).Count(i => shown[i] != whole[i])} pixels differ from the frame drawn whole");
        }
        // Every way of starting a frame was taken, batches were laid over the copy, and boxes were mended from an opaque picture.
        Assert.True(layered, "no batch was laid over the copy");
        Assert.True(uncleared, "no box was drawn from an opaque picture over it");
        Assert.True(waited, "no small chip waited outside the copy");
        Assert.Superset(new HashSet<StillPrefix.Step> { StillPrefix.Step.Draw, StillPrefix.Step.Keep, StillPrefix.Step.Reuse, StillPrefix.Step.Mend }, seen);
    }
    // A frame that draws hundreds more batches than the last (a scene's thousands of motes and pieces
    // showing at once) reads them into room made ahead, growing nothing; without it the same frame grows
    // the copies of its batches. Drawn alike frame after frame (pages over a spread the copy then keeps),
    // they are taken into the copy in room made ahead for it too, growing nothing but a list's first few
    // bytes; without that room the frame the copy is taken in grows it.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void RoomMadeAheadForMoreBatchesIsReadIntoWithoutGrowing(bool ahead, bool kept)
    {
        // Each round draws the same frames on a screen of its own. The runtime's process-wide tables (the cast
        // cache, for one) may grow once on this thread in any round, as the tests beside this one fill them
        // (see Garbage): the least of three rounds counts what the frames grow themselves, in every round.
        var rounds = Enumerable.Range(0, 3).Select(_ => Grown(ahead, kept)).ToList();
        long first = rounds.Min(g => g[0]), all = rounds.Min(g => g.Sum()), after = rounds.Min(g => g.Skip(1).Sum());
        if (ahead) Assert.Equal(0, first);
        else Assert.True(first > 16 * 1024, $"{first} bytes");
        if (kept) Assert.InRange(all, 0, 256);
        else Assert.True(after > 16 * 1024, $"{after} bytes after the first frame");
    }

    /// <summary>What each of twelve frames grows as the still copy reads them, once every card shows.</summary>
    static List<long> Grown(bool ahead, bool kept)
    {
        const int Cards = 300;
        var (host, page, _, _, _) = Screen();
        Texture[] pictures = [Picture("Odd", 120), Picture("Even", 160)];
        var cards = new List<Element>();
        // Two pictures in turn: each card is a batch of its own, and each is large enough (over a 128th
        // of the screen) to join a kept copy on its own.
        for (int i = 0; i < Cards; i++)
        {
            var card = Layer(page, "Card " + i, pictures[i % 2], 4 * (i % 300), 2 * (i / 300), 120, 90).Element;
            card.SetActive(false);
            cards.Add(card);
        }
        var still = new StillPrefix();
        for (int i = 0; i < 6; i++) Frame(host, still);
        if (ahead) still.Reserve(6 * Cards, Cards, kept ? 6 * Cards : 0);
        foreach (var card in cards) card.SetActive(true);
        var grown = new List<long>();
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            var list = host.DrawList;
            var screen = list.Passes.Single(p => p.Target == null);
            var (first, index) = list.FirstVisible(screen);
            Assert.True(screen.BatchStart + screen.BatchCount - first > Cards);
            long before = GC.GetAllocatedBytesForCurrentThread();
            still.Next(list, screen, first, index, new Color32(0, 0, 0, 255));
            grown.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(still.Held > Cards, $"the copy holds {still.Held} batches");
        return grown;
    }
}
