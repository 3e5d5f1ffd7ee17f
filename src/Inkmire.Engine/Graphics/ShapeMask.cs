using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// Clips its subtree to the shape of the graphic on its own element: where that graphic's texture
/// is transparent nothing below shows. Nested shape masks intersect. With <see cref="ShowGraphic"/>
/// off the shape itself is not drawn. Hits outside the element's rectangle are refused; override
/// <see cref="AcceptsHit"/> to decide otherwise.
/// </summary>
public class ShapeMask : Component, IHitFilter
{
    public bool ShowGraphic { get; set; } = true;

    public virtual bool AcceptsHit(Vector2 screenPoint) => Element.ContainsScreenPoint(screenPoint);
}
