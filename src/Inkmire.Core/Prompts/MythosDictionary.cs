namespace Inkmire.Core;

/// <summary>A dictionary of mythos entries (shape of a dictionary resource only).</summary>
public sealed class MythosDictionary
{
    public MythosEntry[] entries = [];
}
