using System.Numerics;
using Inkmire.Engine;
using static Inkmire.Tools.ArtBake.Palette;

namespace Inkmire.Tools.ArtBake.Scripts;

/// <summary>
/// The sea of the last endings, one coast in 1440 × 900 units under three skies: the world the
/// old ones have taken (their shapes standing out of the water under a crimson sky), the storm
/// of their coming (whirling clouds over heaving swells, the water drawn round towards the depth
/// the scene lights red) and the calm after it (a pale dawn on flat water). The headland and its
/// lighthouse stand at the left in all three. Beside them the swirl the storm scene spins: pale
/// spiral arms on transparent, fading at the rim so it can turn inside its square.
/// </summary>
public static class Sea
{
    const string Family = "sea";
    const float Horizon = 402;

    public const int SwirlSize = 1024;

    public enum Mood { Conquered, Storm, Calm }

    public static IEnumerable<Picture> Pictures()
    {
        yield return new("UI/EndDBackdrop", Family, 1440, 900, true, () => Paint(Mood.Conquered));
        yield return new("UI/PushBackStorm", Family, 1440, 900, true, () => Paint(Mood.Storm));
        yield return new("UI/PushBackCalm", Family, 1440, 900, true, () => Paint(Mood.Calm));
        yield return new("UI/PushBackSwirl", Family, SwirlSize, SwirlSize, false, Swirl);
    }

    static readonly Box all = new(-40, -40, 1480, 940);

    /// <summary>Top of the sky, the sky at the horizon, the water at the horizon and at the bottom edge, and the foam.</summary>
    static (Color top, Color low, Color far, Color near, Color foam) Colours(Mood mood) => mood switch
    {
        Mood.Conquered => (Hex(0x12060F), Hex(0x7A2434), Hex(0x3A1420), Hex(0x07080C), Hex(0xC86A6A)),
        Mood.Storm => (Hex(0x040A0C), Hex(0x20383A), Hex(0x16302F), Hex(0x040B0D), Hex(0xA8D8C8)),
        _ => (Hex(0x1A2438), Hex(0xE6C49A), Hex(0x8A8A8A), Hex(0x0E2026), Hex(0xF4E2C0)),
    };

    static Color32[] Paint(Mood mood)
    {
        var s = new Scene(1440, 900);
        var (top, low, far, near, foam) = Colours(mood);
        s.Ground(p =>
        {
            float n = Perlin.Noise(p.X * 0.004f, p.Y * 0.006f);
            if (p.Y < Horizon)
            {
                float t = MathF.Pow(p.Y / Horizon, 1.6f);
                return Mix(Mix(top, low, t), Mix(top, low, t * 0.7f), n * 0.4f);
            }
            float d = (p.Y - Horizon) / (900 - Horizon);
            return Mix(Mix(far, near, MathF.Pow(d, 0.6f)), near, n * 0.3f);
        }, 0.6f);
        switch (mood)
        {
            case Mood.Conquered: ConqueredSky(s, top, low); break;
            case Mood.Storm: StormSky(s, top, low); break;
            default: CalmSky(s, top, low); break;
        }
        Water(s, mood, far, near, foam);
        if (mood == Mood.Conquered) Risen(s);
        Headland(s, mood);
        if (mood == Mood.Storm) Rain(s);
        s.Tone((c, p) =>
        {
            float dx = (p.X - 720) / 980, dy = (p.Y - 450) / 700;
            float k = 1 - (mood == Mood.Calm ? 0.35f : 0.55f) * MathF.Min(1, dx * dx + dy * dy);
            return new Color32((byte)(c.r * k), (byte)(c.g * k), (byte)(c.b * k), 255);
        });
        return s.Finish(0.035f, 60 + (int)mood);
    }

    /// <summary>How much cloud lies at a point of the sky (0..1): long strata, thicker low down.</summary>
    static float Cloud(Vector2 p, float seed) =>
        Perlin.Noise(p.X * 0.0032f + seed, p.Y * 0.011f) * 0.7f + Perlin.Noise(p.X * 0.009f, p.Y * 0.03f + seed) * 0.3f + p.Y / Horizon * 0.12f;

