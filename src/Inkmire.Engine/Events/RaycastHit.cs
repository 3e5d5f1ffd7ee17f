using System.Numerics;

namespace Inkmire.Engine;

/// <summary>One graphic under a screen point; hits come topmost first.</summary>
public readonly record struct RaycastHit(Element Element, Graphic Graphic, Vector2 ScreenPosition, int Order);
