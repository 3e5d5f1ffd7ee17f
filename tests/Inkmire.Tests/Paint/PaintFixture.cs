using Inkmire.Engine;

namespace Inkmire.Tests.Paint;

/// <summary>Paint surfaces on elements of their own, without a host, as the tutorial makes them.</summary>
internal static class PaintFixture
{
    public static PaintSurface Attach(PaintSurface surface)
    {
        var element = new Element("Paint surface");
        element.AddComponent<RawImage>();
        return element.AddComponent(surface);
    }
}
