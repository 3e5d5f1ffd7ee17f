/*
 * Bakes the small pictures by painting signed shapes onto a Scene, where a negative value means
 * inside the shape. Pictures only describes each one, pairing its name, family and size with a
 * method that paints when it is called. The gear and the symbol are white on a clear ground and
 * return the scene's pixels directly, while the title paintings go through Finish first. Within a
 * painting, later calls lie over earlier ones, so the order of the calls is the order of the
 * layers.
 */
using System.Numerics;
using Inkmire.Engine;
using static Inkmire.Tools.ArtBake.Palette;

namespace Inkmire.Tools.ArtBake.Scripts;

/// <summary>
/// The small pictures: the gear and the card backs' symbol (white on transparent, tinted by the
/// code), the four prepared paintings of the title's frames (oil pastel on the drawing canvas
/// itself, as a player would paint them).
/// </summary>
public static class Cards
{
    public static IEnumerable<Picture> Pictures()
    {
        yield return new("UI/Gear", "icons", 192, 192, false, Gear);
        yield return new("UI/Symbol", "icons", 256, 256, false, Symbol);
        for (int i = 0; i < 4; i++)
        {
            // The painter may run after the loop has moved on, and a for loop's variable is shared
            // by its lambdas. Capturing i itself could give 4 to every painting, which is past the
            // end of grounds.
            int slot = i;
            yield return new("UI/TitleArt" + i, "titleart", 512, 512, true, () => TitleArt(slot));
        }
    }

    static Color32[] Gear()
    {
        var s = new Scene(192, 192);
        // The ground is white even at zero alpha, so the soft rims have no other colour to blend
        // with.
        s.Ground(_ => new Color(1, 1, 1, 0), 0);
        var c = new Vector2(96, 96);
        Func<Vector2, float> gear = p =>
        {
            var d = p - c;
            // The cosine of eight times the angle peaks eight times a turn, giving eight teeth. At
            // angle 0 it is 1, so the rim stands at 62 + 14 = 76; at 22.5 degrees it is -1 and the
            // rim drops to 62. The circle of 26 is the hole.
            float angle = MathF.Atan2(d.Y, d.X);
            float tooth = MathF.Max(0, MathF.Cos(angle * 8)) > 0.35f ? 14 : 0;
            return Sdf.Cut(d.Length() - 62 - tooth, Sdf.Circle(p, c, 26));
        };
        s.Fill(gear, new Box(0, 0, 192, 192), Color.White, 1.2f, 1.2f, 3);
        return s.Pixels;
    }

    static Color32[] Symbol()
    {
        // The club's watching sign: a ring, five branches and an open eye.
        var s = new Scene(256, 256);
        s.Ground(_ => new Color(1, 1, 1, 0), 0);
        var c = new Vector2(128, 128);
        var all = new Box(0, 0, 256, 256);
        // Taking the absolute distance and subtracting 7 turns the disc into a band from radius
        // 103 to 117, which stays inside the 128 half width.
        s.Fill(p => MathF.Abs(Sdf.Circle(p, c, 110)) - 7, all, Color.White, 1.2f, 1.5f, 4);
        var star = BrushArt.Regular(10, 92, 0.42f, c);
        s.Fill(p => MathF.Abs(Sdf.Poly(p, star)) - 5, all, Color.White, 1.2f, 1.2f, 5);
        // Two circles of 42, moved 24 up and down, overlap in a lens reaching 42 - 24 = 18 above
        // and below the centre. The pupil of 12 is cut out as a clear hole.
        s.Fill(p => Sdf.Cut(Sdf.Both(Sdf.Circle(p, c + new Vector2(0, 24), 42), Sdf.Circle(p, c - new Vector2(0, 24), 42)), Sdf.Circle(p, c, 12)), all, Color.White, 1.2f, 1, 6);
        return s.Pixels;
    }

