using System.Numerics;

namespace Inkmire.Engine;

/// <summary>A component that decides whether pointer hits reach the graphics on its element and below.</summary>
public interface IHitFilter
{
    bool AcceptsHit(Vector2 screenPoint);
}
