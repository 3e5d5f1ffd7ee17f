using static Inkmire.Engine.Tests.TestPage;

namespace Inkmire.Engine.Tests;

/// <summary>
/// What lies under a full-screen opaque picture, and a draw clear at every corner, are left out of the
/// drawing, and nothing else is.
/// </summary>
public class OcclusionTests
{
    static Texture Picture(string name, byte alphaOfOnePixel = 255)
    {
        var pixels = new Color32[16 * 16];
        Array.Fill(pixels, new Color32(40, 60, 80, 255));
        pixels[37].a = alphaOfOnePixel;
        return new Texture(16, 16, pixels) { Name = name };
    }

    static RawImage Layer(Element parent, string name, Texture t, float x = 0, float y = 0, float w = 1440, float h = 900)
    {
        var image = At(parent, name, x, y, w, h).AddComponent<RawImage>();
        image.Texture = t;
        return image;
    }

    // The textures of the batches a backend draws, in order.
    static string[] Drawn(HeadlessHost host)
    {
        host.Step();
        var list = host.DrawList;
        var screen = list.Passes.Single(p => p.Target == null);
        return [.. Enumerable.Range(screen.BatchStart, screen.BatchCount).Skip(list.FirstVisibleBatch(screen) - screen.BatchStart)
            .Where(b => list.Batches[b].IndexCount > 0).Select(b => list.Batches[b].Texture.Name)];
    }

