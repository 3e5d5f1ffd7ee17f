/*
 * Paints the night room in unit coordinates with y growing downwards and hands each view out as a
 * named picture with a delegate that makes its pixels. Walls lays plaster, wainscot and floor into
 * a scene, and Furnish adds window, light and furniture to it, darkens the edges and returns the
 * finished pixels. Dim works on those finished pixels instead of painting again, while Near builds
 * a scene of its own. Drawing is layered, so the order of calls decides what covers what. Shapes
 * are signed distances, negative inside.
 */
using System.Numerics;
using Inkmire.Engine;
using static Inkmire.Tools.ArtBake.Palette;

namespace Inkmire.Tools.ArtBake.Scripts;

/// <summary>
/// The art club's room at night, one scene in 1440 × 900 units seen six ways: the whole room
/// (its side walls left bare where the title's frames hang), the room cleared of its easels, the
/// closer talk view, the foreground alone, and the two dim rooms that lie under panels.
/// </summary>
public static class Room
{
    const string Family = "room";

    /// <summary>
    /// Walking the sequence paints nothing, since the work waits in the lambdas. The lazies belong
    /// to one enumeration, so a second walk through the sequence would paint the rooms afresh.
    /// </summary>
    public static IEnumerable<Picture> Pictures()
    {
        // The furnished and the bare room share their walls and floor: painted once, each furnished on a copy.
        var walls = new Lazy<Scene>(() => Walls(1440, 900, 1, 0, 0));
        // Furnish draws into the scene it is given. Without the copy, whichever room was painted
        // second would also carry the first one's furniture.
        var far = new Lazy<Color32[]>(() => Furnish(walls.Value.Copy(), props: true));
        var bare = new Lazy<Color32[]>(() => Furnish(walls.Value.Copy(), props: false));
        yield return new("UI/BackdropFar", Family, 1440, 900, true, () => far.Value);
        yield return new("UI/BackdropBare", Family, 1440, 900, true, () => bare.Value);
        // The talk room: 1152 × 648 units of the room around the president, at 2400 × 1350.
        yield return new("UI/BackdropTalk", Family, 2400, 1350, true, () => Furnish(Walls(2400, 1350, 2400f / 1152f, 144, 150), props: true));
        yield return new("UI/BackdropNear", Family, 1440, 900, false, Near);
        // Reads the same array that the far picture hands out, painting the room first if nothing
        // has asked for it yet. Anything that altered that array beforehand would show here too.
        yield return new("UI/BackdropDim", Family, 1440, 900, true, () => Dim(far.Value, 0.42f));
        yield return new("UI/BackdropBareDim", Family, 1440, 900, true, () => Dim(bare.Value, 0.36f));
    }

    /// <summary>
    /// Heights that divide the picture: plaster above 560, wainscot from 560 to 748, floor below
    /// that.
    /// </summary>
    const float Wainscot = 560, FloorLine = 748;
    /// <summary>
    /// Shared by the disc, its ring, the glow in the sky, the gap in the stars and the light on the
    /// room, so moving it moves them together.
    /// </summary>
    static readonly Vector2 moon = new(742, 218);

    /// <summary>
    /// The circle's radius of 154 is half the rectangle's width of 308, so the round head meets the
    /// straight sides flush at y = 250. The inset shrinks both parts alike, and a negative one
    /// grows them: -18 gives a radius of 172 and sides at 548 and 892.
    /// </summary>
    static float Arch(Vector2 p, float inset) =>
        Sdf.Union(Sdf.Rect(p, 566 + inset, 250, 874 - inset, 640 - inset), Sdf.Circle(p, new Vector2(720, 250), 154 - inset));

