namespace Inkmire;

/// <summary>The curves and the per-frame easing factor the interface animations share.</summary>
public static class Ease
{
    /// <summary>1 − (1 − x)³.</summary>
    public static float Out(float x) => 1 - (1 - x) * (1 - x) * (1 - x);

    /// <summary>3x² − 2x³.</summary>
    public static float Smooth(float x) => x * x * (3 - 2 * x);

    public static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    /// <summary>Progress of <paramref name="t"/> through <paramref name="length"/>, clamped; a length of 0 or less is already done.</summary>
    public static float Progress(float t, float length) => length > 0 ? Clamp01(t / length) : 1f;

    /// <summary>The fraction of the remaining distance an eased move covers in a frame of <paramref name="dt"/>.</summary>
    public static float Step(float dt) => Clamp01(1 - MathF.Exp(-14 * dt));
}
