using System.Net;
using System.Net.Sockets;

namespace Inkmire.Server;

/// <summary>
/// How many reports and inquiries the server takes in an hour: per device, per source address (an IPv6
/// /64 counts as one address) and in total, so neither fresh device ids nor many addresses get past all three.
/// </summary>
public sealed class FormLimits(ServerOptions options) : IFormLimits
{
    const long Hour = 3600;

    readonly Lock gate = new();
    readonly Dictionary<string, Queue<long>> devices = new(StringComparer.Ordinal);
    readonly Dictionary<string, Queue<long>> sources = new(StringComparer.Ordinal);
    readonly Queue<long> everyone = new();

    long Now => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Counts one form of the device from the address; false, and nothing counted, when a limit is reached.</summary>
    public bool Take(string deviceId, IPAddress? source)
    {
        long now = Now;
        var from = Source(source);
        lock (gate)
        {
            Expire(everyone, now);
            if (everyone.Count >= options.FormsTotalPerHour) return false;
            if (Under(devices, deviceId, options.FormsPerHour, now) is not { } device) return false;
            if (Under(sources, from, options.FormsPerSourcePerHour, now) is not { } address) return false;
            everyone.Enqueue(now);
            Add(devices, deviceId, device, now);
            Add(sources, from, address, now);
            return true;
        }
    }

    ValueTask<bool> IFormLimits.Take(string deviceId, IPAddress? source) => new(Take(deviceId, source));

    /// <summary>Forgets the devices and addresses that sent nothing within the hour.</summary>
    public void Purge()
    {
        long now = Now;
        lock (gate)
        {
            Expire(everyone, now);
            foreach (var table in new[] { devices, sources })
                foreach (var (k, times) in table.ToArray())
                {
                    Expire(times, now);
                    if (times.Count == 0) table.Remove(k);
                }
        }
    }

    /// <summary>Tables kept: devices and addresses heard from within the hour.</summary>
    public int Tracked
    {
        get
        {
            lock (gate) return devices.Count + sources.Count;
        }
    }

    // The queue of the key when it is under its limit (an empty one for a key not seen yet), else none.
    static Queue<long>? Under(Dictionary<string, Queue<long>> table, string key, int limit, long now)
    {
        if (!table.TryGetValue(key, out var times)) return limit > 0 ? new Queue<long>() : null;
        Expire(times, now);
        return times.Count < limit ? times : null;
    }

    static void Add(Dictionary<string, Queue<long>> table, string key, Queue<long> times, long now)
    {
        times.Enqueue(now);
        table[key] = times;
    }

    internal static void Expire(Queue<long> times, long now)
    {
        while (times.Count > 0 && times.Peek() <= now - Hour) times.Dequeue();
    }

    /// <summary>The address that a limit counts: IPv4 as it is, IPv6 by its /64 network.</summary>
    public static string Source(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        return Convert.ToHexStringLower(bytes, 0, 8) + "/64";
    }
}
