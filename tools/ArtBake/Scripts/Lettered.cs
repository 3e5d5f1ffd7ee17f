using System.Numerics;
using Inkmire.Engine;
using static Inkmire.Tools.ArtBake.Palette;

namespace Inkmire.Tools.ArtBake.Scripts;

/// <summary>
/// The pictures with words in them, one per language: the game's name with its seal (and the
/// plain twin the player's mark is cut into), the staff roll's closing thanks and the president's
/// handwritten message. The words are set in the kit's fonts and painted over in pastel.
/// </summary>
public static class Lettered
{
    public static readonly string[] Languages = ["ja", "en", "zh", "ko"];

    static readonly Dictionary<string, (string name, string font)> names = new()
    {
        ["ja"] = ("インクマイア", "Fonts/YuseiMagic"),
        ["en"] = ("INKMIRE", "Fonts/YuseiMagic"),
        ["zh"] = ("墨沼之夜", "Fonts/ZCOOLKuaiLe"),
        ["ko"] = ("잉크마이어", "Fonts/Jua"),
    };

    static readonly Dictionary<string, (string text, string font)> thanks = new()
    {
        ["ja"] = ("最後まで描いてくれて、ありがとう", "Fonts/YuseiMagic"),
        ["en"] = ("Thank you for drawing with us to the very end", "Fonts/YuseiMagic"),
        ["zh"] = ("谢谢你一直画到最后", "Fonts/ZCOOLKuaiLe"),
        ["ko"] = ("끝까지 함께 그려 주셔서 고마워요", "Fonts/Jua"),
    };

    static readonly Dictionary<string, (string text, string font)> message = new()
    {
        ["ja"] = ("また、この部室で会いましょう。\n次の絵を楽しみにしているわ。\n――トース", "Fonts/YuseiMagic"),
        ["en"] = ("Let us meet again in this club room.\nI look forward to your next picture.\n— Thoth", "Fonts/YuseiMagic"),
        ["zh"] = ("让我们在这间社团教室再会吧。\n我期待着你的下一幅画。\n——托特", "Fonts/ZCOOLKuaiLe"),
        ["ko"] = ("이 부실에서 다시 만나요.\n다음 그림을 기대하고 있을게요.\n— 토트", "Fonts/Jua"),
    };

    /// <summary>Where the seal sits in each logo, in design units: centre x, centre y, radius, logo width, logo height.</summary>
    public static (float cx, float cy, float r, float w, float h) Mark(string language) =>
        language == "en" ? (163.16f, 264.93f, 74, 1338.03f, 370.22f) : (84.12f, 232.24f, 74, 773.33f, 337.53f);

    /// <summary>Logo pixel sizes: as large as the title shows them in a 1920 × 1200 window.</summary>
    public static (int w, int h) LogoSize(string language) => language == "en" ? (986, 273) : (907, 396);

    public static IEnumerable<Picture> Pictures()
    {
        foreach (var lang in Languages)
        {
            var (w, h) = LogoSize(lang);
            // Both logos of a language letter the same name first: lettered once, each finished on a copy.
            var name = new Lazy<(Scene Scene, float[] Plane, Box Used)>(() => Name(lang));
            yield return new("UI/Logo_" + lang, "logo", w, h, false, () => Logo(lang, name.Value, plain: false));
            yield return new("UI/LogoPlain_" + lang, "logo", w, h, false, () => Logo(lang, name.Value, plain: true));
            yield return new("UI/StaffRollThanks_" + lang, "lettering", 1600, 160, false, () => Thanks(lang));
            yield return new("UI/EndDMessage_" + lang, "lettering", 1000, 420, false, () => Message(lang));
        }
    }

