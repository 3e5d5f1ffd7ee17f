using Inkmire.Engine;

namespace Inkmire;

// The story's share of an application's state: the mark textures derived from sign drawings, kept
// for the host that drew them.
public sealed partial class ToolkitState
{
    internal readonly Dictionary<string, Texture> markTextures = new(StringComparer.Ordinal);
}
