using System.Numerics;
using Inkmire.Engine;
using Color = Inkmire.Engine.Color;

namespace Inkmire.Tools.SpriteDemo;

/// <summary>
/// Painted sprites on a grey ground, each at (x, y) from the top-left of the 1440 × 900 reference
/// area, y downwards, shown the way the interface builders show them (tinted white, fitted by
/// <see cref="BrushArt.Fit"/>); tests/e2e/sprites.sh checks pixels at the places noted.
/// </summary>
internal static class SpritePage
{
    public static void Build(Host host)
    {
        var canvas = host.CreateCanvas("Sprites");
        var page = new Element("Page", canvas.Element) { SizeDelta = new Vector2(1440, 900) };
        Show(page, "Ground", null, 0, 0, 1440, 900).Color = new Color(0.5f, 0.5f, 0.5f);

        // The shared paper tiled over a 400 × 300 panel: surface inside, its shadow under the bottom edge.
        Show(page, "Paper", BrushArt.Paper(), 40, 40, 400, 300);
        // Pills of 60: the solid and outline strips of height 64 scaled to fill the height.
        Show(page, "Solid pill", BrushArt.Pill(300, 60, true), 480, 40, 300, 60);
        Show(page, "Outline pill", BrushArt.Pill(300, 60, false), 480, 120, 300, 60);
        // The fade strip stretched: clear at the top, white at the bottom.
        Show(page, "Fade", BrushArt.Fade(100, 200), 820, 40, 100, 200);
        // The "next" glyph: a triangle pointing down.
        Show(page, "Next", BrushArt.Icon("next", 192), 960, 40, 192, 192);
        // The round drawing paper, edge to edge.
        Show(page, "Disc", BrushArt.DrawingDisc(), 1200, 40, 200, 200);
        // The modal frame, nine-sliced over 300 × 200.
        var frame = Show(page, "Modal frame", BrushArt.ModalFrame(), 40, 400, 300, 200);
        frame.Type = ImageType.Sliced;
        // The contract glow at twice its size: a red disc with a black rim.
        Show(page, "Glow", BrushArt.ContractGlow(), 400, 400, 136, 136);
        // Outline field, border, slot and stamp at sizes served by their slices.
        Show(page, "Field", BrushArt.Field(400, 82, 10), 600, 400, 400, 82);
        Show(page, "Border", BrushArt.Border(200, 150, 4), 1040, 400, 200, 150);
        Show(page, "Slot", BrushArt.Slot(200, 90), 600, 520, 200, 90);
        Show(page, "Stamp", BrushArt.Stamp(120, 120, true), 840, 520, 120, 120);
        Show(page, "Cone", BrushArt.Cone(300, 300), 1040, 580, 300, 300);
        float x = 40;
        foreach (var kind in BrushArt.IconKinds)
        {
            Show(page, "Icon " + kind, BrushArt.Icon(kind, 48), x, 760, 48, 48);
            x += 60;
        }
        // The start-up warm-up runs as a routine of the page, as it does in the game.
        page.AddComponent<WarmUp>();
    }

    private static Image Show(Element parent, string name, Sprite? sprite, float x, float y, float w, float h)
    {
        var e = new Element(name, parent);
        e.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        var image = e.AddComponent<Image>();
        image.Sprite = sprite;
        BrushArt.Fit(image, h, false);
        return image;
    }

    private sealed class WarmUp : Component
    {
        protected override void Start() => StartRoutine(BrushArt.Warm(GameApp.WarmSprites));
    }
}
