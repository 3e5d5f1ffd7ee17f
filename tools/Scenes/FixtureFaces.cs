using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

/// <summary>
/// Generated stand-ins for the president's portraits and the dialogue room, so that the scenes show
/// a figure, a face per mood and a true form with its shadow without the final art. Portraits are
/// named as loaded pictures are ("President_Open"); every other picture comes from the resources.
/// </summary>
public static class FixtureFaces
{
    const int W = 262, H = 400;

    public static Texture? Load(string name)
    {
        if (name.StartsWith("UI/President_", StringComparison.Ordinal))
        {
            var key = name["UI/President_".Length..];
            var t = key.StartsWith("Inhuman", StringComparison.Ordinal) ? TrueForm(key) : Human(key);
            t.Name = "President_" + key;
            t.Wrap = TextureWrap.Clamp;
            return t;
        }
        if (name == "UI/BackdropTalk") return Room();
        return Launch.LoadPicture(name);
    }

    static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));

    // Fills a top-down picture through a function of (x, y from the top); stored bottom row first.
    static Texture Paint(int w, int h, Func<float, float, Color32> at)
    {
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) pixels[(h - 1 - y) * w + x] = at(x, y);
        return new Texture(w, h, pixels);
    }

    static bool InEllipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy <= 1;
    }

    // A girl in a dark uniform with long black hair; the face centre at 0.4477 across.
    static Texture Human(string mood)
    {
        var skin = new Color32(238, 214, 196, 255);
        var hair = new Color32(34, 26, 40, 255);
        var coat = new Color32(44, 48, 70, 255);
        var collar = new Color32(236, 232, 220, 255);
        var tie = new Color32(168, 49, 79, 255);
        var eye = new Color32(120, 60, 90, 255);
        float cx = 0.4477f * W, cy = 112;
        bool wide = mood is "Surprised" or "Panic" or "Open";
        return Paint(W, H, (x, y) =>
        {
            if (y > 190 && MathF.Abs(x - cx) < 40 + (y - 190) * 0.55f)
            {
                if (MathF.Abs(x - cx) < 20 - (y - 190) * 0.1f && y < 260) return y < 205 ? collar : tie;
                return coat;
            }
            if (y > 165 && y <= 195 && MathF.Abs(x - cx) < 18) return skin;
            if (InEllipse(x, y, cx, cy, 62, 76))
            {
                if (y < cy - 30) return hair;
                bool eyeL = InEllipse(x, y, cx - 24, cy, 8, wide ? 11 : 7), eyeR = InEllipse(x, y, cx + 24, cy, 8, wide ? 11 : 7);
                if (eyeL || eyeR) return eye;
                float my = cy + 38;
                bool mouth = mood switch
                {
                    "Open" or "Surprised" => InEllipse(x, y, cx, my, 9, 8),
                    "Panic" => InEllipse(x, y, cx, my, 14, 6),
                    "Pout" => MathF.Abs(y - my) < 2 && MathF.Abs(x - cx) < 7,
                    _ => MathF.Abs(y - (my - 0.02f * (x - cx) * (x - cx) + 4)) < 2 && MathF.Abs(x - cx) < 14,
                };
                return mouth ? tie : skin;
            }
            if (InEllipse(x, y, cx, cy + 30, 80, 150) && y > cy - 40 && y < 330) return hair;
            return default;
        });
    }

    // A tall dark figure with a pale mask and tentacles reaching past the frame; much of it transparent.
    static Texture TrueForm(string mood)
    {
        const int w = 350, h = 410;
        var body = new Color32(22, 18, 34, 255);
        var rim = new Color32(80, 48, 96, 255);
        var mask = new Color32(226, 220, 206, 255);
        var glow = new Color32(142, 224, 196, 255);
        float cx = w * 0.5f, cy = 120;
        bool open = mood is "InhumanOpen" or "InhumanSurprised" or "InhumanPanic";
        return Paint(w, h, (x, y) =>
        {
            for (int k = 0; k < 6; k++)
            {
                float side = k < 3 ? -1 : 1, lift = (k % 3) * 70;
                float baseY = 220 + lift - 40;
                float along = side * (x - cx);
                if (along < 40 || along > 170) continue;
                float wave = baseY - (along - 40) * 0.6f + 16 * MathF.Sin(along / 18 + k);
                float thick = 13 - (along - 40) * 0.1f;
                if (MathF.Abs(y - wave) < thick) return MathF.Abs(y - wave) > thick - 3 ? rim : body;
            }
            if (InEllipse(x, y, cx, cy, 66, 80))
            {
                if (InEllipse(x, y, cx, cy + 6, 44, 56))
                {
                    if (InEllipse(x, y, cx - 18, cy - 4, 8, open ? 10 : 5) || InEllipse(x, y, cx + 18, cy - 4, 8, open ? 10 : 5)) return glow;
                    if (InEllipse(x, y, cx, cy + 34, open ? 14 : 10, open ? 8 : 3)) return body;
                    return mask;
                }
                return body;
            }
            if (y > 170 && MathF.Abs(x - cx) < 44 + (y - 170) * 0.45f) return y > 400 ? rim : body;
            return default;
        });
    }

    // The club room at dusk: a wall, a window of blue light and a long table, all dim.
    static Texture Room()
    {
        const int w = 480, h = 270;
        var wall = new Color32(46, 40, 42, 255);
        var wallDark = new Color32(26, 24, 28, 255);
        var window = new Color32(58, 82, 104, 255);
        var table = new Color32(70, 48, 34, 255);
        var t = Paint(w, h, (x, y) =>
        {
            if (y > 200) return table;
            if (x > 300 && x < 420 && y > 40 && y < 170 && (x - 360) * (x - 360) > 9 && (y - 105) * (y - 105) > 9) return window;
            return Mix(wallDark, wall, MathF.Min(1, MathF.Max(0, 1 - MathF.Abs(x - 240) / 300f)));
        });
        t.Name = "BackdropTalk";
        t.Wrap = TextureWrap.Clamp;
        return t;
    }
}
