namespace Inkmire.Engine;

/// <summary>Marks where sound is heard. Sources are 2D, so one listener anywhere serves; it only has to exist.</summary>
public sealed class AudioListener : Component
{
    // Counted on the host the listener was made on: each host (each application) has its own.
    Host? counted;

    /// <summary>Whether a listener is alive on the current host.</summary>
    public static bool Exists => Host.Current is { } host && host.listeners > 0;

    protected internal override void Awake()
    {
        counted = Host ?? Engine.Host.Current;
        if (counted != null) counted.listeners++;
    }

    protected internal override void OnDestroy()
    {
        if (counted != null) counted.listeners--;
        counted = null;
    }
}