    /// <summary>The room's plaster, wainscot and floor, seen through a view.</summary>
    static Scene Walls(int width, int height, float scale, float left, float top)
    {
        // All drawing below stays in room units and only this view differs. The talk view's scale
        // of about 2.083 with its corner at (144, 150) shows x from 144 to 1296 and y from 150 to
        // 798.
        var s = new Scene(width, height, scale, left, top);
        s.Ground(p =>
        {
            // Broad patches plus finer grain. The weights add up to 1, so n keeps to the range of
            // the noise itself.
            float n = Perlin.Noise(p.X * 0.006f, p.Y * 0.006f) * 0.6f + Perlin.Noise(p.X * 0.03f + 9, p.Y * 0.03f) * 0.4f;
            // The base runs from full Plaster at y = 0 to halfway towards PlasterDark at the
            // wainscot.
            if (p.Y < Wainscot) return Mix(Mix(PlasterDark, Plaster, 1 - p.Y / Wainscot * 0.5f), PlasterLight, n * 0.35f);
            if (p.Y < FloorLine) return Mix(WoodDark, Wood, n);
            return Mix(Floor, WoodDark, n * 0.8f + (p.Y - FloorLine) / 300f);
        }, 0.6f);
        // Reaches 40 units past the room on each side, so strokes can run off the picture instead
        // of ending at its border.
        var all = new Box(-40, -40, 1480, 940);
        // Plaster: two passes of worn strokes, the lighter towards the window.
        s.Hatch(p => p.Y - Wainscot + 4, all, p => Mix(Plaster, PlasterLight, 0.55f - MathF.Abs(p.X - 720) / 1400), 9, 78, 13, 11, 0.06f, 0, 8, 120);
        // The distance turns positive at y = 550, which keeps these strokes 10 units clear of the
        // wainscot.
        s.Hatch(p => p.Y - Wainscot + 10, all, p => Mix(PlasterDark, Plaster, 0.3f + p.Y / 1400), 6, 101, 19, 12, 0.06f, 0, 6, 70);
        s.Hatch(p => p.Y - Wainscot + 10, all, Mix(PlasterLight, Lumen, 0.12f), 3, 66, 37, 15, 0.08f, 0, 4, 40);
        // Wainscot panels and their rails.
        s.Hatch(p => Sdf.Rect(p, -40, Wainscot, 1480, FloorLine), all, Wood, 7, 2, 11, 13, 0.1f, 0, 6);
        // Nine panels at a pitch of 170 start at -20 and end at 1510, past the right edge. Each
        // recess is 132 wide, which leaves 38 between neighbours.
        for (int i = 0; i < 9; i++)
        {
            float x0 = -20 + i * 170;
            s.Fill(p => Sdf.Rect(p, x0 + 18, Wainscot + 28, x0 + 150, FloorLine - 26, 3), new Box(x0, Wainscot, x0 + 170, FloorLine), WoodDark.WithAlpha(0.55f), 1.5f, 1.5f, i);
            s.Stroke(new Vector2(x0 + 20, Wainscot + 30), new Vector2(x0 + 148, Wainscot + 30), WoodLight, 2.2f);
        }
        s.Stroke(new Vector2(-30, Wainscot + 4), new Vector2(1470, Wainscot + 2), WoodLight, 6);
        s.Stroke(new Vector2(-30, FloorLine), new Vector2(1470, FloorLine + 2), WoodDark, 9);
        // Floorboards running towards the window.
        for (int i = -12; i <= 12; i++)
        {
            // Boards are 40 units apart at the wall and 150 apart at y = 960, below the picture.
            // Extended upwards, the lines would meet near (720, 679), just under the window;
            // change either spacing and that vanishing point moves.
            float x = 720 + i * 40;
            s.Stroke(new Vector2(x, FloorLine + 6), new Vector2(720 + i * 150, 960), WoodDark, 2.2f);
        }
        s.Hatch(p => FloorLine + 8 - p.Y, all, Mix(Floor, Wood, 0.6f), 5, 1, 9, 14, 0.1f, 0, 4);
        return s;
    }

    /// <summary>The window, the light, the furniture (the easels with <paramref name="props"/>) and the shadowed edges over the walls <paramref name="s"/>.</summary>
    static Color32[] Furnish(Scene s, bool props)
    {
        // The window and both lights come before the furniture, so the light falls on the wall and
        // floor and the easels are painted over it.
        Window(s, props);
        s.Light(new Vector2(720, 830), 360, Mix(Lumen, Moon, 0.5f), 0.22f, 0.22f);
        s.Light(moon, 420, Lumen, 0.08f);

        if (props)
        {
            Easel(s, 430, 430, 0.95f, 21, true);
            Easel(s, 1010, 450, 0.85f, 22, false);
            Stool(s, 1010, 770);
        }
        else Stool(s, 330, 780);
        // Painted after the stools and easels because it stands in front: in the bare room it
        // hides the stool's legs below about y = 807.
        Table(s, props);
        // The edges fall into shadow.
        s.Tone((c, p) =>
        {
            // An ellipse around (720, 430) drives the falloff. The centre keeps full brightness,
            // the middle of the left edge about 0.65, and the corners, where the sum passes 1 and
            // is capped, 0.45.
            float dx = (p.X - 720) / 900, dy = (p.Y - 430) / 640;
            float k = 1 - 0.55f * MathF.Min(1, dx * dx + dy * dy);
            // k stays between 0.45 and 1, so the byte casts cannot overflow. The alpha of 255
            // makes the picture opaque.
            return new Color32((byte)(c.r * k), (byte)(c.g * k), (byte)(c.b * k), 255);
        });
        return s.Finish(0.06f, 3);
    }

