using Inkmire.Engine;

namespace Inkmire;

/// <summary>Pulses its graphic's opacity between 0.2 and 1 (opaque under reduced motion).</summary>
public sealed class Pulse : Component
{
    Graphic? graphic;

    protected override void Awake() => graphic = Element.GetComponent<Graphic>();

    protected override void Update()
    {
        if (graphic == null) return;
        float t = (float)(Host?.Time.UnscaledTime ?? 0);
        graphic.Color = graphic.Color.WithAlpha(GameUI.ReducedMotion ? 1 : 0.6f + 0.4f * MathF.Sin(4 * t));
    }
}
