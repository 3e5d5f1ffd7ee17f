using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

/// <summary>
/// Pictures of known size and plain colours in place of the menus' art (logos, the title's built-in
/// pictures, the parchment sheet, the gear), so shots check layout, never art. Every other picture
/// is the shipped one.
/// </summary>
public static class StandInPictures
{
    /// <summary>The parchment stand-in's colour, behind the frames' cream wash.</summary>
    public static readonly Color32 Parchment = new(196, 170, 128, 255);

    public static Texture? Load(string name) => Make(name) ?? Launch.LoadPicture(name);

    static Texture? Make(string name)
    {
        Texture? t = name switch
        {
            "UI/Logo_en" => Plate(740, 272, new Color32(168, 49, 79, 255)),
            "UI/Logo_ja" or "UI/Logo_zh" or "UI/Logo_ko" => Plate(600, 400, new Color32(168, 49, 79, 255)),
            "UI/GallerySpread" => Solid(195, 114, Parchment),
            "UI/Gear" => Ring(128),
            _ when name.StartsWith("UI/TitleArt", StringComparison.Ordinal) => Disc(256, new Color32(70, (byte)(90 + 30 * (name[^1] - '0')), 150, 255)),
            _ => null,
        };
        if (t != null)
        {
            t.Name = name[(name.LastIndexOf('/') + 1)..];
            t.Wrap = TextureWrap.Clamp;
        }
        return t;
    }

    static Texture Solid(int w, int h, Color32 c)
    {
        var pixels = new Color32[w * h];
        Array.Fill(pixels, c);
        return new Texture(w, h, pixels);
    }

    // A filled plate with a cream border two hundredths of its height wide, so its extent shows.
    static Texture Plate(int w, int h, Color32 fill)
    {
        var pixels = new Color32[w * h];
        int b = Math.Max(2, h / 50);
        var cream = new Color32(244, 237, 223, 255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = x < b || y < b || x >= w - b || y >= h - b ? cream : fill;
        return new Texture(w, h, pixels);
    }

    // A disc on a clear ground: the corners let the paper under the picture show.
    static Texture Disc(int size, Color32 c)
    {
        var pixels = new Color32[size * size];
        float r = size * 0.4f, m = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if ((x - m) * (x - m) + (y - m) * (y - m) < r * r) pixels[y * size + x] = c;
        return new Texture(size, size, pixels);
    }

    static Texture Ring(int size)
    {
        var pixels = new Color32[size * size];
        float m = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - m) * (x - m) + (y - m) * (y - m));
                if (d < size * 0.46f && d > size * 0.2f) pixels[y * size + x] = new Color32(255, 255, 255, 255);
            }
        return new Texture(size, size, pixels);
    }
}
