/*
 * Serves frame time straight from the system stopwatch, keeping no state.
 */
using System.Diagnostics;

namespace Inkmire.Engine;

/// <summary>The machine's monotonic high-resolution clock.</summary>
public sealed class MonotonicClock : IFrameClock
{
    /// <summary>
    /// Without the cast, integer division would drop fractions of a second.
    /// </summary>
    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    public void BeginFrame() { }
}