    public static TheoryData<string, string[]> Cases() => new()
    {
        // An opaque picture over the whole screen hides the ground and the far room; the near layer on top stays.
        { "opaque", ["Room", "Near"] },
        // One clear pixel, a tint below full alpha, a pixel short of the screen or a mask still open: all is drawn.
        { "one clear pixel", ["White", "Far", "Room", "Near"] },
        { "faded", ["White", "Far", "Room", "Near"] },
        { "short", ["White", "Far", "Room", "Near"] },
        { "in a mask", ["White", "Far", "White", "Room", "White", "Near"] },
        // A plain box in an opaque colour over the whole screen is an opaque picture too.
        { "box", ["White", "Near"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyWhatAFullScreenOpaquePictureCoversIsLeftOut(string room, string[] drawn)
    {
        var (host, page) = Make();
        At(page, "Ground", 0, 0, 1440, 900).AddComponent<Image>().Color = new Color(0.03f, 0.08f, 0.09f, 1);
        // The far room has a clear pixel, so the ground shows through it.
        Layer(page, "Far", Picture("Far", 0));
        var parent = page;
        if (room == "in a mask")
        {
            parent = At(page, "Window", 0, 0, 1440, 900);
            parent.AddComponent<Image>();
            parent.AddComponent<ShapeMask>().ShowGraphic = false;
        }
        if (room == "box") At(parent, "Room", 0, 0, 1440, 900).AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 1);
        else
        {
            var image = Layer(parent, "Room", Picture("Room", room == "one clear pixel" ? (byte)254 : (byte)255), w: room == "short" ? 1439 : 1440);
            if (room == "faded") image.Color = new Color(1, 1, 1, 0.99f);
        }
        Layer(page, "Near", Picture("Near", 0), 0, 500, 1440, 400);
        Assert.Equal(drawn, Drawn(host));
    }

    [Fact]
    public void APassStartsCoveredOnlyWhereAnOpaquePictureCoversTheWholeScreen()
    {
        var (host, page) = Make();
        Layer(page, "Far", Picture("Far", 0));
        Layer(page, "Near", Picture("Near"), 0, 500, 1440, 400);
        host.Step();
        var screen = host.DrawList.Passes.Single(p => p.Target == null);
        Assert.False(host.DrawList.StartsCovered(screen));
        Assert.Equal((screen.BatchStart, host.DrawList.Batches[screen.BatchStart].IndexStart), host.DrawList.FirstVisible(screen));

        Layer(page, "Room", Picture("Room")).Element.SetSiblingIndex(1);
        host.Step();
        screen = host.DrawList.Passes.Single(p => p.Target == null);
        Assert.True(host.DrawList.StartsCovered(screen));
        Assert.Equal("Room", host.DrawList.Batches[host.DrawList.FirstVisible(screen).batch].Texture.Name);
    }

    [Fact]
    public void APictureChangedToClearIsNoLongerTakenForOpaque()
    {
        var (host, page) = Make();
        Layer(page, "Far", Picture("Far"));
        var room = Picture("Room");
        Layer(page, "Room", room);
        Assert.Equal(["Room"], Drawn(host));
        room.SetPixel(3, 3, new Color32(0, 0, 0, 0));
        room.Apply();
        Assert.Equal(["Far", "Room"], Drawn(host));
    }

    // A box clear at every corner changes no pixel, so it costs no fill: a full-screen catcher of clicks
    // over the room is left out of the drawing yet still takes the clicks, and shows again once it has a
    // colour. One a hair above clear, one drawn through a material and a clear mask are all kept.
    [Fact]
    public void AClearBoxIsLeftOutOfTheDrawingButStillCatchesClicks()
    {
        var (host, page) = Make();
        Layer(page, "Room", Picture("Room"));
        var catcher = At(page, "Catcher", -1000, -1000, 3440, 2900).AddComponent<Image>();
        catcher.Color = Color.Clear;
        var fade = Layer(page, "Fade", Picture("Fade"), 100, 100, 200, 200);
        fade.Color = new Color(1, 1, 1, 0);
        Assert.Equal(["Room"], Drawn(host));
        Assert.True(catcher.Raycast(Screen(720, 450)));

        fade.Color = new Color(1, 1, 1, 1 / 255f);
        Assert.Equal(["Room", "Fade"], Drawn(host));

        var shaded = At(page, "Shaded", 0, 0, 1440, 900).AddComponent<Image>();
        shaded.Color = Color.Clear;
        shaded.Material = new Material(new Shader("tint", "uniform vec4 _Tint; void main(){}"));
        var window = At(page, "Window", 0, 600, 1440, 300);
        window.AddComponent<Image>().Color = Color.Clear;
        window.AddComponent<ShapeMask>().ShowGraphic = false;
        Layer(window, "Near", Picture("Near"), 0, 0, 1440, 300);
        Assert.Equal(["Room", "Fade", "White", "White", "Near", "White"], Drawn(host));
        Assert.Equal([DrawBatchKind.MaskWrite, DrawBatchKind.MaskErase],
            host.DrawList.Batches.Where(b => b.Kind != DrawBatchKind.Draw).Select(b => b.Kind));
    }

    [Fact]
    public void TheSamePictureDrawnAgainOverTheWholeScreenHidesItsFirstCopyInTheSameBatch()
    {
        var (host, page) = Make();
        var room = Picture("Room");
        // A backdrop pushed in and, drawn next with the same texture, the same backdrop in place:
        // one batch of two rectangles, the first painted over by the second.
        Layer(page, "Pushed", room, -480, -225, 2400, 1350);
        Layer(page, "Room", room);
        Layer(page, "Near", Picture("Near", 0), 0, 500, 1440, 400);
        host.Step();
        var list = host.DrawList;
        var screen = list.Passes.Single(p => p.Target == null);
        var (batch, index) = list.FirstVisible(screen);
        Assert.Equal("Room", list.Batches[batch].Texture.Name);
        Assert.Equal(12, list.Batches[batch].IndexCount);
        Assert.Equal(list.Batches[batch].IndexStart + 6, index);
        Assert.Equal(batch, list.FirstVisibleBatch(screen));

        // Short of the screen, the second copy hides nothing: the batch is drawn from its start.
        var (host2, page2) = Make();
        Layer(page2, "Pushed", room, -480, -225, 2400, 1350);
        Layer(page2, "Room", room, 0, 0, 1440, 899);
        host2.Step();
        var list2 = host2.DrawList;
        var (batch2, index2) = list2.FirstVisible(list2.Passes.Single(p => p.Target == null));
        Assert.Equal(list2.Batches[batch2].IndexStart, index2);
        Assert.Equal(12, list2.Batches[batch2].IndexCount);
    }

    [Fact]
    public void ADrawClearAtEveryCornerIsLeftOutUnlessAShaderDrawsIt()
    {
        var (host, page) = Make();
        At(page, "Ground", 0, 0, 1440, 900).AddComponent<Image>().Color = new Color(0.03f, 0.08f, 0.09f, 1);
        Layer(page, "Clear", Picture("Clear", 0)).Color = new Color(1, 1, 1, 0);
        // The least alpha a vertex can carry still shows.
        Layer(page, "Faint", Picture("Faint", 0)).Color = new Color(1, 1, 1, 1 / 255f);
        // A shader may draw without the graphic's colour: a clear graphic with a material is drawn.
        var shaded = Layer(page, "Shaded", Picture("Shaded", 0));
        shaded.Color = new Color(1, 1, 1, 0);
        shaded.Material = new Material(new Shader("own", "uniform float _Progress;"));
        Assert.Equal(["White", "Faint", "Shaded"], Drawn(host));
    }

    // Sizes that are and are not whole vectors of pixels, with the one pixel below full alpha first,
    // in the middle, last, or nowhere; its alpha back at 255 after an apply makes the texture opaque again.
    [Theory]
    [InlineData(16, 16, -1)]
    [InlineData(16, 16, 0)]
    [InlineData(16, 16, 133)]
    [InlineData(16, 16, 255)]
    [InlineData(13, 7, 90)]
    [InlineData(13, 7, 0)]
    [InlineData(1, 3, 2)]
    public void ATextureIsOpaqueWhileEveryPixelIsAtFullAlpha(int w, int h, int clear)
    {
        var pixels = new Color32[w * h];
        Array.Fill(pixels, new Color32(10, 20, 30, 255));
        if (clear >= 0) pixels[clear].a = 254;
        var t = new Texture(w, h, pixels);
        Assert.Equal(clear < 0, t.Opaque);
        if (clear < 0) return;
        t.Pixels[clear].a = 255;
        Assert.False(t.Opaque);
        t.Apply();
        Assert.True(t.Opaque);
    }
}
