using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// Clips the graphics of its element and subtree to the element's rectangle shrunk by
/// <see cref="Padding"/> (left, bottom, right, top; negative widens). Nested masks intersect.
/// A rotated mask clips to the screen-aligned box around its corners. Hits outside the clip are
/// refused; override <see cref="AcceptsHit"/> to decide otherwise.
/// </summary>
public class RectMask : Component, IHitFilter
{
    public Vector4 Padding { get; set; }

    /// <summary>
    /// Widths of the soft edges inside the clip (left, bottom, right, top, in the element's units):
    /// the subtree fades to nothing over each towards that side. Zero keeps the edge hard.
    /// </summary>
    public Vector4 Softness { get; set; }

    /// <summary>The clip area in screen pixels (y up).</summary>
    public Rect ScreenClip => ClipIn(Element.LocalToWorld, Element.Rect);

    internal Rect ClipIn(Matrix3x2 toTarget, Rect local)
    {
        var r = local.Inset(Padding);
        var a = Vector2.Transform(r.Min, toTarget);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), toTarget);
        var c = Vector2.Transform(r.Max, toTarget);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), toTarget);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    public virtual bool AcceptsHit(Vector2 screenPoint) => ScreenClip.Contains(screenPoint);
}
