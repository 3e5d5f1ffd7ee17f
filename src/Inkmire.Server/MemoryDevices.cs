using System.Collections.Concurrent;

namespace Inkmire.Server;

/// <summary>Device records in memory only: a restart forgets every device. For benchmarks beside the database.</summary>
public sealed class MemoryDevices(TimeProvider clock) : DeviceRegistry(clock)
{
    readonly ConcurrentDictionary<string, Entry> devices = new(StringComparer.Ordinal);

    public override long Count => devices.Count;

    protected override Entry? Find(string deviceId) => devices.GetValueOrDefault(deviceId);

    protected override ValueTask<Entry> Add(string deviceId, Entry entry) => ValueTask.FromResult(devices.GetOrAdd(deviceId, entry));

    protected override void Seen(string deviceId, long now)
    {
        if (devices.TryGetValue(deviceId, out var e)) devices.TryUpdate(deviceId, e with { LastSeen = now }, e);
    }
}
