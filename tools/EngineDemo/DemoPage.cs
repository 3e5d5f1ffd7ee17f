using System.Numerics;
using Inkmire.Engine;
using Color = Inkmire.Engine.Color;

namespace Inkmire.EngineDemo;

/// <summary>
/// The demo page. Every panel sits at (x, y) from the top-left of the 1440 × 900 reference area,
/// y downwards, so a screenshot of a 1440 × 900 window has the same coordinates; the end-to-end
/// script checks pixels at the places noted beside each panel.
/// </summary>
internal static class DemoPage
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);
    private static readonly Color32 Yellow = new(255, 255, 0, 255), Magenta = new(255, 0, 255, 255), White = new(255, 255, 255, 255);

    /// <summary>Builds the page; returns the render texture it draws into.</summary>
    public static RenderTexture Build(Host host)
    {
        var canvas = host.CreateCanvas("Demo");
        var page = new Element("Page", canvas.Element) { SizeDelta = new Vector2(1440, 900) };
        Panel(page, "Backdrop", 0, 0, 1440, 900).Color = new Color(0.1f, 0.1f, 0.12f);

        // Nine-sliced: 32 px sprite, 8 px red border, green centre, stretched to 260 × 180 at (40, 40).
        var sliced = Panel(page, "Sliced", 40, 40, 260, 180);
        sliced.Sprite = Sprite.Create(Framed(32, 8, Red, Green), 100, new Vector4(8, 8, 8, 8));
        sliced.Type = ImageType.Sliced;

        // Tiled: 24 px sprite with 4 px blue corners/edges and a centre split yellow | magenta, at (340, 40).
        var tiled = Panel(page, "Tiled", 340, 40, 260, 180);
        tiled.Sprite = Sprite.Create(TileTexture(), 100, new Vector4(4, 4, 4, 4));
        tiled.Type = ImageType.Tiled;

        // Horizontal fill at half: orange on the left half of (640, 40, 200, 80).
        var hfill = Panel(page, "Fill horizontal", 640, 40, 200, 80);
        hfill.Color = new Color(1f, 0.5f, 0f);
        hfill.Type = ImageType.Filled;
        hfill.FillMethod = FillMethod.Horizontal;
        hfill.FillAmount = 0.5f;

        // Radial fill of a quarter, from the top, clockwise: the top-right quarter of (880, 40, 160, 160).
        var radial = Panel(page, "Fill radial", 880, 40, 160, 160);
        radial.Color = new Color(0f, 0.8f, 1f);
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = 2;
        radial.FillAmount = 0.25f;

        // Nested masks: outer (40, 280, 240, 240), inner (140, 380, 240, 240): only their common
        // square (140, 380)–(280, 520) shows the rotated white image.
        var outer = new Element("Outer mask", page);
        Place(outer, 40, 280, 240, 240);
        outer.AddComponent<RectMask>();
        var inner = new Element("Inner mask", outer);
        Place(inner, 100, 100, 240, 240);
        inner.AddComponent<RectMask>();
        var rotated = new Element("Rotated", inner) { Rotation = 30, SizeDelta = new Vector2(500, 500) };
        rotated.AddComponent<Image>().Color = new Color(1, 1, 1);

        // Shape mask: a disc sprite over (440, 280, 200, 200); a magenta square inside shows as a disc.
        var disc = Panel(page, "Disc mask", 440, 280, 200, 200);
        disc.Sprite = Sprite.Create(Disc(64));
        disc.Color = new Color(0.3f, 0.3f, 0.3f);
        disc.Element.AddComponent<ShapeMask>();
        var inside = new Element("Inside", disc.Element) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        inside.AddComponent<Image>().Color = new Color(1, 0, 1);

        // Half-transparent group: white at alpha 0.5 over black, at (700, 280, 160, 100).
        Panel(page, "Group backing", 700, 280, 160, 100).Color = Color.Black;
        var group = new Element("Group", page);
        Place(group, 700, 280, 160, 100);
        group.AddComponent<OpacityGroup>().Alpha = 0.5f;
        Panel(group, "In group", 0, 0, 160, 100).Color = Color.White;

        // Mesh effect: a green 120 × 120 square at (920, 300) whose top is pushed 60 to the right.
        var warped = Panel(page, "Warped", 920, 300, 120, 120);
        warped.Color = new Color(0.2f, 0.9f, 0.3f);
        warped.Element.AddComponent<SkewEffect>();

        // Shader material: the shader resource "Demo/Tint" takes its colour from the "_Tint"
        // parameter (blue), at (40, 600, 200, 120).
        var tinted = Panel(page, "Shader", 40, 600, 200, 120);
        var shader = Shader.Find("Demo/Tint") ?? throw new InvalidOperationException("The shader resource Demo/Tint is missing.");
        var material = new Material(shader);
        material.SetColor("_Tint", new Color(0.2f, 0.4f, 1f));
        material.SetFloat("_Mix", 1f);
        tinted.Material = material;

        // Render texture: a 128 × 128 texture drawn from a subtree (yellow top half, blue bottom
        // half) and shown by a raw image at (300, 600, 200, 200).
        var target = new RenderTexture(128, 128);
        var view = new Element("Offscreen", page);
        Place(view, 0, 0, 100, 100);
        view.AddComponent<RenderTextureView>().Target = target;
        Panel(view, "Top", 0, 0, 100, 50).Color = new Color(1, 1, 0);
        Panel(view, "Bottom", 0, 50, 100, 50).Color = new Color(0, 0, 1);
        // A shape mask inside the texture: a magenta disc at (60, 5, 30, 30) of the view, its box corners yellow.
        var inView = Panel(view, "Disc in texture", 60, 5, 30, 30);
        inView.Sprite = Sprite.Create(Disc(64));
        inView.Element.AddComponent<ShapeMask>().ShowGraphic = false;
        var fill = new Element("Disc fill", inView.Element) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        fill.AddComponent<Image>().Color = new Color(1, 0, 1);
        var shown = new Element("Shown", page);
        Place(shown, 300, 600, 200, 200);
        shown.AddComponent<RawImage>().Texture = target;

        // Row order: a 2 × 2 texture given bottom row first (red, green / blue, white), point
        // sampled over (560, 600, 200, 200): blue must show at the top-left, red at the bottom-left.
        var lopsided = new Texture(2, 2, [Red, Green, Blue, White], TextureFilter.Point);
        var rows = new Element("Rows", page);
        Place(rows, 560, 600, 200, 200);
        rows.AddComponent<RawImage>().Texture = lopsided;

        // Mipmaps: a 256 px checker of 3 px black and white squares shown at 32 × 32 at (800, 600)
        // averages to grey; without mipmaps some screen pixels would land on one square.
        var checker = new Color32[256 * 256];
        for (int i = 0; i < checker.Length; i++) checker[i] = ((i % 256) / 3 + (i / 256) / 3) % 2 == 0 ? White : new Color32(0, 0, 0, 255);
        var small = new Element("Mipmapped", page);
        Place(small, 800, 600, 32, 32);
        small.AddComponent<RawImage>().Texture = new Texture(256, 256, checker, TextureFilter.Bilinear, mipmaps: true);
        return target;
    }

    private static void Place(Element e, float x, float y, float w, float h)
    {
        e.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
    }

    private static Image Panel(Element parent, string name, float x, float y, float w, float h)
    {
        var e = new Element(name, parent);
        Place(e, x, y, w, h);
        return e.AddComponent<Image>();
    }

    private static Texture Framed(int size, int border, Color32 edge, Color32 centre)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool onEdge = x < border || y < border || x >= size - border || y >= size - border;
            px[y * size + x] = onEdge ? edge : centre;
        }
        return new Texture(size, size, px, TextureFilter.Point);
    }

    private static Texture TileTexture()
    {
        const int S = 24, B = 4;
        var px = new Color32[S * S];
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            bool edge = x < B || y < B || x >= S - B || y >= S - B;
            px[y * S + x] = edge ? Blue : x < S / 2 ? Yellow : Magenta;
        }
        return new Texture(S, S, px, TextureFilter.Point);
    }

    private static Texture Disc(int size)
    {
        var px = new Color32[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            px[y * size + x] = dx * dx + dy * dy <= r * r ? White : default;
        }
        return new Texture(size, size, px);
    }
}
