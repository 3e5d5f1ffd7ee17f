using System.Numerics;
using static Inkmire.Engine.Tests.TestPage;

namespace Inkmire.Engine.Tests;

/// <summary>
/// A flat ground, an opaque backdrop fading in over it texel for pixel and a flat shade over that are
/// found as one pass only as they stand: anything that would make a pixel of the three other than the
/// sum of the ground, the backdrop's own texel and the shade leaves them to be blended one by one.
/// </summary>
public class ShadedBackdropTests
{
    public static TheoryData<string, bool> Cases() => new()
    {
        { "as the ritual's sea rises", true },
        { "its rows running down", true },
        { "the backdrop at full alpha", false },
        { "the backdrop tinted", false },
        { "the backdrop stretched from a smaller picture", false },
        { "the backdrop a pixel off", false },
        { "the backdrop smaller than the target", false },
        { "the backdrop with a clear texel", false },
        { "the backdrop through a material", false },
        { "the backdrop clipped", true },
        { "the backdrop in parts around a figure", true },
        { "the backdrop twice in parts that share pixels", false },
        { "a room between the ground and the backdrop", false },
        { "the ground a picture", false },
        { "the shade a picture", false },
        { "the shade short of the bottom", false },
        { "the shade's corners of two colours", false },
        { "no shade", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABackdropAndItsShadeAreOnePassOnlyOverAFlatGroundTexelForPixel(string what, bool found)
    {
        var (host, page) = Make();
        Element parent = page;
        if (what == "the backdrop clipped")
        {
            parent = At(page, "Clip", 0, 0, 1440, 899);
            parent.AddComponent<RectMask>();
        }
        var ground = At(page, "Ground", -1000, -1000, 3440, 2900).AddComponent<Image>();
        ground.Color = new Color(0.012f, 0.014f, 0.02f);
        if (what == "the ground a picture")
        {
            ground.Destroy();
            At(page, "Ground", 0, 0, 1440, 900).AddComponent<RawImage>().Texture = Opaque(1440, 900);
        }
        if (what == "a room between the ground and the backdrop")
            At(page, "Room", 0, 0, 1440, 900).AddComponent<RawImage>().Texture = Opaque(1440, 900);
        if (parent != page) parent.SetAsLastSibling();
        var backdropAt = what switch
        {
            "the backdrop a pixel off" => At(parent, "Sea", 1, 0, 1440, 900),
            "the backdrop smaller than the target" => At(parent, "Sea", 0, 0, 720, 450),
            _ => At(parent, "Sea", 0, 0, 1440, 900),
        };
        var sea = backdropAt.AddComponent<RawImage>();
        sea.Texture = what is "the backdrop stretched from a smaller picture" or "the backdrop smaller than the target" ? Opaque(720, 450) : Opaque(1440, 900);
        // Left out where a figure drawn over it would paint every pixel, as the ritual's sea is under her.
        if (what == "the backdrop in parts around a figure") sea.Bare = [new Rect(0.3f, 0.2f, 0.25f, 0.5f), new Rect(0.6f, 0.1f, 0.1f, 0.3f)];
        if (what == "the backdrop twice in parts that share pixels")
        {
            backdropAt.AddComponent<RectMask>();
            var again = At(page, "Sea again", 0, 0, 1440, 900);
            again.AddComponent<RectMask>();
            var second = At(again, "Sea", 0, 0, 1440, 900).AddComponent<RawImage>();
            second.Texture = sea.Texture;
            second.Color = new Color(1, 1, 1, 0.4f);
        }
        if (what == "the backdrop with a clear texel")
        {
            sea.Texture.Pixels[5] = new Color32(0, 0, 0, 0);
            sea.Texture.Apply();
        }
        if (what == "its rows running down") sea.UvRect = new Rect(0, 1, 1, -1);
        sea.Color = new Color(what == "the backdrop tinted" ? 0.9f : 1, 1, 1, what == "the backdrop at full alpha" ? 1 : 0.4f);
        if (what == "the backdrop through a material") sea.Material = new Material(new Shader("sea", "uniform float _Clock;"));
        if (what != "no shade")
        {
            var shadeAt = At(page, "Shade", -1000, -1000, 3440, what == "the shade short of the bottom" ? 1899 : 2900);
            Graphic shade = what == "the shade a picture" ? shadeAt.AddComponent<RawImage>() : shadeAt.AddComponent<Image>();
            if (shade is RawImage picture) picture.Texture = Opaque(16, 16);
            shade.Color = new Color(0, 0, 0, 0.24f);
            if (what == "the shade's corners of two colours") shadeAt.AddComponent<Fade>();
        }
        // Something else after them, as the ritual's haze lies over its sea.
        At(page, "Haze", 100, 100, 600, 400).AddComponent<RawImage>().Texture = Opaque(8, 8);

        host.Step();
        var list = host.DrawList;
        var pass = list.Passes.Single(p => p.Target == null);
        var (first, index) = list.FirstVisible(pass);
        int at = ShadedBackdrop.Find(list, pass, first, index, out int parts, out bool flipped);
        Assert.Equal(found, at >= 0);
        if (!found) return;
        // Two bare rectangles side by side cut the rest into nine parts.
        Assert.Equal(what == "the backdrop in parts around a figure" ? 9 : 1, parts);
        for (int b = at; b < at + parts; b++) Assert.Same(sea.Texture, list.Batches[b].Texture);
        Assert.Same(Texture.White, list.Batches[at + parts].Texture);
        Assert.Equal(what == "its rows running down", flipped);
    }

    static Texture Opaque(int w, int h)
    {
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)i, (byte)(i >> 8), 90, 255);
        return new Texture(w, h, pixels);
    }

    // Gives the shade's top corners another alpha than its bottom ones.
    sealed class Fade : MeshEffect
    {
        public override void ModifyMesh(VertexList mesh)
        {
            float top = float.MinValue;
            for (int i = 0; i < mesh.Count; i++) top = MathF.Max(top, mesh.GetVertex(i).Position.Y);
            for (int i = 0; i < mesh.Count; i++)
            {
                var v = mesh.GetVertex(i);
                if (v.Position.Y == top) v.Color = v.Color with { a = 10 };
                mesh.SetVertex(i, v);
            }
        }
    }
}