    /// <summary>
    /// Furnish passes its props flag as open, so the furnished room has the wider gap between the
    /// curtains.
    /// </summary>
    static void Window(Scene s, bool open)
    {
        var box = new Box(540, 70, 900, 660);
        // The larger arch goes down first; the sky then covers all but an 18 unit rim, which is
        // left as the frame.
        s.Fill(p => Arch(p, -18), box, WoodDark, 1.5f, 1.5f, 31);
        s.Fill(p => Arch(p, 0), box, p =>
        {
            // The sky shades from the top of the arch at y = 96 down to y = 636. Squaring the glow
            // keeps it tight: 130 units from the moon it is 0.5 × 0.5 × 0.8 = 0.2.
            float t = Math.Clamp((p.Y - 96) / 540, 0, 1);
            float glow = MathF.Max(0, 1 - Vector2.Distance(p, moon) / 260);
            return Mix(Mix(Sky, SkyDeep, t), Mix(Lumen, Moon, 0.4f), glow * glow * 0.8f);
        }, 1, 1, 32);
        // Clouds that drift like slow limbs across the moon.
        for (int i = 0; i < 5; i++)
        {
            // Five bands, 62 units apart, wave in alternate directions and thin from a half height
            // of 10 to one of 6. The inset arch keeps them within the glass.
            float y = 200 + i * 62, bend = (i % 2 == 0 ? 1 : -1) * 26;
            s.Fill(p => Sdf.Both(Arch(p, 4), MathF.Abs(p.Y - y - bend * MathF.Sin(p.X * 0.018f + i)) - 10 + i),
                box, Mix(SkyDeep, Sky, 0.3f + i * 0.05f).WithAlpha(0.55f), 8, 6, 40 + i);
            s.Hatch(p => Sdf.Both(Arch(p, 6), MathF.Abs(p.Y - y - bend * MathF.Sin(p.X * 0.018f + i)) - 6),
                box, Mix(SkyDeep, Lumen, 0.15f), 2.5f, 3, 6, 40 + (ulong)i, 0.06f, 0, 3, 30);
        }
        s.Fill(p => Sdf.Circle(p, moon, 46), Box.Around(moon, 60, 60), Moon, 1.5f, 1.2f, 33);
        s.Fill(p => Sdf.Circle(p, moon + new Vector2(14, -6), 40), Box.Around(moon, 60, 60), Mix(Moon, Lumen, 0.35f).WithAlpha(0.5f), 3, 2, 34);
        // Taking the absolute distance turns the circle into a ring, here 3 units wide around
        // radius 74.
        s.Fill(p => MathF.Abs(Sdf.Circle(p, moon, 74)) - 1.5f, Box.Around(moon, 90, 90), Lumen.WithAlpha(0.35f), 2, 1.5f, 35);
        var dice = new Dice(36);
        for (int i = 0; i < 40; i++)
        {
            var star = new Vector2(dice.Range(580, 860), dice.Range(110, 560));
            // Drops stars that are outside the glass or less than 10 units from its edge, and
            // those that would touch the moon's ring. They are not replaced, so fewer than 40 may
            // appear.
            if (Arch(star, 10) > 0 || Vector2.Distance(star, moon) < 90) continue;
            s.Fill(p => Sdf.Circle(p, star, 1.2f + dice.Unit() * 0.2f), Box.Around(star, 4, 4), Moon.WithAlpha(0.7f), 1, 0.3f, i);
        }
        // Mullions, transom and sill.
        s.Stroke(new Vector2(720, 100), new Vector2(720, 640), WoodDark, 7);
        s.Stroke(new Vector2(570, 420), new Vector2(870, 420), WoodDark, 6);
        s.Curve([new(572, 250), new(610, 158), new(720, 100), new(830, 158), new(868, 250)], WoodDark, 6);
        s.Fill(p => Sdf.Rect(p, 548, 636, 892, 656, 3), new Box(540, 630, 900, 662), WoodLight, 1, 1.5f, 37);
        // Curtains, drawn further across the bare room.
        float reach = open ? 0 : 40;
        Curtain(s, 520, 600 + reach, 38);
        Curtain(s, 920, 840 - reach, 39);
        s.Stroke(new Vector2(500, 76), new Vector2(940, 76), Brass, 5);
    }

