namespace Inkmire.Tools.RoomSim;

/// <summary>Simulated seconds, moved by the match loop.</summary>
public sealed class SimClock
{
    public double Now = 1_000;
    public double Read() => Now;
}
