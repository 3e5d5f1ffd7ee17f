using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// A drawing that moves by itself for <see cref="Seconds"/>: a wave bends it and it breathes in
/// scale, swelling and fading out; at the end it is flat and at scale 1, and the warp and this
/// component are gone. Under reduced motion it only breathes.
/// </summary>
public sealed class Stir : Component
{
    public float Seconds = 3f;
    public float t;
    public MeshWarp? warp;

    protected override void Start()
    {
        warp = Element.AddComponent<MeshWarp>();
        warp.Wavelength = 70;
        warp.Seed = 5;
    }

    protected override void Update()
    {
        t += Host?.Time.UnscaledDeltaTime ?? 0;
        if (t >= Seconds)
        {
            if (warp != null)
            {
                warp.Amplitude = 0;
                warp.Destroy();
                warp = null;
            }
            Element.Scale = System.Numerics.Vector2.One;
            Destroy();
            return;
        }
        float a = Math.Clamp(t / Seconds, 0, 1) * MathF.PI;
        if (warp != null) warp.Amplitude = GameUI.ReducedMotion ? 0 : 9 * MathF.Sin(a) * (0.7f + 0.3f * MathF.Sin(4.6f * t));
        float scale = 1 + 0.025f * MathF.Sin(a) * MathF.Sin(3.4f * t);
        Element.Scale = new System.Numerics.Vector2(scale, scale);
    }
}