    /// <summary>
    /// The order of outer and inner tells which side the curtain hangs on: outer &lt; inner means
    /// the left one.
    /// </summary>
    static void Curtain(Scene s, float outer, float inner, ulong seed)
    {
        float x0 = MathF.Min(outer, inner) - 40, x1 = MathF.Max(outer, inner) + 40;
        bool left = outer < inner;
        Func<Vector2, float> shape = p =>
        {
            // The inner edge draws back towards the wall on the way down, by about 49 units at the
            // foot, and a wave of 12 units runs along it.
            float sag = left ? inner - (p.Y - 80) * 0.08f : inner + (p.Y - 80) * 0.08f;
            float edge = left ? p.X - sag - 12 * MathF.Sin(p.Y * 0.03f) : sag - p.X - 12 * MathF.Sin(p.Y * 0.03f);
            float side = left ? outer - 40 - p.X : p.X - outer - 40;
            // The largest of the distances is negative only where all of them are, which cuts the
            // cloth to the edges and to y between 72 and 690.
            return MathF.Max(MathF.Max(edge, side), MathF.Max(72 - p.Y, p.Y - 690));
        };
        var box = new Box(x0 - 20, 70, x1 + 20, 700);
        s.Fill(shape, box, VelvetDark, 1.5f, 3, seed);
        s.Hatch(shape, box, p => Mix(VelvetDark, Velvet, 0.5f + 0.5f * MathF.Sin(p.X * 0.09f)), 6, 91, 9, seed * 7, 0.08f, 2, 10);
    }

    /// <summary>
    /// cx is the middle and top the canvas's upper edge, while k scales the size and also sets the
    /// feet at 60 × k below the floor line, so a larger easel stands nearer. Legs go first, then
    /// the canvas over them, then the ledge.
    /// </summary>
    static void Easel(Scene s, float cx, float top, float k, ulong seed, bool blank)
    {
        var legs = WoodLight;
        s.Stroke(new Vector2(cx - 70 * k, FloorLine + 60 * k), new Vector2(cx - 8 * k, top - 40 * k), legs, 5 * k);
        s.Stroke(new Vector2(cx + 70 * k, FloorLine + 60 * k), new Vector2(cx + 8 * k, top - 40 * k), legs, 5 * k);
        s.Stroke(new Vector2(cx, FloorLine + 50 * k), new Vector2(cx, top - 30 * k), Wood, 4 * k);
        float w = 130 * k, h = 170 * k;
        var canvas = new Box(cx - w / 2, top, cx + w / 2, top + h);
        s.Fill(p => Sdf.Rect(p, canvas.X0, canvas.Y0, canvas.X1, canvas.Y1, 2), canvas with { X0 = canvas.X0 - 6, X1 = canvas.X1 + 6, Y1 = canvas.Y1 + 6 },
            Mix(Parchment, Plaster, 0.55f), 1, 1.5f, seed);
        if (!blank)
        {
            // A half-finished study: a dark shape with too many eyes.
            var c = new Vector2(cx, top + h * 0.45f);
            s.Hatch(p => Sdf.Ellipse(p, c, w * 0.3f, h * 0.28f), Box.Around(c, w * 0.35f, h * 0.33f), Mix(Tentacle, Deep, 0.3f), 3.5f * k, 60, 5 * k, seed + 1, 0.08f);
            for (int i = 0; i < 3; i++)
            {
                // The outer two eyes sit 8 × k above the centre and the middle one 4 × k below it.
                var e = c + new Vector2((i - 1) * 18 * k, -8 * k + (i % 2) * 12 * k);
                s.Fill(p => Sdf.Circle(p, e, 3.5f * k), Box.Around(e, 6 * k, 6 * k), Lumen, 1, 0.6f, seed + 2 + (ulong)i);
            }
        }
        else s.Hatch(p => Sdf.Rect(p, canvas.X0 + 8, canvas.Y0 + 8, canvas.X1 - 8, canvas.Y1 - 8), canvas, Mix(Parchment, Plaster, 0.45f), 4 * k, 120, 9 * k, seed + 3, 0.05f);
        s.Stroke(new Vector2(cx - w / 2 - 8, top + h + 4), new Vector2(cx + w / 2 + 8, top + h + 4), Wood, 4 * k);
    }

