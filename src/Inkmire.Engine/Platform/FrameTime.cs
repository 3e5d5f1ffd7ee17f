namespace Inkmire.Engine;

/// <summary>The host's clocks as seen by this frame.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds between the start of the previous frame and this one (never scaled or paused).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds from the host's start to the start of this frame.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>The real-time clock in seconds from the host's start, read now (not frozen for the frame).</summary>
    public double Realtime => clock.Now - origin;

    /// <summary>Frames started so far; 1 during the first frame.</summary>
    public long FrameCount { get; internal set; }

    private readonly IFrameClock clock;
    private readonly double origin;

    internal FrameTime(IFrameClock clock)
    {
        this.clock = clock;
        origin = clock.Now;
    }
}
