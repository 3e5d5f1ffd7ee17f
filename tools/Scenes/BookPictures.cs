using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

/// <summary>
/// The book's pictures generated in the layout the book expects, at half size: a spread of two cream
/// pages on leather with a dark spine, and a leather cover with a gilt edge. Shots of the book then
/// check where things are, never the art; every other picture is the menus' stand-in or the shipped one.
/// </summary>
public static class BookPictures
{
    public static readonly Color32 Page = new(236, 224, 200, 255);
    public static readonly Color32 Leather = new(74, 44, 36, 255);
    public static readonly Color32 SpineShade = new(120, 96, 78, 255);
    public static readonly Color32 Cover = new(96, 38, 46, 255);
    public static readonly Color32 Gilt = new(200, 164, 92, 255);

    public static Texture? Load(string name)
    {
        Texture? t = name switch
        {
            "UI/GallerySpread" => Spread(),
            "UI/GalleryBook" or "UI/GalleryBookPlain" => Book(),
            _ => null,
        };
        if (t == null) return StandInPictures.Load(name);
        t.Name = name[(name.LastIndexOf('/') + 1)..];
        t.Wrap = TextureWrap.Clamp;
        return t;
    }

    // 650 × 380 for the spread's 1300 × 760: pages from x 12 and 327, 311 wide, y 8 to 372 from the top.
    static Texture Spread()
    {
        const int w = 650, h = 380;
        var pixels = new Color32[w * h];
        for (int row = 0; row < h; row++)
        {
            int y = h - 1 - row;
            for (int x = 0; x < w; x++)
            {
                bool onPage = y >= 8 && y < 372 && ((x >= 12 && x < 323) || (x >= 327 && x < 638));
                bool spine = x >= 323 && x < 327 && y >= 8 && y < 372;
                pixels[row * w + x] = spine ? SpineShade : onPage ? Page : Leather;
            }
        }
        return new Texture(w, h, pixels);
    }

    // 400 × 460 for the cover picture, its front in the coordinates the opening cuts from it.
    static Texture Book()
    {
        const int w = 400, h = 460;
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool edge = x < 8 || x >= w - 8 || y < 8 || y >= h - 8;
                bool frame = !edge && (Math.Abs(x - 30) < 2 || Math.Abs(x - (w - 90)) < 2 || Math.Abs(y - 60) < 2 || Math.Abs(y - (h - 60)) < 2);
                pixels[y * w + x] = edge || frame ? Gilt : Cover;
            }
        return new Texture(w, h, pixels);
    }
}
