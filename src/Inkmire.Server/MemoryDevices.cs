/*
 * Keeps device entries in one concurrent dictionary, through which DeviceRegistry looks up, adds
 * and refreshes them.
 */
using System.Collections.Concurrent;

namespace Inkmire.Server;

/// <summary>Device records in memory only: a restart forgets every device. For benchmarks beside the database.</summary>
public sealed class MemoryDevices(TimeProvider clock) : DeviceRegistry(clock)
{
    readonly ConcurrentDictionary<string, Entry> devices = new(StringComparer.Ordinal);

    public override long Count => devices.Count;

    protected override Entry? Known(string deviceId) => devices.GetValueOrDefault(deviceId);

    /// <summary>
    /// When two callers add the same id at once, GetOrAdd gives both the entry that won.
    /// </summary>
    protected override ValueTask<Entry?> Look(string deviceId, Entry? candidate) =>
        ValueTask.FromResult(candidate is null ? devices.GetValueOrDefault(deviceId) : devices.GetOrAdd(deviceId, candidate));

    /// <summary>
    /// Swaps only if the stored entry still equals the given one, so a concurrent change survives.
    /// </summary>
    protected override void Seen(string deviceId, Entry entry, long now) => devices.TryUpdate(deviceId, entry with { LastSeen = now }, entry);
}
