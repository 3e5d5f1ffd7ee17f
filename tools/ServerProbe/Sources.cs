namespace Inkmire.Tools;

/// <summary>
/// Loopback addresses for the probe's clients, each handed out once: the server counts connections, first
/// registrations, tickets and report bodies by source address, so each case comes from addresses of its own,
/// as different players would, and only a case that means to meet a limit of one address shares one.
/// </summary>
sealed class Sources
{
    int next;

    public string Next()
    {
        int n = Interlocked.Increment(ref next);
        return $"127.{1 + n / 62_500}.{n / 250 % 250}.{1 + n % 250}";
    }
}
