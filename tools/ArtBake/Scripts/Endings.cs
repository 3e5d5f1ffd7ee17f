using System.Numerics;
using Inkmire.Engine;
using static Inkmire.Tools.ArtBake.Palette;

namespace Inkmire.Tools.ArtBake.Scripts;

/// <summary>
/// The endings' title cards, each a painting of its own ending in the manner of the title's
/// frames: A the binding's halo round the cracking seal, B the mark carved into the book inside
/// the ritual's ring of candles, C the portrait drinking her in, D the book at rest above the
/// calm sea. The ending's letter is lettered by hand under it, as the logos are.
/// </summary>
public static class Endings
{
    const string Family = "titlecards";
    public const int Width = 1440, Height = 810;

    public static IEnumerable<Picture> Pictures()
    {
        foreach (var letter in "ABCD")
            yield return new("UI/End" + letter + "Title", Family, Width, Height, true, () => Card(letter));
    }

    static readonly Box all = new(-40, -40, Width + 40, Height + 40);
    static Vector2 V(float x, float y) => new(x, y);

    static Color32[] Card(char letter)
    {
        var s = new Scene(Width, Height);
        int n = letter - 'A';
        switch (letter)
        {
            case 'A': Binding(s); break;
            case 'B': Carving(s); break;
            case 'C': Portrait(s); break;
            default: CalmSea(s); break;
        }
        // The painting darkens to its edges; the letters, laid after, keep their cream.
        s.Tone((c, p) =>
        {
            float dx = (p.X - 720) / 980, dy = (p.Y - 380) / 620;
            float k = 1 - 0.55f * MathF.Min(1, dx * dx + dy * dy);
            return new Color32((byte)(c.r * k), (byte)(c.g * k), (byte)(c.b * k), 255);
        });
        Title(s, "END " + letter, 950 + (ulong)n * 10);
        return s.Finish(0.05f, 20 + n);
    }

    /// <summary>A dark wash from top to foot, worked over in two layers of long pastel strokes as the title's frames are.</summary>
    static void Ground(Scene s, Color top, Color foot, ulong seed, float angle)
    {
        s.Ground(p => Mix(top, foot, p.Y / Height + 0.25f * (Perlin.Noise(p.X * 0.004f + seed, p.Y * 0.004f) - 0.5f)), 0.9f);
        s.Hatch(_ => -1, all, p => Mix(Mix(top, foot, p.Y / Height), Deep, 0.3f), 14, angle, 26, seed, 0.07f, 0, 6, 220);
        s.Hatch(_ => -1, all, p => Mix(Mix(top, foot, p.Y / Height), Lumen, 0.08f), 8, angle - 50, 46, seed + 1, 0.07f, 0, 5, 110);
    }

