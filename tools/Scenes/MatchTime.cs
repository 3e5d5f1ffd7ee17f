using System.Diagnostics;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

/// <summary>
/// The machine's monotonic clock run <see cref="Scale"/> times faster, for both the frame loop and the
/// online client, so a game server started with the same time scale and this client count the same
/// countdowns; its timers fire in step. Scale 1 is plain real time.
/// An in-process world that lives wholly on this clock (the game, its room and the room's members) can be
/// held while a shot waits: from <see cref="Hold"/> to <see cref="Release"/> the clock stands still within
/// a frame and moves once a frame, as far as real time went but never more than <see cref="HeldStep"/>, so
/// however slowly the machine draws, no page lives through fewer frames than its length in steps. The
/// time held back is never caught up. Timers keep to the machine's clock, so a world that is held runs
/// on its frames alone.
/// </summary>
sealed class MatchTime : TimeProvider, IFrameClock
{
    readonly long origin = Stopwatch.GetTimestamp();
    readonly DateTimeOffset start = DateTimeOffset.UtcNow;
    readonly Lock gate = new();
    // Seconds of the sped-up machine clock held back by the holds so far, and the reading while held (NaN while running).
    double lag;
    double held = double.NaN;

    public MatchTime(double scale)
    {
        if (!(scale > 0)) throw new ArgumentOutOfRangeException(nameof(scale), "a time scale is above zero");
        Scale = scale;
    }

    public double Scale { get; }

    /// <summary>The most the clock moves in one frame while held, in its own seconds.</summary>
    public double HeldStep { get; init; } = 0.2;

    double Machine => (Stopwatch.GetTimestamp() - origin) / (double)Stopwatch.Frequency * Scale;

    double Elapsed
    {
        get
        {
            lock (gate) return double.IsNaN(held) ? Machine - lag : held;
        }
    }

    public double Now => Elapsed;

    /// <summary>Stops the clock where it stands; from the next frame on it moves by steps.</summary>
    public void Hold()
    {
        lock (gate)
            if (double.IsNaN(held)) held = Machine - lag;
    }

    /// <summary>Lets the clock run on from where it stands.</summary>
    public void Release()
    {
        lock (gate)
        {
            if (double.IsNaN(held)) return;
            lag = Machine - held;
            held = double.NaN;
        }
    }

    public void BeginFrame()
    {
        lock (gate)
            if (!double.IsNaN(held)) held = Math.Min(Machine - lag, held + HeldStep);
    }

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