    /// <summary>Cloud masses washed in, then worked with short level strokes, dark below and lit on top.</summary>
    static void Clouds(Scene s, Color dark, Color light, ulong seed, float threshold, float top = -40)
    {
        float k = seed * 0.37f;
        Func<Vector2, float> sky = p => MathF.Max(p.Y - Horizon + 4, top - p.Y);
        s.Fill(sky, all, p => dark.WithAlpha(Math.Clamp((Cloud(p, k) - threshold) * 4, 0, 0.75f)), 2, 0, seed, 0.4f);
        s.Hatch(p => MathF.Max(sky(p), threshold + 0.06f - Cloud(p, k)), all, p => Mix(dark, light, (Cloud(p + new Vector2(0, 14), k) - threshold) * 2.2f),
            4, 1, 7, seed, 0.07f, 0, 3, 70);
        s.Hatch(p => MathF.Max(sky(p), threshold + 0.16f - Cloud(p + new Vector2(0, 10), k)), all, light, 2.5f, -1, 9, seed + 1, 0.08f, 0, 2, 40);
    }

    static void ConqueredSky(Scene s, Color top, Color low)
    {
        Clouds(s, Mix(top, low, 0.2f), Mix(low, Stamp, 0.5f), 61, 0.48f);
        // Their moon: too large, sick green, ringed.
        var moon = new Vector2(1060, 176);
        s.Light(moon, 360, Mix(Lumen, Stamp, 0.3f), 0.16f);
        s.Fill(p => Sdf.Circle(p, moon, 82), Box.Around(moon, 100, 100), p => Mix(Hex(0xB8D8A0), Hex(0x5E8A60), (p.Y - moon.Y + 82) / 200 + 0.2f), 1.5f, 2, 62);
        s.Hatch(p => Sdf.Circle(p, moon, 78), Box.Around(moon, 100, 100), Hex(0x7EA878), 4, 120, 9, 63, 0.1f, 2, 6, 60);
        s.Fill(p => Sdf.Circle(p, moon + new Vector2(24, -10), 18), Box.Around(moon, 100, 100), Hex(0x4E7452).WithAlpha(0.7f), 3, 3, 64);
        s.Fill(p => MathF.Abs(Sdf.Ellipse(p, moon, 150, 40)) - 3, Box.Around(moon, 170, 60), Hex(0xC8E0B0).WithAlpha(0.55f), 2, 2, 65);
        // Streaks of their sky: rays falling from above.
        for (int i = 0; i < 6; i++)
        {
            float x = 160 + i * 230;
            s.Fill(p => Sdf.Both(MathF.Abs(p.X - x - (p.Y - 0) * 0.25f) - 16 - p.Y * 0.04f, p.Y - Horizon), all, Stamp.WithAlpha(0.08f), 24, 6, 66 + i);
        }
    }

