namespace Inkmire.Core;

/// <summary>
/// The one pseudo-random generator of every room in the process. Rooms run on several threads on a
/// server, so each draw takes a lock; a test may seed it to replay a sequence.
/// </summary>
internal sealed class RoomDice
{
    readonly Lock gate = new();
    Random random = new();

    public int Next(int max)
    {
        lock (gate) return random.Next(max);
    }

    public void Seed(int seed)
    {
        lock (gate) random = new Random(seed);
    }
}
