namespace Inkmire.Core;

/// <summary>One seated player, as every member sees it.</summary>
public sealed class PlayerView
{
    public string id = "";
    public string name = "";
    public bool ready;
    public bool online;
    public bool isHost;
    public int total;
    public int delta;
    public int madness;
}
