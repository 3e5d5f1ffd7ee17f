namespace Inkmire.Server;

/// <summary>A token bucket: a burst of messages, then a steady number per second.</summary>
public sealed class RateLimit(int burst, int perSecond, TimeProvider clock)
{
    double tokens = burst;
    long last = clock.GetTimestamp();

    /// <summary>Takes one token; false when the client is over its rate.</summary>
    public bool Take()
    {
        lock (this)
        {
            long now = clock.GetTimestamp();
            tokens = Math.Min(burst, tokens + clock.GetElapsedTime(last, now).TotalSeconds * perSecond);
            last = now;
            if (tokens < 1) return false;
            tokens -= 1;
            return true;
        }
    }
}
