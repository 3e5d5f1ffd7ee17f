using System.Diagnostics;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

/// <summary>
/// The machine's monotonic clock run <see cref="Scale"/> times faster, for both the frame loop and the
/// online client, so a game server started with the same time scale and this client count the same
/// countdowns; its timers fire in step. Scale 1 is plain real time.
/// </summary>
sealed class MatchTime : TimeProvider, IFrameClock
{
    readonly long origin = Stopwatch.GetTimestamp();
    readonly DateTimeOffset start = DateTimeOffset.UtcNow;

    public MatchTime(double scale)
    {
        if (!(scale > 0)) throw new ArgumentOutOfRangeException(nameof(scale), "a time scale is above zero");
        Scale = scale;
    }

    public double Scale { get; }

    double Elapsed => (Stopwatch.GetTimestamp() - origin) / (double)Stopwatch.Frequency * Scale;

    public double Now => Elapsed;

    public void BeginFrame() { }

    public override long TimestampFrequency => Stopwatch.Frequency;

    public override long GetTimestamp() => origin + (long)(Elapsed * Stopwatch.Frequency);

    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(Elapsed);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        new Scaled(System.CreateTimer(callback, state, Real(dueTime), Real(period)), this);

    TimeSpan Real(TimeSpan t) => t == Timeout.InfiniteTimeSpan || t <= TimeSpan.Zero ? t : t / Scale;

    sealed class Scaled(ITimer inner, MatchTime time) : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period) => inner.Change(time.Real(dueTime), time.Real(period));
        public void Dispose() => inner.Dispose();
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
