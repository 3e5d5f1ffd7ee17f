using Inkmire.Engine;

namespace Inkmire;

// Stand-in until the document readers land.
public sealed partial class GameApp
{
    /// <summary>The open document reader, or null.</summary>
    public Element? reader;
}