    /// <summary>Draws a mask into a coverage plane of the picture, scaled to fit <paramref name="area"/> and centred in it.</summary>
    internal static float[] Place((byte[] mask, int width, int height) set, int w, int h, Box area, out Box used)
    {
        var plane = new float[w * h];
        float k = MathF.Min((area.X1 - area.X0) / set.width, (area.Y1 - area.Y0) / set.height);
        float ox = area.X0 + ((area.X1 - area.X0) - set.width * k) / 2, oy = area.Y0 + ((area.Y1 - area.Y0) - set.height * k) / 2;
        used = new Box(ox, oy, ox + set.width * k, oy + set.height * k);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Bilinear sample of the mask at this pixel's centre.
                float sx = (x + 0.5f - ox) / k - 0.5f, sy = (y + 0.5f - oy) / k - 0.5f;
                if (sx < -1 || sy < -1 || sx > set.width || sy > set.height) continue;
                int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
                float fx = sx - x0, fy = sy - y0;
                float At(int xx, int yy) => xx < 0 || yy < 0 || xx >= set.width || yy >= set.height ? 0 : set.mask[yy * set.width + xx] / 255f;
                plane[y * w + x] = (At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx) * (1 - fy) + (At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx) * fy;
            }
        return plane;
    }

    /// <summary>The plane grown by <paramref name="radius"/> pixels: the outline's coverage.</summary>
    static float[] Grow(float[] plane, int w, int h, int radius)
    {
        var rows = new float[plane.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float m = 0;
                for (int d = -radius; d <= radius; d++)
                {
                    int xx = x + d;
                    if (xx >= 0 && xx < w) m = MathF.Max(m, plane[y * w + xx]);
                }
                rows[y * w + x] = m;
            }
        var grown = new float[plane.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float m = 0;
                for (int d = -radius; d <= radius; d++)
                {
                    int yy = y + d;
                    if (yy >= 0 && yy < h) m = MathF.Max(m, rows[yy * w + x]);
                }
                grown[y * w + x] = m;
            }
        return grown;
    }

    internal static float Cover(float[] plane, int w, int h, Vector2 p)
    {
        int x = (int)p.X, y = (int)p.Y;
        return x < 0 || y < 0 || x >= w || y >= h ? 0 : plane[y * w + x];
    }

    /// <summary>Lays letters: a dark ink rim, the cream body, pastel strokes across it and a lit upper edge.</summary>
    internal static void Letters(Scene s, float[] plane, int rim, Color body, Color stroke, Color edge, ulong seed, float strokeRadius, float wander = 0.06f)
    {
        int w = s.Width, h = s.Height;
        var all = new Box(0, 0, w, h);
        if (rim > 0)
        {
            var grown = Grow(plane, w, h, rim);
            s.Fill(p => 0.5f - Cover(grown, w, h, p), all, edge, 0.6f, 0, seed);
        }
        s.Fill(p => 0.5f - Cover(plane, w, h, p), all, body, 0.6f, 0, seed + 1);
        s.Hatch(p => 0.6f - Cover(plane, w, h, p), all, stroke, strokeRadius, 68, strokeRadius * 2.2f, seed + 2, wander, 0, 0, strokeRadius * 14);
    }

    /// <summary>The seal's centre and radius in a language's logo, in pixels.</summary>
    static (Vector2 Centre, float Radius) SealOf(string lang)
    {
        var (w, h) = LogoSize(lang);
        var (cx, cy, r, lw, lh) = Mark(lang);
        float k = w / lw;
        return (new Vector2(cx * k, cy * h / lh), r * k);
    }

    /// <summary>A logo's name lettered beside its seal, over its crimson stroke; with the letters' plane and the box they fill.</summary>
    static (Scene Scene, float[] Plane, Box Used) Name(string lang)
    {
        var (w, h) = LogoSize(lang);
        var (seal, radius) = SealOf(lang);
        var s = new Scene(w, h);
        s.Ground(_ => new Color(0, 0, 0, 0), 0);
        var (name, font) = names[lang];
        var area = new Box(seal.X + radius + w * 0.02f, h * 0.08f, w - w * 0.02f, h * 0.86f);
        // The Latin name is spaced out to run the width the wide logo gives it, as a letterer would.
        var plane = Place(Lettering.Set(font, name, 220, tracking: lang == "en" ? 22 : 0), w, h, area, out var used);
        // A crimson stroke under the name, its end trailing off like a limb.
        var swash = new List<Vector2>();
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            swash.Add(new Vector2(used.X0 + (used.X1 - used.X0) * t, used.Y1 + h * 0.02f + MathF.Sin(t * 5) * h * 0.012f + t * t * h * 0.04f));
        }
        s.Fill(Sdf.Tube(swash, h * 0.022f, h * 0.004f), Sdf.Bounds(swash, h * 0.03f), Stamp, 1, 1.2f, 5);
        Letters(s, plane, Math.Max(3, h / 70), Cream, Mix(Cream, Moon, 0.6f), Ink, 10, MathF.Max(1.6f, h / 160f));
        return (s, plane, used);
    }

    /// <summary>A logo over a copy of its lettered name: the warmer pass over the letters unless <paramref name="plain"/>, and the seal.</summary>
    static Color32[] Logo(string lang, (Scene Scene, float[] Plane, Box Used) name, bool plain)
    {
        var (w, h) = LogoSize(lang);
        var (seal, radius) = SealOf(lang);
        var (s, plane, used) = (name.Scene.Copy(), name.Plane, name.Used);
        if (!plain)
        {
            // The painted letters get a second, warmer pass towards their feet.
            s.Hatch(p => Sdf.Both(0.6f - Cover(plane, w, h, p), (used.Y0 + (used.Y1 - used.Y0) * 0.55f) - p.Y), new Box(0, 0, w, h),
                Mix(Cream, Sepia, 0.35f), MathF.Max(1.4f, h / 180f), 20, h / 60f, 12, 0.06f, 0, 0, h / 12f);
        }
        Seal(s, seal, radius, plain);
        return s.Finish(plain ? 0.02f : 0.05f, 13);
    }

    /// <summary>The club's seal: a crimson disc with a pale ring and a watching sign; the plain one is the bare disc the mark is cut into.</summary>
    internal static void Seal(Scene s, Vector2 c, float r, bool plain)
    {
        var box = Box.Around(c, r * 1.15f, r * 1.15f);
        s.Fill(p => Sdf.Circle(p, c, r * 1.08f), box, Ink, 1, plain ? 0 : r * 0.02f, 20);
        s.Fill(p => Sdf.Circle(p, c, r), box, Stamp, 1, plain ? 0 : r * 0.03f, 21);
        if (plain) return;
        s.Hatch(p => Sdf.Circle(p, c, r * 0.96f), box, Mix(Stamp, VelvetDark, 0.35f), r * 0.03f, 35, r * 0.07f, 22, 0.06f);
        s.Fill(p => MathF.Abs(Sdf.Circle(p, c, r * 0.84f)) - r * 0.035f, box, Cream, 1, r * 0.02f, 23);
        // A five-branched sign around an open eye.
        var star = BrushArt.Regular(10, r * 0.7f, 0.45f, c);
        var outline = new List<Vector2>(star) { star[0] };
        s.Stroke(outline, Cream, r * 0.035f);
        s.Fill(p => Sdf.Both(Sdf.Circle(p, c + new Vector2(0, r * 0.32f), r * 0.4f), Sdf.Circle(p, c - new Vector2(0, r * 0.32f), r * 0.4f)), box, Cream, 1, r * 0.01f, 24);
        s.Fill(p => Sdf.Circle(p, c, r * 0.1f), box, Ink, 1, r * 0.01f, 25);
    }

    static Color32[] Thanks(string lang)
    {
        var s = new Scene(1600, 160);
        s.Ground(_ => new Color(0, 0, 0, 0), 0);
        var (text, font) = thanks[lang];
        var plane = Place(Lettering.Set(font, text, 120), 1600, 160, new Box(20, 12, 1580, 148), out _);
        Letters(s, plane, 0, Color.White, new Color(0.86f, 0.86f, 0.86f, 1), Color.White, 30, 1.4f, 0);
        return s.Finish(0.02f, 31);
    }

    static Color32[] Message(string lang)
    {
        var s = new Scene(1000, 420);
        s.Ground(_ => new Color(0, 0, 0, 0), 0);
        var (text, font) = message[lang];
        var plane = Place(Lettering.Set(font, text, 110, 1.3f), 1000, 420, new Box(10, 10, 990, 410), out _);
        Letters(s, plane, 0, Color.White, new Color(0.82f, 0.82f, 0.82f, 1), Color.White, 40, 1.2f, 0);
        return s.Finish(0.02f, 41);
    }
}
