using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>A pointer bouncing 10 units along <see cref="Direction"/> (still at home under reduced motion).</summary>
public sealed class PointerBob : Component
{
    public Vector2 Direction;
    Vector2 home;

    protected override void Start() => home = Element.AnchoredPosition;

    protected override void Update()
    {
        float t = (float)(Host?.Time.UnscaledTime ?? 0);
        Element.AnchoredPosition = GameUI.ReducedMotion ? home : home + Direction * 10 * MathF.Abs(MathF.Sin(4.5f * t));
    }
}
