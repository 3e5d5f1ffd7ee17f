using System.Collections.Concurrent;

namespace Inkmire.Server;

/// <summary>
/// Committed records of devices seen lately, so a hello of a device seen lately waits for no database. Two
/// halves: a hit in the older is copied to the newer, and the newer, once full, becomes the older, so at most
/// twice <see cref="Half"/> records are held.
/// </summary>
public sealed class RecentDevices
{
    /// <summary>Devices kept in the newer half before it turns over.</summary>
    const int Half = 1 << 16;

    readonly Lock turning = new();
    volatile ConcurrentDictionary<string, DeviceRegistry.Entry> newer = new(StringComparer.Ordinal), older = new(StringComparer.Ordinal);
    int newerCount;

    public DeviceRegistry.Entry? Get(string deviceId)
    {
        if (newer.TryGetValue(deviceId, out var e)) return e;
        if (!older.TryGetValue(deviceId, out e)) return null;
        Keep(deviceId, e);
        return e;
    }

    /// <summary>Keeps a record that is on the database.</summary>
    public void Keep(string deviceId, DeviceRegistry.Entry entry)
    {
        var into = newer;
        if (!into.TryAdd(deviceId, entry))
        {
            into[deviceId] = entry;
            return;
        }
        if (Interlocked.Increment(ref newerCount) < Half) return;
        lock (turning)
        {
            if (newer != into) return;
            older = into;
            newer = new ConcurrentDictionary<string, DeviceRegistry.Entry>(StringComparer.Ordinal);
            newerCount = 0;
        }
    }
}
