using System.Numerics;

namespace Inkmire.Engine.Tests;

/// <summary>A headless 1440 × 900 page and the builders' placement, for tests that look at a whole screen.</summary>
internal static class TestPage
{
    public static (HeadlessHost host, Element page) Make()
    {
        var host = new HeadlessHost();
        var page = new Element("Page", host.CreateCanvas().Element) { SizeDelta = new Vector2(1440, 900) };
        return (host, page);
    }

    /// <summary>A child at (x, y) from the parent's top-left corner, y downwards, of size w × h.</summary>
    public static Element At(Element parent, string name, float x, float y, float w, float h)
    {
        var e = new Element(name, parent);
        e.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return e;
    }

    /// <summary>A reference point (x, y from the top-left, y down) as a screen point of the 1440 × 900 window.</summary>
    public static Vector2 Screen(float x, float y) => new(x, 900 - y);
}
