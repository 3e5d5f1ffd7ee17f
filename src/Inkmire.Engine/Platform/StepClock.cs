namespace Inkmire.Engine;

/// <summary>A clock that moves by <see cref="Step"/> at each frame and otherwise only when told (<see cref="Advance"/>).</summary>
public sealed class StepClock(double step = 1.0 / 60.0) : IFrameClock
{
    public double Step { get; set; } = step;
    public double Now { get; private set; }

    public void BeginFrame() => Now += Step;

    /// <summary>Moves the clock on without a frame (as real time passes inside a long frame).</summary>
    public void Advance(double seconds) => Now += seconds;
}
