namespace Inkmire.Engine;

/// <summary>
/// The frame loop's source of time in seconds. The window host uses the machine's monotonic
/// clock; the headless host a <see cref="StepClock"/> that moves a fixed step per frame, so tests
/// run at any speed and give the same result every time.
/// </summary>
public interface IFrameClock
{
    /// <summary>The current time in seconds (any origin).</summary>
    double Now { get; }

    /// <summary>Called once at the start of every frame, before <see cref="Now"/> is read for it.</summary>
    void BeginFrame();
}
