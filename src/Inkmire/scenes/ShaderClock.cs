using Inkmire.Engine;

namespace Inkmire;

/// <summary>Feeds a scene material the seconds of unscaled time since it began, as "_Clock".</summary>
public sealed class ShaderClock : Component
{
    public Material? Material;
    public float t;

    protected override void Update()
    {
        if (Material == null || Material.IsDestroyed) return;
        t += Host?.Time.UnscaledDeltaTime ?? 0;
        Material.SetFloat("_Clock", t);
    }
}
