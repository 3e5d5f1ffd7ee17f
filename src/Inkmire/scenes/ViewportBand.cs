using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>A band that always spans the whole screen width plus 8 px on each side, centred, at a height of its own.</summary>
public sealed class ViewportBand : Component
{
    public Element? rect;
    public Element? viewport;

    public void Setup(Element viewport, float y)
    {
        rect = Element;
        this.viewport = viewport;
        var centre = new Vector2(0.5f, 0.5f);
        Element.AnchorMin = centre;
        Element.AnchorMax = centre;
        Element.Pivot = centre;
        Element.AnchoredPosition = new Vector2(0, y);
        Apply();
    }

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (rect == null || viewport == null) return;
        float width = MathF.Max(viewport.Rect.Width, 1440) + 16;
        if (rect.SizeDelta.X != width) rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }
}
