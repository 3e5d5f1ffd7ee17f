using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>Ending B's ritual stage, its director following the narration's page, and the vein texture.</summary>
public sealed class RitualReachTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public RitualReachTests()
    {
        // Set before the boot, so that the figure's 2:3 shape is known when the stage measures it:
        // 200 × 300 becomes 1000 × 1500.
        f.PictureSizes["UI/President_InhumanReach"] = (200, 300);
        app = f.BootOnGalleryHub();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Gives up after 40 calls, so that a window that stops short cannot hang the test. No frame
    /// runs here; the director sees the new page at the caller's next Run.
    /// </summary>
    static void TurnTo(MessageWindow window, int page)
    {
        for (int i = 0; i < 40 && window.page < page; i++) window.Advance();
    }

    static float Alpha(Element stage, string name) => stage.Find(name)!.GetComponent<Graphic>()!.Color.a;

    [Fact]
    public void TheStageHoldsItsObjectsInOrder()
    {
        // Without the picture the stage computes the veins itself, and a texture it made has to be
        // listed in ownedTextures to be destroyed with the page.
        f.MissingPictures.Add("UI/RitualVeinsEdges");
        app.Talk(["一。", "二。"], null, GameApp.TalkBottom);
        app.RitualReachStage(app.talk!);
        var stage = app.endDStage!;
        Assert.Equal("Ritual reach", stage.Name);
        string[] order =
        [
            "Ground", "BackdropBareDim", "EndDBackdrop", "Sea shade", "Red haze", "Thoth reach", "Chant ring 0", "Chant ring 1", "Chant ring 2",
            "Veins", "Palm light", "Palm core", "Palm light", "Palm core", "Vignette", "Ritual red light",
        ];
        Assert.Equal(order, stage.Children.Select(c => c.Name).ToArray());
        var thoth = stage.Find("Thoth reach")!;
        Assert.Equal(new Vector2(1000, 1500), thoth.SizeDelta);
        float left = InhumanFit.CenteredLeft(720, 1000);
        var lights = stage.Children.Where(c => c.Name == "Palm core").ToArray();
        // Left is 720 - 0.486 × 1000 = 233.8, so the cores stand at x 333.8 and 1028.8. Y is
        // negative downwards, which makes both -725.
        Assert.Equal(new Vector2(left + 155 - 55, -(780.00006f - 55)), lights[0].AnchoredPosition);
        Assert.Equal(new Vector2(left + 850 - 55, -(780.00006f - 55)), lights[1].AnchoredPosition);
        // The sign is the direction: the middle ring turns against the other two.
        float[] speeds = [.. stage.Children.Where(c => c.Name.StartsWith("Chant ring")).Select(r => r.Find("Glyphs")!.GetComponent<Spin>()!.Speed)];
        Assert.Equal([6f, -5.2f, 9.6f], speeds);
        var ring1 = stage.Find("Chant ring 1")!;
        Assert.Equal(new Vector2(2.17f, 0.58f), ring1.Scale);
        Assert.Equal(new Vector2(720, -470), ring1.AnchoredPosition);
        Assert.NotNull(stage.GetComponent<RitualReachDirector>());
        var made = stage.Find("Veins")!.GetComponent<RawImage>()!.Texture!;
        Assert.Contains(made, app.ownedTextures);
        Assert.True(made.Pixels.AsSpan().SequenceEqual(GameApp.RitualVeinPixels()));
        var extension = app.talk!.Find("Message")!.Find("Bottom extension");
        Assert.NotNull(extension);
    }

    [Fact]
    public void WithoutThePictureTheFigureIs1290Wide()
    {
        f.MissingPictures.Add("UI/President_InhumanReach");
        app.RitualReachStage(null);
        var thoth = app.endDStage!.Find("Thoth reach")!;
        Assert.Equal(1290, thoth.SizeDelta.X);
        Assert.Null(thoth.GetComponent<RawImage>()!.Texture);
    }

    /// <summary>
    /// One row for each page of a four-page talk. The room goes as the ring and the stronger haze
    /// come on page 1, the figure darkens over pages 1 and 2, and the last page swaps it for the
    /// sea and the red light.
    /// </summary>
    public static TheoryData<int, float, float, float, float, float, float, float> Pages => new()
    {
        // page, room, haze, ring 0, figure red, figure alpha, red light, sea
        { 0, 1f, 0.13875f, 0f, 1f, 1f, 0f, 0f },
        { 1, 0f, 0.50875f, 0.81f, 0.55f, 1f, 0f, 0f },
        { 2, 0f, 0.50875f, 0.81f, 0.176f, 1f, 0f, 0f },
        { 3, 0f, 0.50875f, 0.81f, 0.176f, 0f, 0.32375f, 1f },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void UnderReducedMotionEachPageShowsItsColoursAtOnce(int page, float room, float haze, float ring, float red, float figure, float light, float sea)
    {
        GameUI.ReducedMotion = true;
        var window = app.Talk(["一。", "二。", "三。", "四。"], null, GameApp.TalkBottom);
        app.RitualReachStage(app.talk!);
        var stage = app.endDStage!;
        Assert.Equal(0f, stage.Find("Chant ring 0")!.Find("Glyphs")!.GetComponent<Spin>()!.Speed);
        var home = stage.Find("Thoth reach")!.AnchoredPosition;
        // Lets the room finish its opening rise, so that the single frame after the turn shows the
        // page's colours with nothing left over from the start.
        f.Run(60);
        TurnTo(window, page);
        f.Run();
        Assert.Equal(page, window.page);
        Assert.Equal(room, Alpha(stage, "BackdropBareDim"), 4);
        Assert.Equal(haze, Alpha(stage, "Red haze"), 4);
        Assert.Equal(ring, stage.Find("Chant ring 0")!.Find("Glyphs")!.GetComponent<RawImage>()!.Color.a, 4);
        var thoth = stage.Find("Thoth reach")!.GetComponent<RawImage>()!;
        Assert.Equal(red, thoth.Color.r, 4);
        Assert.Equal(figure, thoth.Color.a, 4);
        Assert.Equal(home, thoth.Element.AnchoredPosition);
        Assert.Equal(light, Alpha(stage, "Ritual red light"), 4);
        Assert.Equal(sea, Alpha(stage, "EndDBackdrop"), 4);
        Assert.Equal(0.6f * sea, Alpha(stage, "Sea shade"), 4);
        // The veins' tint stays clear on all four pages; once grown they are drawn by their shader
        // and not by this colour.
        Assert.Equal(0f, Alpha(stage, "Veins"));
    }

    [Fact]
    public void ProgressAndTheSeaFollowThePageAtTheirPace()
    {
        var window = app.Talk(["一。", "二。"], null, GameApp.TalkBottom);
        app.RitualReachStage(app.talk!);
        var stage = app.endDStage!;
        var director = stage.GetComponent<RitualReachDirector>()!;
        f.Run(24);
        Assert.Equal(0.5f, Alpha(stage, "BackdropBareDim"), 2);
        TurnTo(window, 1);
        f.Run(48);
        // 48 frames are 0.8 s: half of the growth's 1.6 s and 0.444 of the sea's 1.8 s. The 60
        // frames after that make 1.8 s, where the sea just arrives and progress, 1.125 by the same
        // sum, has to be held at 1.
        Assert.Equal(48f / 60 / 1.6f, director.Progress, 3);
        Assert.Equal(48f / 60 / 1.8f, director.SeaAlpha, 3);
        f.Run(60);
        Assert.Equal(1f, director.Progress);
        Assert.Equal(1f, director.SeaAlpha);
    }

    [Fact]
    public void ASinglePageLineRaisesTheSeaAtOnceAndNoWindowShowsTheLastPage()
    {
        GameUI.ReducedMotion = true;
        // With one page the first is also the last, so the sea is up after a frame, while the room
        // is given its opening time.
        app.Talk(["一つだけ。"], null, GameApp.TalkBottom);
        app.RitualReachStage(app.talk!);
        var stage = app.endDStage!;
        f.Run();
        Assert.Equal(1f, Alpha(stage, "EndDBackdrop"));
        f.Run(48);
        Assert.Equal(1f, Alpha(stage, "BackdropBareDim"));

        app.CloseTalk(false);
        // No frame runs after this call, so building the stage must itself set the last page's
        // look.
        app.RitualReachStage(null);
        stage = app.endDStage!;
        Assert.Equal(0f, Alpha(stage, "BackdropBareDim"));
        Assert.Equal(1f, Alpha(stage, "EndDBackdrop"));
        Assert.Equal(0f, stage.Find("Thoth reach")!.GetComponent<RawImage>()!.Color.a);
    }

    public static TheoryData<int, int, string[], string[]> Covers => new()
    {
        // lines, page, the layers drawn around her opaque parts, those drawn whole (the others are clear)
        { 4, 0, ["BackdropBareDim", "Red haze"], [] },
        { 4, 2, ["Red haze"], [] },
        // The last page: her figure fades, and nothing is left out under it.
        { 4, 3, [], ["EndDBackdrop", "Red haze"] },
        // A single line is the last page at once: the sea rises under her figure still at full alpha.
        { 1, 0, ["BackdropBareDim", "EndDBackdrop", "Red haze"], [] },
    };

    // The layers under her figure are drawn around the pixels it paints over at full alpha (its opaque
    // parts a texel in), and whole while it fades: every pixel a layer leaves out lies inside those parts.
    [Theory]
    [MemberData(nameof(Covers))]
    public void WhileHerFigureIsDrawnAtFullAlphaTheLayersUnderItAreLeftOutWhereItIsOpaque(int lines, int page, string[] covered, string[] whole)
    {
        GameUI.ReducedMotion = true;
        var window = app.Talk([.. new[] { "一。", "二。", "三。", "四。" }.Take(lines)], null, GameApp.TalkBottom);
        app.RitualReachStage(app.talk!);
        var stage = app.endDStage!;
        var thoth = stage.Find("Thoth reach")!.GetComponent<RawImage>()!;
        app.clearParts.Measure(thoth.Texture!);
        f.Run(60);
        TurnTo(window, page);
        f.Run();
        Assert.Equal(page, window.page);
        // Her picture (200 × 300, opaque throughout) a texel in, on the screen.
        var figure = thoth.Element.WorldBounds;
        var inside = Rect.FromMinMax(figure.Min + figure.Size / new Vector2(200, 300), figure.Max - figure.Size / new Vector2(200, 300));
        foreach (var name in covered.Concat(whole))
        {
            var layer = stage.Find(name)!.GetComponent<Graphic>()!;
            // Its batches from the ground on (the page's own backdrop under the stage is painted over).
            var list = f.Host.DrawList;
            int first = list.FirstVisibleBatch(list.Passes.Find(p => p.Target == null));
            var batches = list.Batches.Skip(first).Where(b => b.Texture == layer.MainTexture && b.IndexCount > 0).ToList();
            Assert.NotEmpty(batches);
            if (whole.Contains(name))
            {
                Assert.All(batches, b => Assert.False(b.Clipped));
                continue;
            }
            Assert.All(batches, b => Assert.True(b.Clipped));
            int left = 0;
            for (int y = 1; y < 900; y += 4)
                for (int x = 1; x < 1440; x += 4)
                {
                    var c = new Vector2(x + 0.5f, y + 0.5f);
                    if (batches.Any(b => b.Clip.Contains(c))) continue;
                    // Where its mesh draws nothing at all (a soft light's far end too faint to show), nothing is left out.
                    if (!batches.Any(b => Draws(list, b, c))) continue;
                    left++;
                    if (!inside.Contains(c)) Assert.Fail($"{name} leaves out {c}, outside her opaque parts {inside}");
                }
            Assert.True(left > 1000, $"{name} leaves out only {left} samples");
        }
    }

    // Whether one of the batch's triangles covers `c`, whatever its clip.
    static bool Draws(DrawList list, DrawBatch batch, Vector2 c)
    {
        static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        for (int i = batch.IndexStart; i + 2 < batch.IndexStart + batch.IndexCount; i += 3)
        {
            var a = list.Vertices[list.Indices[i]].Position;
            var b = list.Vertices[list.Indices[i + 1]].Position;
            var d = list.Vertices[list.Indices[i + 2]].Position;
            float s0 = Side(a, b, c), s1 = Side(b, d, c), s2 = Side(d, a, c);
            if ((s0 >= 0 && s1 >= 0 && s2 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0)) return true;
        }
        return false;
    }

    // The room stays on as the ending's room when the next stage comes, her figure gone with the ritual's:
    // it is drawn whole there.
    [Fact]
    public void TheRoomKeptAfterTheRitualLeavesNothingOutUnderTheFigureGone()
    {
        GameUI.ReducedMotion = true;
        app.Talk(["一つだけ。"], null, GameApp.TalkBottom);
        app.RitualReachStage(app.talk!);
        var thoth = app.endDStage!.Find("Thoth reach")!.GetComponent<RawImage>()!;
        app.clearParts.Measure(thoth.Texture!);
        f.Run(60);
        var room = app.endDStage!.Find("BackdropBareDim")!.GetComponent<RawImage>()!;
        Assert.NotNull(room.Bare);
        app.ConqueredBackdrop();
        f.Run();
        Assert.Equal("Ending room", room.Element.Name);
        Assert.False(room.Element.IsDestroyed);
        Assert.Null(room.Bare);
    }

    [Fact]
    public void TheVeinsShaderGetsTheThirdPagesProgressAndIsFreedWithTheStage()
    {
        GameUI.ReducedMotion = true;
        var window = app.Talk(["一。", "二。", "三。"], null, GameApp.TalkBottom);
        app.RitualReachStage(app.talk!);
        var veins = app.endDStage!.Find("Veins")!.GetComponent<RawImage>()!;
        var material = veins.Material!;
        f.Run();
        Assert.Equal(0f, material.GetFloat("_Progress"));
        // Before the growth the shader would show nothing: the layer is not drawn at all.
        Assert.False(veins.Enabled);
        Assert.DoesNotContain(f.Host.DrawList.Batches, b => b.Material == material);
        // Its mesh follows the growth's furthest reach from the edges, the whole width once grown.
        var band = veins.Element.GetComponent<EdgeBand>()!;
        // Reach is a share of the width measured from the edges: 0.02 plus two texels, or 0.0214
        // on a texture 1440 wide. At 0.5 the two sides meet.
        Assert.Equal(0.02f + 2f / veins.Texture!.Width, band.Reach, 5);
        TurnTo(window, 2);
        f.Run();
        Assert.Equal(1f, material.GetFloat("_Progress"));
        Assert.Equal(Color.Clear, veins.Color);
        Assert.True(veins.Enabled);
        Assert.Contains(f.Host.DrawList.Batches, b => b.Material == material);
        Assert.True(band.Reach >= 0.5f);
        app.Begin("settings");
        f.Run();
        Assert.True(material.IsDestroyed);

        // The shader is looked up again for a new stage; without it the veins get no material and
        // the stage is still built.
        f.MissingShaders.Add("Shaders/RitualVeins");
        app.Begin("gallery-hub");
        app.RitualReachStage(null);
        Assert.Null(app.endDStage!.Find("Veins")!.GetComponent<RawImage>()!.Material);
    }

    [Fact]
    public void TheVeinTextureIsTheSameEveryRunStartsAtBothEdgesAndGivesWayToAPicture()
    {
        // Rows are stored from the bottom up, so row 140 from the top is array row 759, and its
        // second pixel has the index 759 × 1440 + 1 = 1092961. Column 720 is the middle, which the
        // veins leave clear on both rows tested.
        var a = GameApp.RitualVeinPixels();
        var b = GameApp.RitualVeinPixels();
        Assert.Equal(1440 * 900, a.Length);
        Assert.True(a.AsSpan().SequenceEqual(b));
        // The top branches lie at the top of the picture: row 899 − 140, next to both edges.
        Assert.True(a[(899 - 140) * 1440 + 1].a > 100);
        Assert.True(a[(899 - 140) * 1440 + 1438].a > 100);
        Assert.Equal(0, a[(899 - 140) * 1440 + 720].a);
        Assert.Equal(0, a[(899 - 450) * 1440 + 720].a);
        // Branches start two pixels outside the picture: their dots are clipped at its borders.
        Assert.True(a[(899 - 140) * 1440].a > 100);
        Assert.True(a[(899 - 140) * 1440 + 1439].a > 100);

        app.RitualReachStage(null);
        var given = app.endDStage!.Find("Veins")!.GetComponent<RawImage>()!.Texture!;
        Assert.Equal("RitualVeinsEdges", given.Name);
        Assert.DoesNotContain(given, app.ownedTextures);
    }
}
