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

    /// <summary>Devices on record.</summary>
    public abstract long Count { get; }

    /// <summary>What a hello's identity comes to.</summary>
    public enum Admission { Admitted, Refused, Crowded }

    /// <summary>First registrations by source address, when they are bounded.</summary>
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
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        var entry = Known(deviceId!);
        if (entry is null)
        {
            var limit = source is null ? null : Registrations;
            bool held = register && limit is not null && limit.TryTake(source!);
            Entry? candidate = null;
            if (register && (limit is null || held))
            {
                var salt = RandomNumberGenerator.GetBytes(16);
                candidate = new Entry(salt, Hash(salt, secret!), now, now);
            }
            // Two first hellos of one id may race; the one recorded first is the device's secret.
            try { entry = await Look(deviceId!, candidate); }
            finally
            {
                if (held) limit!.Done(source!, registered: candidate is not null && ReferenceEquals(entry, candidate));
            }
            if (entry is null) return register && candidate is null ? Admission.Crowded : Admission.Refused;
        }
        bool ok = CryptographicOperations.FixedTimeEquals(entry.Hash, Hash(entry.Salt, secret!));
        if (ok && now - entry.LastSeen >= SeenResolution) Seen(deviceId!, entry, now);
        return ok ? Admission.Admitted : Admission.Refused;
    }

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
