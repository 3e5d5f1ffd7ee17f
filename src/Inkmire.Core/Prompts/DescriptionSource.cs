namespace Inkmire.Core;

/// <summary>A passage of a source work that a description rests on (shape of a dictionary resource only).</summary>
public sealed class DescriptionSource
{
    public string workId = "";
    public string text = "";
    public string sectionId = "";
    public string sectionLabel = "";
}
