/*
 * Awake hides the element and centres its pivot, then Update drives alpha and scale from elapsed
 * time and removes only this component at the end, leaving the element in place.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Makes an element appear: visible within 0.14 s while shrinking from 1.5 to 1 over 0.28 s (no scaling under reduced motion).</summary>
public sealed class PopIn : Component
{
    public const float In = 0.28f;

    OpacityGroup group = null!;
    float t;

    protected override void Awake()
    {
        group = Element.GetComponent<OpacityGroup>() ?? Element.AddComponent<OpacityGroup>();
        group.Alpha = 0;
        var size = Element.Size;
        Element.Pivot = new Vector2(0.5f, 0.5f);
        Element.AnchoredPosition += new Vector2(size.X / 2, -size.Y / 2);
    }

    protected override void Update()
    {
        t += Host?.Time.UnscaledDeltaTime ?? 0f;
        float p = Ease.Clamp01(t / In);
        // Alpha runs at twice the pace of the scale: at 0.14 s p is 0.5, so alpha is already 1
        // while the scale is still 1.0625.
        group.Alpha = Ease.Clamp01(2 * p);
        float fall = 1 - p;
        float s = GameUI.ReducedMotion ? 1 : 1 + 0.5f * fall * fall * fall;
        Element.Scale = new Vector2(s, s);
        if (p < 1) return;
        Element.Scale = Vector2.One;
        group.Alpha = 1;
        Destroy();
    }
}
