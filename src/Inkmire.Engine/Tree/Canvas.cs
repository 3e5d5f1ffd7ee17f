using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// Marks a root element as a drawing surface and scales it to the window: the factor is the
/// largest at which the whole <see cref="ReferenceSize"/> area fits, the root's rectangle covers
/// the whole window (in reference units), and the reference area sits at its centre with the
/// remaining margin around it. Canvases draw in <see cref="SortOrder"/>, later ones on top.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1440, 900);

    public Vector2 ReferenceSize { get; set; } = DefaultReferenceSize;
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The reference area in the root's local coordinates (centred on the window).</summary>
    public Rect ReferenceArea => new(-ReferenceSize.X / 2, -ReferenceSize.Y / 2, ReferenceSize.X, ReferenceSize.Y);

    /// <summary>Fits the root element to a window of the given size in pixels.</summary>
    public void Fit(int width, int height)
    {
        float scale = MathF.Min(width / ReferenceSize.X, height / ReferenceSize.Y);
        if (!(scale > 0)) scale = 1f;
        ScaleFactor = scale;
        var root = Element;
        root.AnchorMin = root.AnchorMax = Vector2.Zero;
        root.Pivot = new Vector2(0.5f, 0.5f);
        root.AnchoredPosition = new Vector2(width / 2f, height / 2f);
        root.SizeDelta = new Vector2(width / scale, height / scale);
        root.Scale = new Vector2(scale, scale);
        root.Rotation = 0;
    }

    /// <summary>Every active, enabled graphic under this canvas in draw order (later ones on top).</summary>
    public void CollectGraphics(List<Graphic> into) => Collect(Element, into);

    // By index: a raycast walks the whole tree each time, and the lists' enumerators taken through their
    // read-only interfaces would each be an object of their own.
    private static void Collect(Element e, List<Graphic> into)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        var components = e.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled) into.Add(g);
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }
}
