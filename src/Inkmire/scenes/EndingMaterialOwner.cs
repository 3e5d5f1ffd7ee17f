using Inkmire.Engine;

namespace Inkmire;

/// <summary>Frees a material a scene made for one element when that element is destroyed.</summary>
public sealed class EndingMaterialOwner : Component
{
    public Material? Material;

    protected override void OnDestroy()
    {
        Material?.Destroy();
        Material = null;
    }
}
