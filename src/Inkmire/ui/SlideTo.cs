using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Eases an element to a target position (1 − e^(−14 dt) a frame, snapping within 0.5 units).</summary>
public sealed class SlideTo : Component
{
    Element? rect;
    Vector2 target;

    /// <summary>Sends <paramref name="rect"/> towards <paramref name="to"/>; at once when instant or under reduced motion.</summary>
    public static void Move(Element rect, Vector2 to, bool instant = false)
    {
        var slide = rect.GetComponent<SlideTo>() ?? rect.AddComponent<SlideTo>();
        slide.rect = rect;
        slide.target = to;
        if (instant || GameUI.ReducedMotion) rect.AnchoredPosition = to;
    }

    protected override void Update()
    {
        if (rect == null || rect.IsDestroyed) return;
        var left = target - rect.AnchoredPosition;
        if (left.LengthSquared() < 1e-10f) return;
        float dt = Host?.Time.UnscaledDeltaTime ?? 0f;
        rect.AnchoredPosition += left * Ease.Step(dt);
        if ((target - rect.AnchoredPosition).LengthSquared() < 0.25f) rect.AnchoredPosition = target;
    }
}
