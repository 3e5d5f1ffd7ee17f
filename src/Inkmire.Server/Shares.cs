using System.Collections.Concurrent;

namespace Inkmire.Server;

/// <summary>How many of a bounded thing each key holds, each within a cap; a key holding none is forgotten.</summary>
public sealed class Shares
{
    readonly ConcurrentDictionary<string, int> held = new(StringComparer.Ordinal);

    public int Of(string key) => held.GetValueOrDefault(key);

    /// <summary>Keys holding any.</summary>
    public int Keys => held.Count;

    /// <summary>One more for <paramref name="key"/>; false, and nothing taken, when it holds <paramref name="cap"/> already.</summary>
    public bool TryTake(string key, int cap)
    {
        while (true)
        {
            if (!held.TryGetValue(key, out int n))
            {
                if (cap <= 0) return false;
                if (held.TryAdd(key, 1)) return true;
                continue;
            }
            if (n >= cap) return false;
            if (held.TryUpdate(key, n + 1, n)) return true;
        }
    }

    public void Give(string key)
    {
        while (held.TryGetValue(key, out int n))
        {
            if (n <= 1)
            {
                if (held.TryRemove(new KeyValuePair<string, int>(key, n))) return;
            }
            else if (held.TryUpdate(key, n - 1, n)) return;
        }
    }
}
