using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;

namespace Inkmire.Tests.Gallery;

/// <summary>
/// The book on the application fixture: seeds drawings into the real store (each a second newer
/// than the last), a lopsided spread picture (one colour per quadrant) and reads the book's page.
/// </summary>
public sealed class BookFixture : IDisposable
{
    public readonly AppFixture f = new();
    public GameApp app = null!;

    public static readonly Color32 TopLeft = new(200, 30, 30, 255), TopRight = new(30, 200, 30, 255),
        BottomLeft = new(30, 30, 200, 255), BottomRight = new(200, 200, 30, 255);

    public BookFixture()
    {
        f.Prefs.SetString("guide", "1");
        f.Prefs.SetString("lang", "ja");
        f.PictureFiles["UI/GallerySpread"] = Spread();
    }

    public GameApp Boot(bool phone = false)
    {
        app = f.Boot(diagonalInches: phone ? 6 : null);
        f.Run();
        return app;
    }

    public void Dispose() => f.Dispose();

    /// <summary>A 52 × 30 spread, bottom row first: red top left, green top right, blue bottom left, yellow bottom right.</summary>
    public static byte[] Spread()
    {
        const int w = 52, h = 30;
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = y >= h / 2 ? (x < w / 2 ? TopLeft : TopRight) : (x < w / 2 ? BottomLeft : BottomRight);
        return Png.Encode(w, h, pixels);
    }

    public static byte[] Solid(byte shade)
    {
        var pixels = new Color32[16];
        Array.Fill(pixels, new Color32(shade, 40, 60, 255));
        return Png.Encode(4, 4, pixels);
    }

    public DrawPrompt Prompt(string id) => app.prompts.First(p => p.id == id);

    /// <summary>Saves a drawing of <paramref name="id"/>'s description <paramref name="variant"/> in <paramref name="mode"/>.</summary>
    public ArtworkRecord Save(string id, int variant = 0, string mode = "oil", byte shade = 10)
    {
        f.Time.Advance(TimeSpan.FromSeconds(1));
        var p = Prompt(id);
        return app.store.Save(p.id, p.name, Solid(shade), null, mode, p.Variant(variant), variant, "");
    }

    public Element? Find(string name) => f.Find(name);

    public Element Shown(string name) => f.Shown(name);

    /// <summary>The texts of the shown labels under <paramref name="e"/>, in tree order.</summary>
    public static List<string> Texts(Element e)
    {
        var labels = new List<TextGraphic>();
        e.GetComponentsInChildren(labels);
        return labels.Select(l => l.Text).ToList();
    }

    public string Text(string name) => Shown(name).GetComponent<TextGraphic>()!.Text;

    /// <summary>The first creature of a kind in book order.</summary>
    public DrawPrompt FirstOf(string kind) => app.GalleryOrder.First(p => GameApp.GalleryKindOf(p) == kind);
}
