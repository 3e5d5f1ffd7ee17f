using Inkmire.Engine;

namespace Inkmire;

/// <summary>Moves a metal sheen across a material's "_Sweep" from −0.3 to 1.3 every 1.6 / 0.45 s; held at 0.5 under reduced motion.</summary>
public sealed class MetalSweep : Component
{
    public Material? Material;
    public float t;

    protected override void Update()
    {
        if (Material == null) return;
        t += Host?.Time.UnscaledDeltaTime ?? 0;
        Material.SetFloat("_Sweep", GameUI.ReducedMotion ? 0.5f : (0.45f * t) % 1.6f - 0.3f);
    }
}
