/*
 * Setup adds the opacity group that Update writes to, so it must run before the first Update; from
 * then on elapsed time alone sets alpha and scale, and the element is destroyed at the end.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>The phase call's entrance (fading in while settling from 106 % to 100 %), its fade-out and its end after the given time.</summary>
public sealed class PhaseCallFade : Component
{
    public const float In = 0.22f;
    public const float Out = 0.3f;

    OpacityGroup group = null!;
    float seconds, t;

    public void Setup(float seconds)
    {
        this.seconds = seconds;
        group = Element.AddComponent(new OpacityGroup { Alpha = 0, BlocksHits = false, Interactable = false });
        var size = Element.Size;
        Element.Pivot = new Vector2(0.5f, 0.5f);
        Element.AnchoredPosition += new Vector2(size.X / 2, -size.Y / 2);
    }

    protected override void Update()
    {
        t += Host?.Time.UnscaledDeltaTime ?? 0f;
        float p = 1 - MathF.Pow(1 - MathF.Min(t / In, 1), 3);
        // The two fades multiply: with seconds at 2, alpha is full from 0.22 s and starts falling
        // at 1.7 s.
        group.Alpha = p * Math.Clamp((seconds - t) / Out, 0f, 1f);
        float s = GameUI.ReducedMotion ? 1f : 1f + 0.06f * (1 - p);
        Element.Scale = new Vector2(s, s);
        if (t >= seconds) Element.Destroy();
    }
}
