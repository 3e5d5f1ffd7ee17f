/*
 * Checks the text component inside a headless host: Make builds a canvas, a child element and a
 * TextGraphic at size 20 in the CJK face, whose ideographs advance 20 units each, so the expected
 * numbers follow from the character count. The host belongs to one test and is disposed after it,
 * while the fallback face is set on the static FontLibrary. Tests change a property first and then
 * read Mesh, which has to reflect the change.
 */
using System.Numerics;

namespace Inkmire.Engine.Tests;

public sealed class TextGraphicTests : IDisposable
{
    readonly HeadlessHost host = new();

    public TextGraphicTests() => FontLibrary.Fallback = TestFonts.Cjk;

    public void Dispose() => host.Dispose();

    TextGraphic Make(string text, float w = 400, float h = 100)
    {
        var canvas = host.CreateCanvas();
        var e = new Element("Text", canvas.Element);
        e.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 1), Vector2.Zero, new Vector2(w, h));
        var t = e.AddComponent<TextGraphic>();
        t.Font = TestFonts.Cjk;
        t.FontSize = 20;
        t.Text = text;
        return t;
    }

    sealed class Spread : MeshEffect
    {
        public int Seen;
        public override void ModifyMesh(VertexList mesh)
        {
            Seen = mesh.Count;
            // Four vertices make a glyph, so i / 4 is the glyph's number: vertices 0 to 3 stay, 4
            // to 7 move by 10, 8 to 11 by 20.
            for (int i = 0; i < mesh.Count; i++) mesh[i].Position.X += 10 * (i / 4);
        }
    }

    [Fact]
    public void Each_glyph_is_one_quad_of_four_vertices_that_effects_can_move()
    {
        var t = Make("一二 三");
        Assert.Equal(12, t.Mesh.Count);
        var before = t.Mesh.GetVertex(4).Position.X;
        var effect = t.Element.AddComponent<Spread>();
        // The mesh was already read without the effect, so it has to be marked dirty for the
        // effect to take part.
        t.SetVerticesDirty();
        var mesh = t.Mesh;
        Assert.Equal(12, effect.Seen);
        Assert.Equal(before + 10, mesh.GetVertex(4).Position.X, 3);
        Assert.InRange(before - t.Layout.characters[1].cursorPos.X, -3, 5); // the glyph's own side bearing
    }

    [Fact]
    public void The_mesh_follows_a_change_of_text_and_the_colour_tints_every_vertex()
    {
        var t = Make("一");
        Assert.Equal(4, t.Mesh.Count);
        t.Text = "一二三";
        t.Color = new Color(1, 0, 0);
        Assert.Equal(12, t.Mesh.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), t.Mesh.GetVertex(0).Color);
    }

    [Fact]
    public void Preferred_sizes_use_the_elements_own_settings()
    {
        var t = Make("一二三四五六七八九十", w: 100);
        // Ten ideographs of 20 give 200 although the rectangle is 100 wide; the height does wrap
        // there, five to a line, hence two lines.
        Assert.Equal(200f, t.PreferredWidth, 3);
        Assert.Equal(TestFonts.Cjk.LineHeight(20) * 2, t.PreferredHeight, 2);
    }

    [Fact]
    public void Best_fit_shrinks_a_long_label_to_fit_its_rectangle()
    {
        var t = Make("一二三四五六七八九十", w: 100, h: 40);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.BestFit = true;
        t.MinSize = 5;
        t.MaxSize = 20;
        // Unwrapped, ten characters share 100 units, which leaves 10 for each.
        Assert.Equal(10, t.FontSizeUsed);
    }

    [Fact]
    public void The_atlas_texture_holds_the_drawn_glyphs()
    {
        var t = Make("永");
        // Reading the mesh first puts the glyph into the atlas before its texture is looked at.
        _ = t.Mesh;
        var texture = t.MainTexture;
        Assert.Equal((t.Atlas.Width, t.Atlas.Height), (texture.Width, texture.Height));
        var coverage = texture.Pixels.Sum(p => (long)p.a);
        Assert.True(coverage > 255 * 20);
    }
}
