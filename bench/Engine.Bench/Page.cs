/*
 * Builds a fixed, repeatable page for the frame benchmark, with clipping, sprites, image types and
 * tints varied by index alone. Build returns the first panel, which the benchmark slides sideways
 * each frame while the rest stays put. All sprites come from one generated atlas, so no image
 * needs another texture.
 */
using System.Numerics;

namespace Inkmire.Engine.Bench;

/// <summary>The measured page: a 10 × 10 grid of masked panels, each with 20 images.</summary>
internal static class Page
{
    public const int Images = 2000, Masks = 100;

    public static Element Build(Host host)
    {
        var canvas = host.CreateCanvas("Bench");
        var root = new Element("Page", canvas.Element) { SizeDelta = new Vector2(1440, 900) };
        var atlas = new Texture(64, 64, Pixels());
        var plain = new Sprite(atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        var framed = new Sprite(atlas, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(6, 6, 6, 6));
        var disc = new Sprite(atlas, new Rect(0, 32, 32, 32), new Vector2(0.5f, 0.5f));
        Element? first = null;
        for (int p = 0; p < Masks; p++)
        {
            var panel = new Element($"Panel {p}", root);
            Place(panel, 20 + (p % 10) * 140, 20 + (p / 10) * 88, 130, 80);
            if (p % 10 == 9)
            {
                var shape = panel.AddComponent<Image>();
                shape.Sprite = disc;
                panel.AddComponent<ShapeMask>();
            }
            else panel.AddComponent<RectMask>().Padding = new Vector4(2, 2, 2, 2);
            first ??= panel;
            // A shape-masked panel already has an image of its own, so it gets 19 more: 90 × 20 +
            // 10 × (1 + 19) = 2000.
            for (int i = 0; i < Images / Masks - (p % 10 == 9 ? 1 : 0); i++)
            {
                var e = new Element($"Image {i}", panel);
                // The fifth column ends at 112 + 26 = 138, past the panel's width of 130, so the
                // masks have something to cut.
                Place(e, (i % 5) * 28, (i / 5) * 20, 26, 18);
                var img = e.AddComponent<Image>();
                img.Sprite = i % 3 == 0 ? framed : plain;
                img.Type = (i % 4) switch { 0 => ImageType.Sliced, 1 => ImageType.Simple, 2 => ImageType.Filled, _ => ImageType.Tiled };
                img.FillAmount = 0.7f;
                img.Color = new Color(0.5f + 0.5f * (i % 2), 0.8f, 1f - 0.05f * (i % 10));
            }
        }
        return first!;
    }

    private static void Place(Element e, float x, float y, float w, float h) =>
        e.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));

    private static Color32[] Pixels()
    {
        var px = new Color32[64 * 64];
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            float dx = (x % 32) - 15.5f, dy = (y % 32) - 15.5f;
            // Only this quarter has clear pixels, outside a circle of radius 16: its corner gives
            // 15.5² + 15.5² = 480.5, over 256, so alpha 0.
            byte a = y >= 32 && x < 32 ? (byte)(dx * dx + dy * dy < 256 ? 255 : 0) : (byte)255;
            px[y * 64 + x] = new Color32((byte)(x * 4), (byte)(y * 4), 200, a);
        }
        return px;
    }
}
