using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// The device secrets the server has seen, each kept only as a salted hash from the device's first hello.
/// A later hello or report must bring the same secret, so a device id learnt from a reveal cannot take a seat.
/// </summary>
public sealed class DeviceRegistry
{
    sealed record Entry(byte[] Salt, byte[] Hash);

    readonly ConcurrentDictionary<string, Entry> devices = new(StringComparer.Ordinal);

    public int Count => devices.Count;

    /// <summary>Whether the pair is well formed and matches the device's first secret (which this call may record).</summary>
    public bool Verify(string? deviceId, string? secret, bool register = true)
    {
        if (!PeerImageWire.Hex(deviceId, 32) || !PeerImageWire.Hex(secret, 64)) return false;
        if (!devices.TryGetValue(deviceId!, out var entry))
        {
            if (!register) return false;
            var salt = RandomNumberGenerator.GetBytes(16);
            entry = devices.GetOrAdd(deviceId!, new Entry(salt, Hash(salt, secret!)));
        }
        return CryptographicOperations.FixedTimeEquals(entry.Hash, Hash(entry.Salt, secret!));
    }

    static byte[] Hash(byte[] salt, string secret) => HMACSHA256.HashData(salt, Encoding.ASCII.GetBytes(secret));
}