    /// <summary>A creature of the catalogue on the drawing canvas, painted with the player's brush sizes.</summary>
    static Color32[] TitleArt(int slot)
    {
        var s = new Scene(512, 512);
        // Each slot has its own seed, and the draws are taken in sequence: an added or removed
        // draw changes all the later ones in that painting.
        var dice = new Dice(500 + (ulong)slot);
        Color paper = new(232 / 255f, 232 / 255f, 232 / 255f, 1);
        Color[] grounds = [Hex(0x1C3A3C), Hex(0x2A1E30), Hex(0x142A22), Hex(0x30201A)];
        s.Ground(p => Mix(paper, grounds[slot], 0.85f + 0.1f * (Perlin.Noise(p.X * 0.01f + slot, p.Y * 0.01f) - 0.5f)), 0.9f);
        var all = new Box(-20, -20, 532, 532);
        // A constant -1 counts as inside everywhere, so the strokes cover the whole canvas, and
        // the box runs 20 past each edge.
        s.Hatch(_ => -1, all, Mix(grounds[slot], Deep, 0.3f), 12, 70 + slot * 10, 22, dice.Next(), 0.06f, 0, 5, 140);
        s.Hatch(_ => -1, all, Mix(grounds[slot], Lumen, 0.1f), 7, 20 + slot * 15, 40, dice.Next(), 0.06f, 0, 4, 70);
        var c = new Vector2(256, 270);
        switch (slot)
        {
            case 0:
                // The deep one: a great head rising from the sea, its beard of limbs trailing.
                s.Hatch(p => p.Y < 360 ? 1 : -1, all, Hex(0x0E2C30), 12, 4, 14, dice.Next(), 0.08f, 0, 10);
                // The head reaches down to y 380, so it overlaps the sea's strokes, which begin at
                // 360.
                s.Fill(p => Sdf.Ellipse(p, c + new Vector2(0, -20), 120, 130), Box.Around(c, 140, 160), Hex(0x2E5A4A), 2, 6, 1);
                s.Hatch(p => Sdf.Ellipse(p, c + new Vector2(0, -20), 116, 126), Box.Around(c, 140, 160), Hex(0x3F7560), 9, 110, 12, dice.Next(), 0.1f);
                for (int i = 0; i < 6; i++)
                {
                    // Roots run from x 190 to 320 at y 300, inside the head, so the limbs grow out
                    // of it.
                    float x = 190 + i * 26;
                    s.Curve([new(x, 300), new(x + dice.Range(-20, 20), 360), new(x + dice.Range(-30, 30), 420), new(x + dice.Range(-10, 10), 470)], Hex(0x24483C), 9);
                }
                foreach (float side in new[] { -1f, 1f })
                {
                    var e = c + new Vector2(side * 46, -60);
                    s.Fill(p => Sdf.Ellipse(p, e, 22, 12), Box.Around(e, 26, 16), Hex(0xE8D87A), 1.5f, 2, 2);
                    s.Stroke(e - new Vector2(0, 9), e + new Vector2(0, 9), Ink, 3);
                }
                break;
            case 1:
                // The one in yellow: a tattered hooded figure under a black star.
                s.Fill(p => Sdf.Circle(p, new Vector2(370, 110), 30), Box.Around(new Vector2(370, 110), 40, 40), Ink, 2, 3, 3);
                s.Light(new Vector2(370, 110), 90, Hex(0xE8D87A), 0.25f);
                // The points follow the outline in order; the foot alternates between low points
                // and notches at 440, which makes the tattered hem.
                var robe = new Vector2[] { new(256, 120), new(330, 200), new(370, 470), new(300, 440), new(256, 480), new(210, 440), new(140, 470), new(182, 200) };
                s.Fill(p => Sdf.Poly(p, robe), new Box(120, 100, 390, 490), Hex(0xB89A30), 2, 6, 4);
                s.Hatch(p => Sdf.Poly(p, robe), new Box(120, 100, 390, 490), Hex(0xD8C050), 8, 95, 12, dice.Next(), 0.1f, 4, 20);
                s.Fill(p => Sdf.Ellipse(p, new Vector2(256, 190), 34, 42), Box.Around(new Vector2(256, 190), 40, 48), Ink, 2, 3, 5);
                break;
            case 2:
                // A colour out of space: a glowing shard over a blighted field.
                s.Hatch(p => p.Y < 380 ? 1 : -1, all, Hex(0x3A3A22), 10, 2, 12, dice.Next(), 0.1f, 0, 8);
                var shard = new Vector2[] { new(256, 90), new(320, 230), new(270, 380), new(200, 250) };
                // Laid before the shard, so the glow stays behind it.
                s.Light(new Vector2(256, 240), 220, Hex(0xD070E0), 0.35f);
                s.Fill(p => Sdf.Poly(p, shard), new Box(180, 80, 340, 390), Hex(0xC890E8), 2, 4, 6);
                s.Hatch(p => Sdf.Poly(p, shard), new Box(180, 80, 340, 390), Hex(0xF0C8F8), 5, 70, 9, dice.Next(), 0.12f, 4);
                for (int i = 0; i < 9; i++)
                {
                    float x = 40 + i * 54;
                    s.Curve([new(x, 470), new(x + dice.Range(-12, 12), 420), new(x + dice.Range(-20, 20), 390)], Hex(0x8A6AA0), 4);
                }
                break;
            default:
                // The crawling chaos: a tall dark shape with a single burning eye.
                var tall = new Vector2[] { new(256, 60), new(330, 180), new(350, 490), new(160, 490), new(182, 180) };
                s.Fill(p => Sdf.Poly(p, tall), new Box(140, 40, 370, 500), Hex(0x120E14), 2, 8, 7);
                s.Hatch(p => Sdf.Poly(p, tall), new Box(140, 40, 370, 500), Hex(0x2A2030), 9, 80, 14, dice.Next(), 0.1f, 6, 30);
                // The glow comes before the eye, which keeps its own colour on top.
                s.Light(new Vector2(256, 200), 120, Stamp, 0.4f);
                s.Fill(p => Sdf.Ellipse(p, new Vector2(256, 200), 30, 16), Box.Around(new Vector2(256, 200), 36, 22), Hex(0xF06040), 1.5f, 2, 8);
                s.Stroke(new Vector2(256, 190), new Vector2(256, 210), Ink, 4);
                break;
        }
        return s.Finish(0.03f, 10 + slot);
    }
}
