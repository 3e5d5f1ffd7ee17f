namespace Inkmire.Engine;

/// <summary>
/// The engine's shared, unseeded random values for one-off effects: the current host's, or the
/// thread's without one (a <see cref="Random"/> is not safe across threads). Tests may seed it with
/// <see cref="Seed"/> to make a run repeatable.
/// </summary>
public static class SharedRandom
{
    [ThreadStatic] static Random? detached;

    static Random random => Host.Current is { } host ? host.random : detached ??= new Random();

    /// <summary>Seeds the current host's values (the thread's without one).</summary>
    public static void Seed(int seed)
    {
        if (Host.Current is { } host) host.random = new Random(seed);
        else detached = new Random(seed);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)random.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max), or min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A point in the unit disc.</summary>
    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Value * MathF.Tau;
            var radius = MathF.Sqrt(Value);
            return new(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }
}
