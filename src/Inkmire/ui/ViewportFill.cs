using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Scales an element, centred, so that it covers the screen at its aspect ratio and is never smaller than its minimum size.</summary>
public sealed class ViewportFill : Component
{
    Element? viewport;
    Vector2 minimumSize;

    public void Setup(Element viewport, Vector2 minimumSize)
    {
        this.viewport = viewport;
        this.minimumSize = minimumSize;
        var centre = new Vector2(0.5f, 0.5f);
        Element.Place(centre, centre, centre, Vector2.Zero, Element.SizeDelta);
        Apply();
    }

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (viewport == null) return;
        var size = viewport.Rect.Size;
        float k = MathF.Max(1, MathF.Max(size.X / minimumSize.X, size.Y / minimumSize.Y));
        var want = minimumSize * k;
        if (Element.SizeDelta != want) Element.SizeDelta = want;
    }
}