    static void Stool(Scene s, float cx, float seat)
    {
        s.Fill(p => Sdf.Ellipse(p, new Vector2(cx, seat), 70, 16), new Box(cx - 80, seat - 20, cx + 80, seat + 20), WoodLight, 1.5f, 1.5f, 50);
        // The legs splay: one with an offset of -55 leaves the seat at -44 and reaches the floor
        // 120 units below at -55.
        foreach (var dx in new[] { -55f, -18f, 20f, 56f })
            s.Stroke(new Vector2(cx + dx * 0.8f, seat + 8), new Vector2(cx + dx, seat + 120), Wood, 5);
        s.Light(new Vector2(cx, seat - 6), 60, Moon, 0.05f, 0.3f);
    }

    /// <summary>The long club table at the bottom left, with its candle, jars and a book.</summary>
    static void Table(Scene s, bool props)
    {
        // Must enclose the table's outline, which is written out in both the fill and the hatch
        // below; change all three together.
        var top = new Box(-40, 790, 520, 940);
        s.Fill(p => Sdf.Poly(p, [new(-40, 800), new(470, 810), new(520, 940), new(-40, 940)]), top, Wood, 1.5f, 2, 60);
        s.Hatch(p => Sdf.Poly(p, [new(-40, 800), new(470, 810), new(520, 940), new(-40, 940)]), top, WoodLight, 5, 2, 12, 61, 0.1f, 3);
        s.Stroke(new Vector2(-30, 802), new Vector2(468, 812), Mix(WoodLight, Candle, 0.3f), 3);
        Taper(s, new Vector2(150, 790));
        if (!props) return;
        Jar(s, new Vector2(300, 800), 26, 62);
        Jar(s, new Vector2(360, 806), 20, 63);
        s.Fill(p => Sdf.Poly(p, [new(40, 840), new(150, 830), new(170, 872), new(52, 884)]), new Box(30, 820, 180, 890), Leather, 1.2f, 1.5f, 64);
        s.Stroke(new Vector2(56, 878), new Vector2(166, 866), Gilt, 1.5f);
    }

    /// <summary>
    /// b is the middle of the candle's foot. The glow is laid first so that wax and flame stay
    /// crisp over it, and the flame spans 67 to 93 units above b, just clear of the 66 unit body.
    /// The dish comes last and overlaps the foot.
    /// </summary>
    static void Taper(Scene s, Vector2 b)
    {
        s.Light(b + new Vector2(0, -70), 260, Candle, 0.2f);
        s.Fill(p => Sdf.Rect(p, b.X - 10, b.Y - 66, b.X + 10, b.Y, 3), new Box(b.X - 14, b.Y - 70, b.X + 14, b.Y + 2), Parchment, 1, 1, 70);
        s.Fill(p => Sdf.Ellipse(p, b + new Vector2(0, -80), 6, 13), Box.Around(b + new Vector2(0, -80), 9, 16), Candle, 1, 0.6f, 71);
        s.Fill(p => Sdf.Ellipse(p, b + new Vector2(0, -77), 2.5f, 6), Box.Around(b + new Vector2(0, -77), 4, 8), Moon, 1, 0.3f, 72);
        s.Fill(p => Sdf.Ellipse(p, b, 26, 7), Box.Around(b, 30, 10), Brass, 1, 1, 73);
    }

