/*
 * Exercises the toasts, phase calls and inner-voice texts that GameUI builds, and the mesh effects
 * that space or warp their letters. A test builds an element on a KitScene page, advances
 * simulated frames with Run or RunFor, then reads its position, opacity or vertices. Placed yields
 * left, top, width and height in X, Y, Z and W, with Y growing downwards on a page 1440 wide and
 * 900 high. Language, phone layout and reduced motion are static switches, so a test sets them
 * before the step that depends on them.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

public sealed class OverlayBuilderTests : IDisposable
{
    readonly KitScene scene = new();
    GameUI Ui => scene.Ui;

    /// <summary>
    /// Loc.Language is static and one test here switches it to English, so it goes back to Japanese
    /// for whatever runs next.
    /// </summary>
    public void Dispose()
    {
        Loc.Language = "ja";
        scene.Dispose();
    }

    [Fact]
    public void ShortToastHugsItsTextAboveTheBottom()
    {
        var toast = Ui.Toast(scene.Page, "保存しました", false, 2.5f);
        var label = toast.Find("Text")!.GetComponent<TextGraphic>()!;
        // Width is the rounded-up text plus 2 and 68 of padding. Height is the text plus 30, but
        // at least 64, plus 6, so a toast is never lower than 70.
        float w = MathF.Ceiling(label.PreferredWidth) + 2 + 68;
        float h = MathF.Max(MathF.Ceiling(label.PreferredHeight) + 30, 64) + 6;
        Assert.Equal("Toast", toast.Name);
        Assert.Equal(GameUI.PaperInk, label.Color);
        scene.RunFor(1);
        var placed = scene.Placed(toast);
        Assert.Equal(h, placed.W, 3);
        Assert.Equal(850, placed.Y + placed.W, 3);
        Assert.Equal(w, placed.Z, 3);
        Assert.Equal((1440 - w) / 2, placed.X, 3);
    }

    [Theory]
    [InlineData(false, 880f)]
    [InlineData(true, 1100f)]
    public void LongToastWrapsAndGrowsUpwards(bool phone, float max)
    {
        GameUI.Phone = phone;
        var toast = Ui.Toast(scene.Page, string.Concat(Enumerable.Repeat("長い知らせの文です。", 20)), true, 0);
        Assert.Equal(GameUI.Stamp, toast.Find("Text")!.GetComponent<TextGraphic>()!.Color);
        scene.RunFor(1);
        var placed = scene.Placed(toast);
        // The limit binds the text, not the box: 880 gives a box of 948 and 1100 one of 1168. A
        // height over the 70 minimum shows that the 200 characters wrapped, and the bottom edge
        // stays at 850.
        Assert.Equal(max + 68, placed.Z, 3);
        Assert.True(placed.W > 70);
        Assert.Equal(850, placed.Y + placed.W, 2);
    }

    [Fact]
    public void ToastFadesInRisesFadesOutAndGoes()
    {
        var toast = Ui.Toast(scene.Page, "やあ", false, 2.5f);
        var group = toast.GetComponent<OpacityGroup>()!;
        Assert.False(group.BlocksHits);
        float home = scene.Placed(toast).Y;
        // One frame of 0.1 s catches the toast halfway in: partly opaque and still below its
        // resting place, since a larger Y is lower.
        scene.Run(1, 0.1);
        Assert.True(group.Alpha is > 0 and < 1);
        Assert.True(scene.Placed(toast).Y > home);
        scene.Run(2, 0.1);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(home, scene.Placed(toast).Y, 3);
        // These 21 frames bring the clock to 2.4 s of 2.5. The 0.1 s left gives an opacity of 1/3,
        // as a linear fade over the last 0.3 s would; two more frames pass the end and the toast
        // is destroyed.
        scene.Run(21, 0.1);
        Assert.Equal(1 / 3f, group.Alpha, 2);
        scene.Run(2, 0.1);
        Assert.True(toast.IsDestroyed);
    }

    [Fact]
    public void UnderReducedMotionAToastFadesInPlace()
    {
        GameUI.ReducedMotion = true;
        var toast = Ui.Toast(scene.Page, "やあ", false, 2.5f);
        float home = scene.Placed(toast).Y;
        scene.Run(1, 0.1);
        Assert.True(toast.GetComponent<OpacityGroup>()!.Alpha is > 0 and < 1);
        Assert.Equal(home, scene.Placed(toast).Y, 3);
    }

    [Fact]
    public void ToastWithoutTimeStays()
    {
        // A duration of 0 means no time limit: after 10 simulated seconds the toast is still there
        // and fully opaque.
        var toast = Ui.Toast(scene.Page, "待機中", false, 0);
        scene.RunFor(10, 0.5);
        Assert.False(toast.IsDestroyed);
        Assert.Equal(1f, toast.GetComponent<OpacityGroup>()!.Alpha);
    }

    /// <summary>
    /// The title alone takes 160; an eyebrow adds 24 (184) and a subtitle another 64 (248). Empty
    /// strings reserve no height, and the middle stays at 450, half the page height.
    /// </summary>
    [Theory]
    [InlineData("ROUND 1", "副題", 248f)]
    [InlineData("", "", 160f)]
    [InlineData("ROUND 1", "", 184f)]
    public void PhaseCallIsCentredAndSizedByItsLines(string eyebrow, string sub, float height)
    {
        var call = Ui.PhaseCall(scene.Page, "描け", eyebrow, 2, sub);
        var placed = scene.Placed(call);
        Assert.Equal(height, placed.W, 3);
        Assert.Equal(450, placed.Y + placed.W / 2, 3);
        Assert.Equal(GameUI.Deep.WithAlpha(0.88f), call.Find("Band")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void JapaneseTitlesAreTrackedAndTheUnderlineWidened()
    {
        var call = Ui.PhaseCall(scene.Page, "描く時間", "", 2);
        var title = call.Find("Text")!.GetComponent<TextGraphic>()!;
        var tracking = title.Element.GetComponent<CallTracking>()!;
        Assert.Equal(10.64f, tracking.Spacing, 4);
        // Four characters have three gaps, so tracking adds 3 × 10.64 to the title width. The sum
        // is capped at 1320, rounded up to a multiple of 10 and widened by 20: a title of 300
        // gives 331.92, then 340, then 360.
        float u = MathF.Ceiling(MathF.Min(title.PreferredWidth + 10.64f * 3, 1320) / 10) * 10 + 20;
        Assert.Equal(u, call.Find("Underline")!.Size.X, 3);
        Loc.Language = "en";
        var english = Ui.PhaseCall(scene.Page, "Draw", "", 2);
        Assert.Null(english.Find("Text")!.GetComponent<CallTracking>());
    }

    [Fact]
    public void PhaseCallSettlesAndEndsOnTime()
    {
        var call = Ui.PhaseCall(scene.Page, "描け", "", 1);
        var group = call.GetComponent<OpacityGroup>()!;
        // The checks fall at 0.05 s (still enlarged), 0.3 s (settled at full size and opacity) and
        // 1.0 s, the end of the requested duration.
        scene.Run(1, 0.05);
        Assert.True(call.Scale.X > 1.0f);
        scene.Run(5, 0.05);
        Assert.Equal(1f, call.Scale.X, 3);
        Assert.Equal(1f, group.Alpha, 3);
        scene.Run(14, 0.05);
        Assert.True(call.IsDestroyed);
        // Unlike a toast, a call with duration 0 is gone after a single frame.
        var instant = Ui.PhaseCall(scene.Page, "描け", "", 0);
        scene.Run(1);
        Assert.True(instant.IsDestroyed);
    }

    [Fact]
    public void CallTrackingSpreadsLettersAboutTheMiddle()
    {
        var mesh = new VertexList();
        // Quads are 10 apart with four vertices each, so mesh[i * 4] is a letter's first corner.
        // Letter i moves by (i - 2) × 10, which leaves the middle one in place and the word
        // centred.
        for (int i = 0; i < 5; i++) mesh.AddQuad(new(i * 10, 0), new(i * 10 + 8, 10), default, default, default);
        new CallTracking { Spacing = 10 }.ModifyMesh(mesh);
        Assert.Equal([-20f, -10f, 0f, 10f, 20f], Enumerable.Range(0, 5).Select(i => mesh[i * 4].Position.X - i * 10));
    }

    [Fact]
    public void InnerVoiceHasAShadowLineOnlyAtLevelThree()
    {
        var two = Ui.InnerVoice(scene.Page, "見るな", "", 2, 300, 500);
        Assert.Single(two.Find("Sight")!.Children);
        Assert.Single(two.Children);
        // Level three puts a copy shifted 5 to the left before the coloured line, so lines[0] is
        // the shadow and lines[1] the text itself. The non-empty voice adds the second child next
        // to Sight.
        var three = Ui.InnerVoice(scene.Page, "見るな", "声", 3, 300, 500);
        var lines = three.Find("Sight")!.Children;
        Assert.Equal(2, lines.Count);
        Assert.Equal(new Vector2(-5, 0), lines[0].GetComponent<TextWarp>()!.Shift);
        Assert.Equal(GameUI.SightColor, lines[1].GetComponent<TextGraphic>()!.Color);
        Assert.Equal(28, lines[1].GetComponent<TextGraphic>()!.MinSize);
        Assert.Equal(2, three.Children.Count);
    }

    [Fact]
    public void TextWarpAtLevelZeroOnlyShifts()
    {
        var label = Ui.Warp(Ui.Label(scene.Page, "あい", 0, 0, 200, 60, 40), 0, new Vector2(-5, 2));
        var plain = Ui.Label(scene.Page, "あい", 0, 0, 200, 60, 40);
        // The warped mesh holds a plain triangle list, so the untouched label is expanded the same
        // way before vertices are compared by index.
        var warped = label.Mesh.Vertices.ToArray();
        var flat = new List<Vertex>();
        plain.Mesh.GetTriangleStream(flat);
        Assert.Equal(flat.Count, warped.Length);
        for (int i = 0; i < flat.Count; i++)
            Assert.Equal(flat[i].Position + new Vector3(-5, 2, 0), warped[i].Position);
    }

    [Fact]
    public void TextWarpMovesLettersAtLevelTwoButNotUnderReducedMotion()
    {
        var label = Ui.Warp(Ui.Label(scene.Page, "あい", 0, 0, 200, 60, 40), 2, Vector2.Zero);
        scene.Run(10);
        var a = label.Mesh.Vertices[0].Position;
        scene.Run(10);
        Assert.NotEqual(a, label.Mesh.Vertices[0].Position);
        GameUI.ReducedMotion = true;
        // Rebuilds the mesh under the new setting first; otherwise the baseline could be the last
        // animated shape.
        label.SetVerticesDirty();
        var still = label.Mesh.Vertices[0].Position;
        scene.Run(10);
        Assert.Equal(still, label.Mesh.Vertices[0].Position);
    }
}