    static void StormSky(Scene s, Color top, Color low)
    {
        // Bands of cloud wheel around the sky's centre, where the spun swirl lies over them.
        var eye = new Vector2(720, 120);
        s.Fill(p => p.Y - Horizon, all, p =>
        {
            var d = p - eye;
            float r = MathF.Sqrt(d.X * d.X + d.Y * d.Y * 9);
            float arm = 0.5f + 0.5f * MathF.Sin(MathF.Atan2(d.Y * 3, d.X) * 2 - r * 0.012f);
            return Mix(top, low, arm * 0.6f * MathF.Min(1, r / 300)).WithAlpha(0.6f);
        }, 2, 0, 70);
        // Then hundreds of strokes laid round the eye, as a hand would drag the stick round and round.
        var dice = new Dice(71);
        for (int i = 0; i < 420; i++)
        {
            float rx = dice.Range(60, 1100), a0 = dice.Range(0, MathF.Tau), sweep = dice.Range(0.25f, 0.7f) * MathF.Min(1, 260 / rx + 0.25f);
            var arc = new List<Vector2>();
            for (int j = 0; j <= 12; j++)
            {
                float a = a0 + sweep * j / 12, r = rx * (1 + 0.12f * j / 12);
                var q = eye + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.3f + rx * 0.12f);
                if (q.Y > Horizon - 8 || q.Y < -30) break;
                arc.Add(q);
            }
            if (arc.Count < 3) continue;
            float lit = dice.Unit();
            var colour = lit > 0.8f ? Mix(low, Moon, 0.28f) : Mix(top, low, 0.25f + lit * 0.6f);
            s.Stroke(arc, Scene.Wander(colour, dice, 0.06f), dice.Range(2.5f, 7f));
        }
        Clouds(s, Mix(top, Deep, 0.3f), Mix(low, Lumen, 0.12f), 72, 0.52f);
        // A fork of lightning into the sea at the right.
        var bolt = new List<Vector2> { new(1180, -10) };
        var bolts = new Dice(73);
        while (bolt[^1].Y < Horizon + 4) bolt.Add(bolt[^1] + new Vector2(bolts.Range(-34, 26), bolts.Range(30, 60)));
        s.Light(new Vector2(1170, 160), 380, Mix(Lumen, Moon, 0.6f), 0.18f);
        s.Stroke(bolt, Mix(Moon, Lumen, 0.3f), 3.2f);
        s.Stroke(bolt, Moon, 1.4f);
        var fork = new List<Vector2> { bolt[3] };
        while (fork.Count < 5) fork.Add(fork[^1] + new Vector2(bolts.Range(10, 40), bolts.Range(24, 44)));
        s.Stroke(fork, Mix(Moon, Lumen, 0.4f), 1.6f);
    }

    static void CalmSky(Scene s, Color top, Color low)
    {
        var sun = new Vector2(720, Horizon + 6);
        s.Light(sun, 700, Hex(0xF0C890), 0.35f, 0.5f);
        Clouds(s, Mix(top, low, 0.45f), Mix(low, Cream, 0.55f), 80, 0.5f);
        // A few long, lit clouds lying along the dawn.
        for (int i = 0; i < 5; i++)
        {
            float y = 120 + i * 52, x0 = 100 + (i * 290) % 700, x1 = x0 + 420 + i * 40;
            s.Stroke(new Vector2(x0 + 20, y + 8 + i * 2), new Vector2(x1 - 30, y + 14 + i * 2), Mix(Candle, Cream, 0.5f).WithAlpha(0.7f), 2);
        }
        s.Fill(p => Sdf.Cut(Sdf.Circle(p, sun, 54), Horizon - p.Y), Box.Around(sun, 70, 70), Mix(Cream, Candle, 0.4f), 1.5f, 1.5f, 86);
        s.Light(sun, 140, Cream, 0.3f);
        // Birds far off: the world goes on.
        foreach (var (x, y) in new[] { (980f, 210f), (1010f, 226f), (1050f, 204f), (430f, 170f) })
            s.Curve([new(x - 9, y - 2), new(x, y + 3), new(x + 9, y - 2)], Mix(top, Ink, 0.4f), 1.4f, 4);
    }

    /// <summary>The water: strokes that grow with nearness, foam on the swells, the light laid on it.</summary>
    static void Water(Scene s, Mood mood, Color far, Color near, Color foam)
    {
        float rough = mood == Mood.Storm ? 1 : mood == Mood.Conquered ? 0.55f : 0.2f;
        var bands = new (float y0, float y1, float radius, float spacing)[] { (Horizon, 470, 1.6f, 5), (460, 600, 3, 9), (590, 940, 5.5f, 15) };
        for (int b = 0; b < bands.Length; b++)
        {
            var (y0, y1, radius, spacing) = bands[b];
            Func<Vector2, float> band = p => MathF.Max(y0 - p.Y, p.Y - y1);
            s.Hatch(band, all, p =>
            {
                float d = (p.Y - Horizon) / (900 - Horizon);
                float lit = Perlin.Noise(p.X * 0.01f + b, p.Y * 0.03f);
                return Mix(Mix(far, near, d), Mix(far, foam, 0.25f), lit * 0.3f);
            }, radius, rough * 2 - 1, spacing, 90 + (ulong)b, 0.045f, 0, 1 + rough * 3 * (b + 1), 30 + b * 40);
        }
        if (mood == Mood.Storm)
        {
            // Swells drawn round the whirl in the middle of the water.
            var whirl = new Vector2(720, 640);
            var spin = new Dice(100);
            for (int i = 0; i < 260; i++)
            {
                float r0 = spin.Range(70, 900), a0 = spin.Range(0, MathF.Tau), sweep = spin.Range(0.3f, 0.9f) * MathF.Min(1, 200 / r0 + 0.2f);
                var arc = new List<Vector2>();
                for (int j = 0; j <= 12; j++)
                {
                    float a = a0 + sweep * j / 12, r = r0 * (1 - 0.1f * j / 12);
                    var q = whirl + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.22f);
                    if (q.Y < Horizon + 8) break;
                    arc.Add(q);
                }
                if (arc.Count < 3) continue;
                float d = (arc[0].Y - Horizon) / (900 - Horizon), crest = spin.Unit();
                var colour = crest > 0.75f ? Mix(foam, near, 0.35f) : Mix(near, Deep, crest * 0.6f);
                s.Stroke(arc, Scene.Wander(colour, spin, 0.05f), (1.5f + d * 5) * spin.Range(0.7f, 1.3f));
            }
            s.Fill(p => Sdf.Ellipse(p, whirl, 130, 30), Box.Around(whirl, 190, 80), Mix(Deep, Hex(0x300810), 0.35f).WithAlpha(0.8f), 40, 6, 108);
            // Breaking crests across the whole sea.
            var dice = new Dice(109);
            for (int i = 0; i < 60; i++)
            {
                float y = dice.Range(Horizon + 10, 880), d = (y - Horizon) / (900 - Horizon);
                float x = dice.Range(-20, 1460), len = 20 + d * 120;
                s.Curve([new(x - len, y + 4), new(x - len * 0.3f, y - 4 - d * 10), new(x + len * 0.2f, y - 2 - d * 12), new(x + len * 0.5f, y + 2)],
                    Mix(foam, Colours(Mood.Storm).near, 0.5f - d * 0.3f), 1 + d * 3, 5);
            }
        }
        else if (mood == Mood.Conquered)
        {
            // Their moon's light and the crimson sky on the water.
            s.Hatch(p => Glitter(p, 1060 - (p.Y - Horizon) * 0.12f, 30 + (p.Y - Horizon) * 0.16f, 3), all,
                p => Mix(Hex(0x8AB088), Hex(0x3A1420), (p.Y - Horizon) / 700), 2, 0, 9, 110, 0.12f, 0, 1, 16);
            s.Light(new Vector2(720, Horizon + 10), 700, Stamp, 0.12f, 0.18f);
        }
        else
        {
            // The sun's path on the water, broken into short bright strokes.
            s.Hatch(p => Glitter(p, 720, 34 + (p.Y - Horizon) * 0.3f, 5), all,
                p => Mix(Mix(Cream, Candle, (p.Y - Horizon) / 500), Colours(Mood.Calm).near, (p.Y - Horizon) / 900), 2.2f, 0, 9, 111, 0.1f, 0, 1, 20);
            s.Light(new Vector2(720, Horizon + 20), 620, Hex(0xF0C890), 0.14f, 0.22f);
        }
        // A thin line of light at the horizon.
        s.Stroke(new Vector2(-30, Horizon + 1), new Vector2(1470, Horizon + 1), Mix(foam, far, 0.4f).WithAlpha(0.7f), 1.4f);
    }

    /// <summary>A path of light on the water: inside near its middle, broken up by the swell towards its sides.</summary>
    static float Glitter(Vector2 p, float centre, float half, float seed)
    {
        if (p.Y < Horizon + 3) return 1;
        float across = MathF.Abs(p.X - centre) / half;
        return across - 0.2f - 1.1f * Perlin.Noise(p.X * 0.05f + seed, p.Y * 0.11f);
    }

    /// <summary>The old ones standing in the sea: a vast head with its crown of limbs, and limbs rising all along the horizon.</summary>
    static void Risen(Scene s)
    {
        var shade = Hex(0x100910);
        var rim = Mix(Stamp, Moon, 0.2f);
        // The great one behind the horizon, right of centre.
        var head = new Vector2(880, 300);
        Func<Vector2, float> body = p => Sdf.Cut(Sdf.Blend(Sdf.Ellipse(p, head, 150, 130),
            Sdf.Poly(p, [new(700, 420), new(770, 330), new(990, 330), new(1080, 420)]), 40), Horizon + 2 - p.Y);
        var box = new Box(660, 150, 1100, Horizon + 10);
        s.Fill(body, box, shade, 2, 4, 120);
        s.Hatch(body, box, Mix(shade, Hex(0x3A1A2A), 0.6f), 4, 100, 10, 121, 0.08f, 3, 8, 70);
        // Wings folded behind it.
        foreach (float side in new[] { -1f, 1f })
        {
            // A bat's wing: ribs from the shoulder, the membrane scalloped between them.
            var shoulder = head + new Vector2(side * 100, 10);
            Vector2[] tips = [head + new Vector2(side * 230, -170), head + new Vector2(side * 330, -90), head + new Vector2(side * 350, 10), head + new Vector2(side * 300, 90)];
            var outline = new List<Vector2> { shoulder, head + new Vector2(side * 150, -120), tips[0] };
            for (int t = 1; t < tips.Length; t++)
            {
                outline.Add(Vector2.Lerp(tips[t - 1], tips[t], 0.5f) + (Vector2.Lerp(tips[t - 1], tips[t], 0.5f) - shoulder) * -0.18f);
                outline.Add(tips[t]);
            }
            outline.Add(head + new Vector2(side * 170, 100));
            var wing = outline.ToArray();
            var wbox = new Box(head.X - 380, 100, head.X + 380, Horizon);
            s.Fill(p => Sdf.Cut(Sdf.Poly(p, wing), Horizon - p.Y), wbox, Mix(shade, Hex(0x2A0E1C), 0.5f), 2, 3, 122);
            s.Hatch(p => Sdf.Cut(Sdf.Poly(p, wing), Horizon - p.Y), wbox, Mix(shade, Hex(0x4A1A2A), 0.55f), 3, side * 35, 9, 127, 0.08f, 3, 4, 60);
            foreach (var tip in tips) s.Stroke(shoulder, tip, Mix(shade, rim, 0.35f), 2.4f);
            s.Stroke([shoulder, head + new Vector2(side * 150, -120), tips[0]], rim.WithAlpha(0.5f), 1.6f);
        }
        s.Fill(body, box, shade, 2, 4, 123);
        s.Curve([head + new Vector2(-140, 10), head + new Vector2(-100, -110), head + new Vector2(0, -132), head + new Vector2(100, -110), head + new Vector2(140, 10)], rim.WithAlpha(0.6f), 2.2f);
        // Its eyes, low and many.
        foreach (var (dx, dy, r) in new[] { (-52f, -10f, 9f), (52f, -10f, 9f), (-20f, 20f, 5f), (24f, 22f, 5f) })
        {
            var e = head + new Vector2(dx, dy);
            s.Light(e, 40, Lumen, 0.3f);
            s.Fill(p => Sdf.Ellipse(p, e, r * 1.4f, r * 0.8f), Box.Around(e, r * 2, r * 2), Mix(Lumen, Moon, 0.4f), 1, 0.8f, 124);
        }
        // Its beard of limbs hanging into the water.
        var dice = new Dice(125);
        for (int i = 0; i < 7; i++)
        {
            float x = head.X - 70 + i * 23;
            s.Curve([new(x, head.Y + 50), new(x + dice.Range(-14, 14), head.Y + 80), new(x + dice.Range(-18, 18), Horizon)], shade, 6 - i % 2);
        }
        // Limbs out of the water near and far.
        var limbs = new (float x, float h, float w, float lean)[] { (150, 200, 16, 0.5f), (330, 120, 10, -0.6f), (520, 90, 7, 0.7f), (1240, 230, 18, -0.5f), (1380, 150, 12, 0.6f) };
        foreach (var (x, h, w, lean) in limbs)
        {
            var path = Scene.Spline([new(x, Horizon + w), new(x + lean * h * 0.3f, Horizon - h * 0.4f), new(x - lean * h * 0.2f, Horizon - h * 0.8f), new(x + lean * h * 0.5f, Horizon - h), new(x + lean * h * 0.7f, Horizon - h * 0.86f)], 10);
            var b = Sdf.Bounds(path, w + 4);
            s.Fill(Sdf.Tube(path, w, w * 0.15f), b, shade, 1.5f, 1.5f, 126 + (ulong)x);
            s.Stroke(path.Take(path.Count * 2 / 3).Select(p => p + new Vector2(w * 0.4f, 0)).ToList(), rim.WithAlpha(0.55f), MathF.Max(1.2f, w * 0.12f));
            s.Stroke(new Vector2(x - w * 2.5f, Horizon + w + 2), new Vector2(x + w * 2.5f, Horizon + w + 2), Hex(0xC86A6A).WithAlpha(0.6f), 1.5f);
        }
        // A drowned city's spires between them.
        foreach (var (x, h) in new[] { (420f, 60f), (445f, 86f), (470f, 50f), (610f, 40f), (1130f, 70f), (1160f, 48f) })
            s.Fill(p => Sdf.Poly(p, [new(x - 8, Horizon + 2), new(x - 5, Horizon - h + 14), new(x, Horizon - h), new(x + 5, Horizon - h + 14), new(x + 8, Horizon + 2)]),
                new Box(x - 12, Horizon - h - 4, x + 12, Horizon + 4), Mix(shade, Hex(0x2A1420), 0.4f), 1, 1, 130);
    }

    /// <summary>The headland at the left with its lighthouse, the same rock in every sky.</summary>
    static void Headland(Scene s, Mood mood)
    {
        var rock = new Vector2[] { new(-40, 940), new(-40, 520), new(30, 500), new(90, 512), new(150, 560), new(210, 600), new(250, 660), new(330, 740), new(380, 820), new(450, 940) };
        var box = new Box(-40, 480, 460, 940);
        Color dark = mood == Mood.Calm ? Hex(0x1E1A22) : Hex(0x0A0A0E);
        Color lit = mood switch { Mood.Conquered => Hex(0x4A1A26), Mood.Storm => Hex(0x1E3432), _ => Hex(0x6A4A40) };
        s.Fill(p => Sdf.Poly(p, rock), box, dark, 2, 5, 140);
        s.Hatch(p => Sdf.Poly(p, rock), box, p => Mix(dark, lit, Math.Clamp(1 - (p.X + 40) / 480 - (p.Y - 500) / 700, 0, 1) * 0.8f), 5, 58, 10, 141, 0.1f, 3, 10, 60);
        s.Hatch(p => Sdf.Poly(p, rock), box, Mix(dark, Ink, 0.4f), 3, 72, 16, 142, 0.1f, 6, 6, 40);
        // The rim of the rock catches the sky.
        s.Curve(rock.Skip(2).Take(7).ToList(), lit.WithAlpha(0.8f), 2.2f, 6);
        // Surf at its foot.
        var foam = Colours(mood).foam;
        var dice = new Dice(143);
        for (int i = 0; i < (mood == Mood.Storm ? 14 : 6); i++)
        {
            float t = dice.Range(0.55f, 1);
            var a = Vector2.Lerp(rock[6], rock[9], t);
            float len = 30 + dice.Range(0, mood == Mood.Storm ? 70 : 30);
            s.Curve([a + new Vector2(-4, 0), a + new Vector2(len * 0.4f, -6 - len * 0.1f), a + new Vector2(len, 2)], foam.WithAlpha(0.6f), mood == Mood.Storm ? 3 : 1.8f, 6);
        }
        // The lighthouse.
        var foot = new Vector2(60, 506);
        Func<Vector2, float> tower = p => Sdf.Poly(p, [new(foot.X - 22, foot.Y), new(foot.X - 14, foot.Y - 150), new(foot.X + 14, foot.Y - 150), new(foot.X + 22, foot.Y)]);
        var tbox = new Box(foot.X - 30, foot.Y - 200, foot.X + 30, foot.Y + 4);
        Color stone = mood == Mood.Calm ? Hex(0xB8A690) : Hex(0x3A3A40);
        s.Fill(tower, tbox, Mix(stone, dark, 0.35f), 1.2f, 1.2f, 144);
        s.Hatch(tower, tbox, stone, 2.5f, 92, 6, 145, 0.08f, 1);
        s.Stroke(new Vector2(foot.X - 20, foot.Y - 60), new Vector2(foot.X + 20, foot.Y - 62), Mix(Stamp, dark, 0.3f), 3);
        s.Stroke(new Vector2(foot.X - 17, foot.Y - 110), new Vector2(foot.X + 17, foot.Y - 112), Mix(Stamp, dark, 0.3f), 3);
        var lamp = foot + new Vector2(0, -166);
        s.Fill(p => Sdf.Rect(p, lamp.X - 12, lamp.Y - 14, lamp.X + 12, lamp.Y + 16, 2), Box.Around(lamp, 16, 20), Mix(dark, Ink, 0.3f), 1, 0.8f, 146);
        s.Fill(p => Sdf.Poly(p, [lamp + new Vector2(-16, -14), lamp + new Vector2(0, -30), lamp + new Vector2(16, -14)]), Box.Around(lamp, 20, 34), Mix(dark, Ink, 0.3f), 1, 0.8f, 147);
        if (mood == Mood.Conquered)
        {
            // Gone dark, a limb wound round it.
            s.Curve([foot + new Vector2(30, 10), foot + new Vector2(-24, -30), foot + new Vector2(22, -70), foot + new Vector2(-20, -104), foot + new Vector2(10, -130), foot + new Vector2(26, -120)], Hex(0x1A0C16), 5.5f, 8);
            s.Curve([foot + new Vector2(30, 10), foot + new Vector2(-24, -30), foot + new Vector2(22, -70), foot + new Vector2(-20, -104)], rim.WithAlpha(0.5f), 1.2f, 8);
        }
        else
        {
            var glow = mood == Mood.Calm ? Candle : Mix(Candle, Moon, 0.5f);
            s.Fill(p => Sdf.Rect(p, lamp.X - 8, lamp.Y - 10, lamp.X + 8, lamp.Y + 12, 1), Box.Around(lamp, 12, 16), glow, 1, 0.5f, 148);
            s.Light(lamp, mood == Mood.Storm ? 220 : 120, glow, mood == Mood.Storm ? 0.3f : 0.18f);
        }
    }

    static readonly Color rim = Mix(Stamp, Moon, 0.2f);

    /// <summary>Rain driven across the storm: short slanting strokes, a little lighter than what they fall over.</summary>
    static void Rain(Scene s)
    {
        var dice = new Dice(150);
        var slant = new Vector2(-0.27f, 1);
        for (int i = 0; i < 900; i++)
        {
            var from = new Vector2(dice.Range(-20, 1480), dice.Range(-40, 900));
            float len = dice.Range(18, 46);
            var under = s.Pixels[(899 - Math.Clamp((int)from.Y, 0, 899)) * 1440 + Math.Clamp((int)from.X, 0, 1439)];
            var c = Mix(new Color(under.r / 255f, under.g / 255f, under.b / 255f, 1), Mix(Muted, Moon, 0.4f), dice.Range(0.12f, 0.3f));
            s.Stroke(from, from + slant * len, c, dice.Range(0.7f, 1.3f));
        }
    }

    /// <summary>Pale spiral arms on transparent, fading at the centre's calm and at the rim.</summary>
    static Color32[] Swirl()
    {
        int n = SwirlSize;
        float k = n / 1024f;
        var s = new Scene(n, n, k);
        s.Ground(_ => new Color(1, 1, 1, 0), 0);
        var c = new Vector2(512, 512);
        var box = new Box(0, 0, 1024, 1024);
        Func<Vector2, float> Arms(float turns, float width) => p =>
        {
            var d = p - c;
            float r = d.Length();
            float phase = MathF.Atan2(d.Y, d.X) * 3 + MathF.Log(MathF.Max(r, 1)) * turns;
            float arm = 0.5f + 0.5f * MathF.Cos(phase);
            return width - arm;
        };
        Color Envelope(Vector2 p, float strength)
        {
            float r = Vector2.Distance(p, c) / 500;
            float e = MathF.Min(1, r / 0.22f) * MathF.Pow(Math.Clamp(1 - r, 0, 1), 0.8f);
            float n = Perlin.Noise(p.X * 0.01f, p.Y * 0.01f);
            return new Color(1, 1, 1, Math.Clamp(e * strength * (0.6f + 0.8f * n), 0, 1));
        }
        // A soft haze under the arms, then the arms, then the pastel strokes that follow them.
        s.Fill(p => Vector2.Distance(p, c) - 500, box, p => Envelope(p, 0.22f), 30, 0, 160, 0);
        s.Fill(Arms(-4.2f, 0.35f), box, p => Envelope(p, 0.55f), 0.25f, 0, 161, 0);
        s.Fill(Arms(-4.2f, 0.12f), box, p => Envelope(p, 0.5f), 0.15f, 0, 162, 0);
        var dice = new Dice(163);
        for (int i = 0; i < 90; i++)
        {
            float a0 = dice.Range(0, MathF.Tau), r0 = dice.Range(90, 420), len = dice.Range(0.6f, 1.6f);
            var path = new List<Vector2>();
            for (int j = 0; j <= 16; j++)
            {
                float t = j / 16f, r = r0 * MathF.Exp(t * len * 0.45f);
                if (r > 490) break;
                // Along the arms: the log spiral's angle falls as the radius grows.
                float a = a0 + MathF.Log(r / r0) * 4.2f / 3;
                path.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
            if (path.Count < 3) continue;
            float fade = Math.Clamp((490 - Vector2.Distance(path[^1], c)) / 120, 0.2f, 1);
            s.Stroke(path, new Color(1, 1, 1, 0.45f * fade + dice.Range(0, 0.2f)), dice.Range(1.5f, 4f));
        }
        return s.Finish(0.02f, 164);
    }
}
