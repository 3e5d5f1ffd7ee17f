using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Rocks the drawing paper slowly back and forth about the view axis by up to <see cref="Degrees"/>;
/// under reduced motion the paper rests at a fixed slight tilt.
/// </summary>
public sealed class PaperSway : Component
{
    /// <summary>The sway amplitude, in degrees.</summary>
    public float Degrees;

    /// <summary>Replaces the host's unscaled time (seconds), for tests.</summary>
    internal Func<float>? Clock;

    /// <summary>The tilt at unscaled time <paramref name="t"/>.</summary>
    public static float Angle(float degrees, float t)
    {
        if (GameUI.ReducedMotion) t = 1.2f;
        return degrees * (0.8f * MathF.Sin(0.23f * t) + 0.2f * MathF.Sin(0.07f * t + 1));
    }

    protected override void Update() =>
        Element.Rotation = Angle(Degrees, Clock?.Invoke() ?? (float)(Host?.Time.UnscaledTime ?? 0));
}
