namespace Inkmire.Core;

/// <summary>One entry of a mythos dictionary (shape of a dictionary resource only).</summary>
public sealed class MythosEntry
{
    public string id = "";
    public string name = "";
    public string category = "";
    public string summary = "";
    public DescriptionSource[] sources = [];
}
