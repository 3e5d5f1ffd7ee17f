using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>An eased slide (ease-out cubic, 0.35 s) of an element's anchored position from <see cref="From"/> to <see cref="To"/>; it stays after arriving.</summary>
public sealed class Slide : Component
{
    public Vector2 From;
    public Vector2 To;
    /// <summary>Progress 0..1.</summary>
    public float t;

    protected override void Start()
    {
        if (GameUI.ReducedMotion) t = 1;
        Apply();
    }

    protected override void Update()
    {
        if (t >= 1) return;
        t = MathF.Min(1, t + (Host?.Time.UnscaledDeltaTime ?? 0) / 0.35f);
        Apply();
    }

    void Apply()
    {
        float k = 1 - (1 - t) * (1 - t) * (1 - t);
        Element.AnchoredPosition = From + (To - From) * k;
    }
}
