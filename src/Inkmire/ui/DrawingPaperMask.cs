using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>The drawing paper's mask: it clips to the paper's shape but lets every pointer point through, so strokes may start just outside it.</summary>
public sealed class DrawingPaperMask : ShapeMask
{
    public override bool AcceptsHit(Vector2 screenPoint) => true;
}