    /// <summary>
    /// b is the middle of the base and every height follows r: for r = 26 the glass is about 57
    /// tall and the brushes reach about 94. Table and Near both use it, so a change shows in the
    /// rooms and in the foreground.
    /// </summary>
    static void Jar(Scene s, Vector2 b, float r, ulong seed)
    {
        var box = new Box(b.X - r - 4, b.Y - r * 2.6f, b.X + r + 4, b.Y + 4);
        s.Fill(p => Sdf.Rect(p, b.X - r, b.Y - r * 2.2f, b.X + r, b.Y, r * 0.4f), box, Mix(Sky, Deep, 0.4f).WithAlpha(0.85f), 1, 1.2f, seed);
        s.Stroke(new Vector2(b.X - r * 0.5f, b.Y - r * 1.9f), new Vector2(b.X - r * 0.5f, b.Y - r * 0.4f), Lumen.WithAlpha(0.5f), 2);
        var dice = new Dice(seed);
        for (int i = 0; i < 4; i++)
        {
            float x = b.X + dice.Range(-r * 0.6f, r * 0.6f);
            // Starts at 1.6 × r, below the rim at 2.2 × r, so the handle seems to stand in the
            // jar.
            s.Stroke(new Vector2(x, b.Y - r * 1.6f), new Vector2(x + dice.Range(-14, 14), b.Y - r * 3.6f), WoodLight, 2.2f);
            s.Fill(p => Sdf.Ellipse(p, new Vector2(x, b.Y - r * 3.6f), 4, 8), new Box(x - 22, b.Y - r * 3.6f - 12, x + 22, b.Y - r * 3.6f + 12),
                i % 2 == 0 ? Stamp : Lumen, 1, 1, seed + (ulong)i);
        }
    }

    /// <summary>The foreground alone on transparent: the table's near corner, a brush jar and a hanging drape.</summary>
    static Color32[] Near()
    {
        // No ground is laid and no edge tone applied, since either could fill the pixels that must
        // stay transparent.
        var s = new Scene(1440, 900);
        var edge = new Vector2[] { new(-40, 820), new(330, 836), new(380, 940), new(-40, 940) };
        var box = new Box(-40, 800, 400, 940);
        s.Fill(p => Sdf.Poly(p, edge), box, WoodDark, 1.5f, 2, 80);
        s.Hatch(p => Sdf.Poly(p, edge), box, Wood, 5, 3, 10, 81, 0.1f, 4);
        s.Stroke(new Vector2(-30, 822), new Vector2(326, 838), Mix(WoodLight, Moon, 0.2f), 3);
        Jar(s, new Vector2(250, 834), 28, 82);
        // A drape hanging into the top right corner.
        Func<Vector2, float> drape = p => Sdf.Poly(p, [new(1180, -20), new(1470, -20), new(1470, 360), new(1400, 300), new(1320, 160)]);
        var top = new Box(1160, -30, 1470, 370);
        s.Fill(drape, top, VelvetDark, 1.5f, 3, 83);
        // The sine turns x into soft folds about 79 units wide, mixing in between 0.05 and 0.85 of
        // Velvet.
        s.Hatch(drape, top, p => Mix(VelvetDark, Velvet, 0.45f + 0.4f * MathF.Sin(p.X * 0.08f)), 6, 60, 9, 84, 0.08f, 2, 8);
        s.Stroke(new Vector2(1190, 10), new Vector2(1470, 10), Brass, 5);
        return s.Finish(0.05f, 9);
    }

    /// <summary>A room to lie under panels: darker, flatter and cooler than the painting.</summary>
    static Color32[] Dim(Color32[] room, float light)
    {
        // Writes to a new array because the source is also handed out as a picture of its own.
        var dim = new Color32[room.Length];
        for (int i = 0; i < room.Length; i++)
        {
            var c = room[i];
            float grey = (c.r * 0.3f + c.g * 0.55f + c.b * 0.15f) / 255f;
            // Pulls each channel 45% towards grey, scales it by light and lifts it by 0.012 so
            // black does not stay pure. Full red at light 0.42 gives about 0.30 in red and 0.07 in
            // green and blue.
            float Flat(byte v) => Math.Clamp(((v / 255f) * 0.55f + grey * 0.45f) * light + 0.012f, 0, 1);
            // Less red and more blue cool the result. Blue stays below 1 as long as light is under
            // about 0.94.
            dim[i] = new Color(Flat(c.r) * 0.92f, Flat(c.g), Flat(c.b) * 1.05f, 1).To32();
        }
        return dim;
    }
}