    /// <summary>The ending's letter in the logos' hand, cream over an ink rim, with the crimson swash under it.</summary>
    static void Title(Scene s, string text, ulong seed)
    {
        var area = new Box(500, 628, 940, 748);
        s.Fill(p => Sdf.Ellipse(p, V(720, 690), 330, 90), Box.Around(V(720, 690), 420, 160), Ink.WithAlpha(0.55f), 110, 0, seed);
        var plane = Lettered.Place(Lettering.Set("Fonts/YuseiMagic", text, 200, tracking: 16), Width, Height, area, out var used);
        var swash = new List<Vector2>();
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f;
            swash.Add(V(used.X0 + (used.X1 - used.X0) * t, used.Y1 + 4 + MathF.Sin(t * 5) * 5 + t * t * 12));
        }
        s.Fill(Sdf.Tube(swash, 6, 1.2f), Sdf.Bounds(swash, 10), Stamp, 1, 1.2f, seed + 1);
        Lettered.Letters(s, plane, 4, Cream, Mix(Cream, Moon, 0.6f), Ink, seed + 2, 2.2f);
    }

    /// <summary>A jagged line from a point outwards, each step turning a little: a crack or a vein.</summary>
    static List<Vector2> Jag(Dice dice, Vector2 from, float angle, float length, int steps, float turn)
    {
        var path = new List<Vector2> { from };
        for (int i = 0; i < steps; i++)
        {
            angle += dice.Range(-turn, turn);
            path.Add(path[^1] + V(MathF.Cos(angle), MathF.Sin(angle)) * (length / steps) * dice.Range(0.6f, 1.4f));
        }
        return path;
    }

    /// <summary>A: the seal of binding hangs in the dark, ringed by the halo that holds it, its face cracking with light.</summary>
    static void Binding(Scene s)
    {
        Ground(s, Hex(0x0E1420), Hex(0x1E0A14), 960, 76);
        var c = V(720, 318);
        var dice = new Dice(961);
        // The halo: a wide glow, a bright ring and the rays it throws.
        s.Light(c, 520, Mix(Lumen, Moon, 0.3f), 0.22f);
        for (int i = 0; i < 36; i++)
        {
            float a = i / 36f * MathF.Tau + dice.Range(-0.04f, 0.04f);
            var d = V(MathF.Cos(a), MathF.Sin(a));
            float r0 = 262, r1 = 262 + dice.Range(50, i % 3 == 0 ? 200 : 110);
            s.Stroke([c + d * r0, c + d * (r0 + r1) / 2, c + d * r1], Mix(Lumen, Moon, 0.5f).WithAlpha(dice.Range(0.18f, 0.4f)), dice.Range(1.5f, 3.2f));
        }
        s.Fill(p => MathF.Abs(Sdf.Circle(p, c, 246)) - 30, Box.Around(c, 300, 300), Lumen.WithAlpha(0.22f), 26, 5, 962);
        s.Fill(p => MathF.Abs(Sdf.Circle(p, c, 246)) - 7, Box.Around(c, 270, 270), Mix(Lumen, Moon, 0.55f).WithAlpha(0.92f), 4, 3, 963);
        s.Hatch(p => MathF.Abs(Sdf.Circle(p, c, 246)) - 6, Box.Around(c, 270, 270), Moon, 1.6f, 20, 6, 964, 0.05f, 0, 0, 30);
        // The seal itself, painted as the club's seal is.
        Lettered.Seal(s, c, 190, false);
        // Its cracks: dark splits with light breaking through, from near the eye out past the rim.
        for (int i = 0; i < 9; i++)
        {
            float a = i / 9f * MathF.Tau + dice.Range(-0.25f, 0.25f);
            var from = c + V(MathF.Cos(a), MathF.Sin(a)) * dice.Range(24, 60);
            var crack = Jag(dice, from, a, dice.Range(150, 200), 9, 0.45f);
            s.Stroke(crack, Mix(Ink, VelvetDark, 0.3f), 4.2f);
            s.Stroke(crack, Mix(Lumen, Moon, 0.4f), 1.5f);
            foreach (var q in crack.Where((_, k) => k % 3 == 2)) s.Light(q, 26, Lumen, 0.16f);
            if (i % 2 == 0)
            {
                var branch = Jag(dice, crack[4], a + dice.Range(-0.9f, 0.9f), 60, 4, 0.5f);
                s.Stroke(branch, Mix(Ink, VelvetDark, 0.3f), 2.6f);
                s.Stroke(branch, Mix(Lumen, Moon, 0.4f), 1);
            }
        }
        // Flakes of the seal's red lifting away into the dark.
        for (int i = 0; i < 26; i++)
        {
            float a = dice.Range(0, MathF.Tau), r = dice.Range(215, 360);
            var q = c + V(MathF.Cos(a), MathF.Sin(a)) * r;
            float size = dice.Range(3, 9) * (1 - (r - 215) / 300);
            var flake = BrushArt.Regular(4, size, 0.5f, q);
            s.Fill(p => Sdf.Poly(p, flake), Box.Around(q, size + 3, size + 3), i % 3 == 0 ? Mix(Lumen, Moon, 0.4f) : Mix(Stamp, Cream, 0.15f), 0.8f, 0.6f, 965 + i);
        }
    }

    /// <summary>B: the book stands in the ritual's ring of candles, the player's mark carved deep into its cover.</summary>
    static void Carving(Scene s)
    {
        Ground(s, Hex(0x140A10), Hex(0x2A0E0C), 970, 64);
        var dice = new Dice(971);
        var centre = V(720, 470);
        // The ring on the floor, drawn in red chalk, with runes along it, and the veins it sends out.
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.Tau + dice.Range(-0.1f, 0.1f);
            var from = centre + V(MathF.Cos(a) * 560, MathF.Sin(a) * 170);
            var vein = Jag(dice, from, MathF.Atan2(MathF.Sin(a) * 0.4f, MathF.Cos(a)), dice.Range(140, 260), 8, 0.35f);
            s.Stroke(vein, Mix(Stamp, VelvetDark, 0.5f).WithAlpha(0.85f), 3);
            s.Stroke(vein.Take(5).ToList(), Mix(Stamp, Candle, 0.3f).WithAlpha(0.6f), 1.2f);
        }
        s.Fill(p => MathF.Abs(Sdf.Ellipse(p, centre, 560, 170)) - 5, Box.Around(centre, 590, 200), Mix(Stamp, Candle, 0.15f), 2, 3, 972);
        s.Fill(p => MathF.Abs(Sdf.Ellipse(p, centre, 500, 146)) - 3, Box.Around(centre, 530, 180), Stamp.WithAlpha(0.9f), 2, 2, 973);
        for (int i = 0; i < 40; i++)
        {
            float a = i / 40f * MathF.Tau;
            var q = centre + V(MathF.Cos(a) * 530, MathF.Sin(a) * 158);
            var d = V(MathF.Cos(a * 3 + i), MathF.Sin(a * 2 + i)) * 7;
            s.Stroke([q - d, q + V(d.Y, -d.X) * 0.6f, q + d], Mix(Stamp, Cream, 0.2f), 1.6f);
        }
        s.Light(centre, 600, Stamp, 0.12f, 0.35f);
        Candles(s, centre, far: true);
        // The book, upright in the ring: dark leather, a tooled border, the carved mark.
        var book = new Box(580, 120, 860, 470);
        s.Fill(p => Sdf.Rect(p, book.X0 + 16, book.Y0 + 14, book.X1 + 16, book.Y1 + 10, 10), Box.Around(V(736, 300), 180, 200), Ink.WithAlpha(0.55f), 18, 0, 974);
        StandingBook(s, book, Mix(Parchment, ParchmentDark, 0.5f), p => Mix(Hex(0x3A1C1E), Sepia, 0.35f), 975);
        var m = V(730, 290);
        // The carving: a gouged ring round the red centre, the mark's strokes cut in, each with a
        // dark wall below and a gilt lip catching the candles above.
        void Cut(List<Vector2> line, float r)
        {
            s.Stroke(line.Select(q => q + V(2.5f, 3)).ToList(), Mix(Ink, VelvetDark, 0.4f), r + 1.5f);
            s.Stroke(line, Mix(Gilt, Candle, 0.3f), r);
            s.Stroke(line.Select(q => q - V(1, 1.2f)).ToList(), Mix(Moon, Candle, 0.4f).WithAlpha(0.8f), MathF.Max(0.8f, r * 0.35f));
        }
        var ring = new List<Vector2>();
        for (int i = 0; i <= 48; i++) ring.Add(m + V(MathF.Cos(i / 48f * MathF.Tau), MathF.Sin(i / 48f * MathF.Tau)) * 96);
        Cut(ring, 4);
        var hooks = new Vector2[][]
        {
            [m + V(-70, -40), m + V(-30, -70), m + V(10, -60), m + V(-6, -26)],
            [m + V(60, -54), m + V(72, -8), m + V(40, 30), m + V(70, 62)],
            [m + V(-64, 50), m + V(-26, 30), m + V(-4, 70), m + V(34, 60)],
            [m + V(-82, 4), m + V(-40, 0), m + V(-26, -6)],
            [m + V(26, -4), m + V(48, 6), m + V(88, -2)],
        };
        foreach (var hook in hooks) Cut(Scene.Spline(hook, 10), 3);
        s.Fill(p => Sdf.Circle(p, m, 22), Box.Around(m, 28, 28), Stamp, 1, 0.8f, 980);
        s.Fill(p => MathF.Abs(Sdf.Circle(p, m, 23)) - 1.5f, Box.Around(m, 28, 28), Mix(Gilt, Candle, 0.3f), 0.8f, 0.4f, 981);
        s.Light(m, 130, Mix(Candle, Gilt, 0.5f), 0.12f);
        Candles(s, centre, far: false);
    }

    /// <summary>The candles round the ring, the near ones larger, each throwing its light; the far ones stand behind the book.</summary>
    static void Candles(Scene s, Vector2 centre, bool far)
    {
        for (int i = 0; i < 9; i++)
        {
            if ((MathF.Sin(i / 9f * MathF.Tau + 0.35f) < 0) != far) continue;
            float a = i / 9f * MathF.Tau + 0.35f;
            var foot = centre + V(MathF.Cos(a) * 530, MathF.Sin(a) * 158);
            float k = 0.75f + 0.45f * (MathF.Sin(a) + 1) / 2;
            float h = 70 * k, w = 11 * k;
            var top = foot - V(0, h);
            s.Light(top, 150 * k, Candle, 0.22f);
            s.Fill(p => Sdf.Rect(p, foot.X - w, top.Y, foot.X + w, foot.Y, 3), new Box(foot.X - w - 4, top.Y - 4, foot.X + w + 4, foot.Y + 4), p => Mix(Cream, Parchment, 0.5f + (p.X - foot.X) / (2 * w)), 1, 0.8f, 982 + (ulong)i);
            s.Fill(p => Sdf.Ellipse(p, foot, w * 1.6f, w * 0.5f), Box.Around(foot, w * 2, w), Mix(Cream, Parchment, 0.6f), 1, 1.2f, 992 + (ulong)i);
            var flame = top - V(0, 14 * k);
            s.Fill(p => Sdf.Blend(Sdf.Circle(p, flame + V(0, 6 * k), 6 * k), Sdf.Circle(p, flame - V(0, 10 * k), 1), 10 * k), Box.Around(flame, 12 * k, 20 * k), Mix(Candle, Moon, 0.35f), 1, 0.6f, 1002 + (ulong)i);
            s.Stroke(top, top - V(0, 5 * k), Ink, 1.2f);
        }
    }

    /// <summary>C: the portrait on the club room's wall drawing her in, her colours pulled into its depth in long spirals.</summary>
    static void Portrait(Scene s)
    {
        Ground(s, Hex(0x16302F), Hex(0x0C1C1D), 1010, 86);
        var dice = new Dice(1011);
        var c = V(720, 322);
        float rx = 170, ry = 222;
        // Streams of her colours, her hair, her coat, her collar and bow, pulled round and into the frame.
        Color[] streams = [Mix(HairLight, Lumen, 0.3f), Cream, Mix(RobeLight, Lumen, 0.4f), Mix(Stamp, Cream, 0.2f), Mix(Hair, HairLight, 0.6f), Mix(Lumen, Moon, 0.4f)];
        for (int i = 0; i < 30; i++)
        {
            float a0 = dice.Range(0, MathF.Tau), r0 = dice.Range(380, 760), turn = dice.Range(1.5f, 2.4f);
            var path = new List<Vector2>();
            for (int j = 0; j <= 40; j++)
            {
                float t = j / 40f;
                float a = a0 + t * turn;
                float r = r0 + (190 - r0) * t * t * (3 - 2 * t);
                path.Add(c + V(MathF.Cos(a) * r * 1.25f, MathF.Sin(a) * r * 0.8f));
            }
            var colour = streams[i % streams.Length];
            s.Fill(Sdf.Tube(path, 1.2f, 5.5f), Sdf.Bounds(path, 8), colour.WithAlpha(dice.Range(0.35f, 0.75f)), 1.2f, 0.8f, 1012 + (ulong)i);
            for (int j = 0; j < 4; j++)
            {
                var q = path[dice.Below(path.Count)] + V(dice.Range(-14, 14), dice.Range(-14, 14));
                s.Fill(p => Sdf.Circle(p, q, 2.4f), Box.Around(q, 5, 5), colour.WithAlpha(0.8f), 0.8f, 0.3f, 1050 + (ulong)(i * 4 + j));
            }
        }
        // The frame's shadow on the wall, the gilt frame, and the depth inside it.
        s.Fill(p => Sdf.Ellipse(p, c + V(14, 20), rx + 40, ry + 40), Box.Around(c, rx + 90, ry + 90), Ink.WithAlpha(0.5f), 30, 0, 1013);
        Func<Vector2, float> inner = p => Sdf.Ellipse(p, c, rx, ry);
        Func<Vector2, float> frame = p => Sdf.Cut(Sdf.Ellipse(p, c, rx + 34, ry + 34), Sdf.Ellipse(p, c, rx, ry));
        var box = Box.Around(c, rx + 40, ry + 40);
        s.Fill(inner, box, p =>
        {
            float d = Vector2.Distance((p - c) / new Vector2(rx, ry), Vector2.Zero);
            return Mix(Mix(Hex(0xC8B0F0), Lumen, 0.3f), Mix(VelvetDark, Ink, 0.5f), MathF.Pow(Math.Clamp(d, 0, 1), 0.5f));
        }, 1, 1, 1014);
        // What is left of her in the depth: the ghost of her head and shoulders, fading into the turn.
        s.Fill(p => Sdf.Both(Sdf.Union(Sdf.Ellipse(p, c + V(0, -40), 62, 74), Sdf.Ellipse(p, c + V(0, 120), 130, 90)), inner(p)), box,
            p => Mix(HairLight, Lumen, 0.25f).WithAlpha(0.6f * Math.Clamp(1.15f - Vector2.Distance(p, c) / 220, 0, 1)), 14, 3, 1027);
        s.Fill(p => Sdf.Ellipse(p, c + V(0, -32), 40, 50), box, p => Mix(Skin, Lumen, 0.3f).WithAlpha(0.5f), 10, 2, 1028);
        for (int i = 0; i < 7; i++)
        {
            var arm = new List<Vector2>();
            float a0 = i / 7f * MathF.Tau;
            for (int j = 0; j <= 30; j++)
            {
                float t = j / 30f;
                float a = a0 + t * 3.2f;
                arm.Add(c + V(MathF.Cos(a) * rx * (1 - t) * 0.95f, MathF.Sin(a) * ry * (1 - t) * 0.95f));
            }
            var tube = Sdf.Tube(arm, 9, 1);
            s.Fill(p => Sdf.Both(tube(p), inner(p)), box, Mix(Hex(0x8A6AC0), Lumen, 0.2f * (i % 3)).WithAlpha(0.7f), 1.5f, 1, 1015 + (ulong)i);
        }
        s.Light(c, 120, Mix(Lumen, Moon, 0.4f), 0.45f);
        s.Fill(frame, box, p => Mix(Mix(Gilt, Candle, 0.2f), Brass, 0.5f + 0.5f * MathF.Sin(MathF.Atan2(p.Y - c.Y, p.X - c.X) * 9)), 1, 1.2f, 1022);
        s.Hatch(frame, box, Mix(Brass, Sepia, 0.4f), 2, 30, 6, 1023, 0.06f, 2, 0, 26);
        s.Fill(p => MathF.Abs(Sdf.Ellipse(p, c, rx + 17, ry + 17)) - 3, box, Mix(Brass, WoodDark, 0.5f), 1, 0.5f, 1024);
        s.Fill(p => Sdf.Both(frame(p), -(Vector2.Dot(Vector2.Normalize(p - c + V(1e-3f, 0)), V(-0.6f, -0.8f)) - 0.55f) * 30), box, Mix(Moon, Candle, 0.4f).WithAlpha(0.55f), 12, 0, 1025);
        // The nail and its cord above.
        s.Stroke([c + V(-rx * 0.6f, -ry - 20), c + V(0, -ry - 110), c + V(rx * 0.6f, -ry - 20)], Mix(Sepia, Ink, 0.4f), 2);
        s.Fill(p => Sdf.Circle(p, c + V(0, -ry - 110), 6), Box.Around(c + V(0, -ry - 110), 8, 8), Brass, 1, 0.5f, 1026);
    }

    /// <summary>
    /// The club's book standing face on: the page block showing at its fore-edge, the dark leather
    /// worked in strokes of <paramref name="sheen"/>, the spine's shade and the gilt border. Gives
    /// the cover's shape for what is painted on it.
    /// </summary>
    static Func<Vector2, float> StandingBook(Scene s, Box book, Color pages, Func<Vector2, Color> sheen, ulong seed)
    {
        s.Fill(p => Sdf.Rect(p, book.X1 - 4, book.Y0 + 8, book.X1 + 12, book.Y1 - 2, 3), new Box(book.X1 - 10, book.Y0, book.X1 + 20, book.Y1 + 4), pages, 1, 0.8f, seed);
        Func<Vector2, float> cover = p => Sdf.Rect(p, book.X0, book.Y0, book.X1, book.Y1, 6);
        s.Fill(cover, book, p => Mix(Hex(0x3A1C1E), Hex(0x1E0E10), 0.3f + 0.5f * Perlin.Noise(p.X * 0.02f, p.Y * 0.02f)), 1, 1.2f, seed + 1);
        s.Hatch(cover, book, sheen, 3, 62, 8, seed + 2, 0.06f, 3, 4, 60);
        s.Fill(p => Sdf.Rect(p, book.X0, book.Y0, book.X0 + 20, book.Y1, 4), book, Mix(Hex(0x1E0E10), Ink, 0.3f), 1, 0.8f, seed + 3);
        s.Fill(p => MathF.Abs(Sdf.Rect(p, book.X0 + 36, book.Y0 + 22, book.X1 - 18, book.Y1 - 22, 6)) - 2, book, Gilt, 1, 0.6f, seed + 4);
        return cover;
    }

    /// <summary>D: the sea gone still under a low moon, and the book at rest on a rock above the water.</summary>
    static void CalmSea(Scene s)
    {
        const float horizon = 440;
        var moon = V(1040, 170);
        s.Ground(p => p.Y < horizon
            ? Mix(Hex(0x17334A), Mix(Hex(0x9CB8B0), Candle, 0.25f), MathF.Pow(p.Y / horizon, 1.6f))
            : Mix(Hex(0x2A4A50), Hex(0x0A1C22), (p.Y - horizon) / (Height - horizon)), 0.9f);
        var dice = new Dice(1031);
        s.Hatch(p => p.Y - horizon + 30, all, p => Mix(Hex(0x2A4A60), Moon, 0.3f * p.Y / horizon).WithAlpha(0.5f), 3.5f, 1, 46, 1032, 0.06f, 0, 3, 160);
        s.Light(moon, 380, Mix(Moon, Candle, 0.2f), 0.28f);
        s.Fill(p => Sdf.Circle(p, moon, 58), Box.Around(moon, 64, 64), Moon, 1.5f, 1.5f, 1033);
        s.Hatch(p => Sdf.Circle(p, moon, 54), Box.Around(moon, 64, 64), Mix(Moon, Candle, 0.3f), 2.5f, 40, 9, 1034, 0.04f);
        // The sea: long flat strokes, the moon's path laid across them in short bright dashes.
        s.Hatch(p => horizon + 2 - p.Y, all, p => Mix(Hex(0x2E5258), Hex(0x0E2428), (p.Y - horizon) / 370), 5, 0.5f, 11, 1035, 0.07f, 0, 3, 180);
        for (int i = 0; i < 260; i++)
        {
            float t = dice.Unit();
            float y = horizon + 4 + t * t * (Height - horizon);
            float spread = 30 + t * 190;
            float x = moon.X + dice.Jitter() * spread;
            float len = 10 + t * 50 * dice.Range(0.5f, 1.2f);
            s.Stroke(V(x - len / 2, y), V(x + len / 2, y), Mix(Moon, Candle, 0.3f).WithAlpha(0.9f - t * 0.4f), 1.2f + t * 2.4f);
        }
        s.Stroke(V(-20, horizon), V(Width + 20, horizon), Mix(Moon, Hex(0x9CB8B0), 0.5f).WithAlpha(0.7f), 1.4f);
        // The rock, and the book standing on it with its mark turned to the moon.
        var rock = new Vector2[] { V(470, 600), V(520, 548), V(610, 530), V(760, 526), V(880, 540), V(960, 580), V(990, 612), V(450, 618) };
        s.Fill(p => Sdf.Ellipse(p, V(720, 620), 300, 22), Box.Around(V(720, 620), 320, 40), Mix(Moon, Hex(0x2A4A50), 0.7f).WithAlpha(0.35f), 12, 3, 1036);
        s.Fill(p => Sdf.Poly(p, rock), new Box(430, 500, 1010, 630), Hex(0x141C1E), 1.5f, 4, 1037);
        s.Hatch(p => Sdf.Poly(p, rock), new Box(430, 500, 1010, 630), p => Mix(Hex(0x2A3436), Moon, 0.25f * Math.Clamp((p.X - 600) / 400, 0, 1)), 3, 160, 9, 1038, 0.08f, 2, 3, 40);
        var book = new Box(610, 250, 830, 540);
        var cover = StandingBook(s, book, Mix(Parchment, Moon, 0.3f), p => Mix(Hex(0x3A1C1E), Mix(Moon, Sepia, 0.5f), 0.15f + 0.35f * Math.Clamp((p.X - book.X0) / 220, 0, 1)), 1039);
        var m = V(728, 378);
        s.Light(m, 110, Mix(Gilt, Moon, 0.4f), 0.14f);
        s.Fill(p => MathF.Abs(Sdf.Circle(p, m, 64)) - 3, Box.Around(m, 72, 72), Mix(Gilt, Moon, 0.2f), 1, 0.6f, 1044);
        var star = BrushArt.Regular(10, 50, 0.42f, m);
        s.Fill(p => MathF.Abs(Sdf.Poly(p, star)) - 2.2f, Box.Around(m, 60, 60), Mix(Gilt, Moon, 0.2f), 1, 0.5f, 1045);
        s.Fill(p => Sdf.Circle(p, m, 12), Box.Around(m, 16, 16), Stamp, 1, 0.5f, 1046);
        // Moonlight on the book's right edge, the rim that turns it from the dark sea.
        s.Fill(p => Sdf.Both(cover(p), book.X1 - 8 - p.X), book, Mix(Moon, Candle, 0.3f).WithAlpha(0.45f), 6, 0, 1047);
        // The book's reflection, broken by the still water's slow swell.
        for (int i = 0; i < 16; i++)
        {
            float y = 632 + i * 9;
            float w = 100 - i * 5;
            s.Stroke(V(720 - w + dice.Range(-8, 8), y), V(720 + w + dice.Range(-8, 8), y), Mix(Hex(0x3A1C1E), Hex(0x0E2428), 0.3f + i * 0.04f).WithAlpha(0.6f), 2.6f);
        }
    }
}
