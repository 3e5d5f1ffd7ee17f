using System.Security.Cryptography;
using System.Text;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// The device secrets the server has seen, each kept only as a salted hash from the device's first hello.
/// A later hello or report must bring the same secret, so a device id learnt from a reveal cannot take a seat.
/// </summary>
public abstract class DeviceRegistry : IDisposable
{
    /// <summary>One device as stored: the salt and hash of its secret, and when it was first and last seen (Unix seconds).</summary>
    public sealed record Entry(byte[] Salt, byte[] Hash, long FirstSeen, long LastSeen);

    /// <summary>How stale a device's last-seen time may grow before a hello writes it again.</summary>
    protected const long SeenResolution = 3600;

    readonly TimeProvider clock;

    protected DeviceRegistry(TimeProvider clock) => this.clock = clock;

    /// <summary>The time now, in Unix seconds.</summary>
    protected long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Devices on record.</summary>
    public abstract long Count { get; }

    /// <summary>What a hello's identity comes to.</summary>
    public enum Admission { Admitted, Refused, Crowded }

    /// <summary>First registrations by source address, when they are bounded: counted there, or by a store shared
    /// between nodes in the store itself, under the same bound.</summary>
    public Registrations? Registrations { get; set; }

    /// <summary>Whether the pair is well formed and matches the device's first secret (which this call may record).</summary>
    public async ValueTask<bool> Verify(string? deviceId, string? secret, bool register = true) =>
        await Admit(deviceId, secret, register, source: null) == Admission.Admitted;

    /// <summary>
    /// Checks the pair as <see cref="Verify"/> does; a new device from <paramref name="source"/> is recorded only
    /// while the address is within its registrations of the hour, and is <see cref="Admission.Crowded"/> past them.
    /// </summary>
    public async ValueTask<Admission> Admit(string? deviceId, string? secret, bool register, string? source)
    {
        if (!PeerImageWire.Hex(deviceId, 32) || !PeerImageWire.Hex(secret, 64)) return Admission.Refused;
        long now = Now;
        var entry = Known(deviceId!);
        if (entry is null)
        {
            bool crowded = false;
            if (!register) entry = await Look(deviceId!, null);
            else
            {
                var salt = RandomNumberGenerator.GetBytes(16);
                (entry, crowded) = await Register(deviceId!, new Entry(salt, Hash(salt, secret!), now, now), source);
            }
            if (entry is null) return crowded ? Admission.Crowded : Admission.Refused;
        }
        bool ok = CryptographicOperations.FixedTimeEquals(entry.Hash, Hash(entry.Salt, secret!));
        if (ok && now - entry.LastSeen >= SeenResolution) Seen(deviceId!, entry, now);
        return ok ? Admission.Admitted : Admission.Refused;
    }

    /// <summary>
    /// Records <paramref name="candidate"/> for a device not at hand, unless one with the id exists or the address
    /// <paramref name="source"/> (none for no bound) has registered its hour's worth: the entry on record afterwards,
    /// or none, and whether that is for the address's bound. Two first hellos of one id may race; the one recorded
    /// first is the device's secret. Here the address's registrations are counted in <see cref="Registrations"/>; a
    /// store that nodes share counts them where it keeps the devices.
    /// </summary>
    protected virtual async ValueTask<(Entry? entry, bool crowded)> Register(string deviceId, Entry candidate, string? source)
    {
        var limit = source is null ? null : Registrations;
        if (limit is null) return (await Look(deviceId, candidate), false);
        // Past the bound only a device on record gets in.
        if (!limit.TryTake(source!))
        {
            var known = await Look(deviceId, null);
            return (known, known is null);
        }
        Entry? entry = null;
        try { entry = await Look(deviceId, candidate); }
        finally { limit.Done(source!, registered: ReferenceEquals(entry, candidate)); }
        return (entry, false);
    }

    /// <summary>Forgets the registrations counted more than an hour ago.</summary>
    public virtual void Purge() => Registrations?.Purge();

    /// <summary>The stored device when it is at hand without waiting, or none (which says nothing of whether it is stored).</summary>
    protected abstract Entry? Known(string deviceId);

    /// <summary>Looks the device up where it is kept and, given a <paramref name="candidate"/>, records that unless one with
    /// the id exists; the entry on record afterwards, or none.</summary>
    protected abstract ValueTask<Entry?> Look(string deviceId, Entry? candidate);

    /// <summary>Notes, without waiting for it, that a device proved its secret at <paramref name="now"/>.</summary>
    protected abstract void Seen(string deviceId, Entry entry, long now);

    static byte[] Hash(byte[] salt, string secret) => HMACSHA256.HashData(salt, Encoding.ASCII.GetBytes(secret));

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
