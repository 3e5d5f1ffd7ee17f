using Inkmire.Engine;

namespace Inkmire;

// The scenes' share of an application's state: the textures they generate once and keep, which
// belong to the host that drew them.
public sealed partial class ToolkitState
{
    internal Texture? pushBackGlow, pushBackBand, sealCrack;
}
