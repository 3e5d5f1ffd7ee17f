namespace Inkmire.Server;

/// <summary>
/// First registrations of devices by source address (an IPv6 /64 as one) over a sliding hour. A device id and
/// its secret cost nothing to make, so without this bound one address could register devices without end.
/// A place is held while a registration is under way and counted only if the device proved new.
/// </summary>
public sealed class Registrations(ServerOptions options)
{
    const long Hour = 3600;

    readonly Lock gate = new();
    readonly Dictionary<string, (Queue<long> times, int pending)> sources = new(StringComparer.Ordinal);

    long Now => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>New devices one address may register in an hour.</summary>
    public int PerSourcePerHour => options.RegistrationsPerSourcePerHour;

    /// <summary>Holds a place for one registration from <paramref name="source"/>; false when its hour is full.</summary>
    public bool TryTake(string source)
    {
        long now = Now;
        lock (gate)
        {
            if (!sources.TryGetValue(source, out var s)) s = (new Queue<long>(), 0);
            FormLimits.Expire(s.times, now);
            if (s.times.Count + s.pending >= options.RegistrationsPerSourcePerHour) return false;
            sources[source] = (s.times, s.pending + 1);
            return true;
        }
    }

    /// <summary>Ends a registration that held a place: it counts if the device was new.</summary>
    public void Done(string source, bool registered)
    {
        long now = Now;
        lock (gate)
        {
            if (!sources.TryGetValue(source, out var s)) return;
            if (registered) s.times.Enqueue(now);
            if (s.pending == 1 && s.times.Count == 0) sources.Remove(source);
            else sources[source] = (s.times, s.pending - 1);
        }
    }

    /// <summary>Registrations counted from <paramref name="source"/> within the hour.</summary>
    public int From(string source)
    {
        lock (gate) return sources.TryGetValue(source, out var s) ? s.times.Count : 0;
    }

    /// <summary>Forgets the addresses that registered nothing within the hour.</summary>
    public void Purge()
    {
        long now = Now;
        lock (gate)
            foreach (var (k, s) in sources.ToArray())
            {
                FormLimits.Expire(s.times, now);
                if (s.times.Count == 0 && s.pending == 0) sources.Remove(k);
            }
    }
}
