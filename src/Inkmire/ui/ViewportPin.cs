using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Keeps an element near the screen's edges on screens wider or taller than the reference canvas.</summary>
public sealed class ViewportPin : Component
{
    Element? viewport;
    Vector2 edge, applied;

    public void Setup(Element viewport, Vector2 edge)
    {
        this.viewport = viewport;
        this.edge = edge;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (viewport == null) return;
        var size = viewport.Rect.Size;
        var excess = new Vector2(MathF.Max(0, size.X - 1440), MathF.Max(0, size.Y - 900));
        var wanted = excess * 0.5f * edge;
        if (wanted == applied) return;
        Element.AnchoredPosition += wanted - applied;
        applied = wanted;
    }
}
