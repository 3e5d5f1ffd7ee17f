/*
 * Animates two glow images and a portrait from a single level. Setup stores the images and the
 * portrait's resting position, then draws the first frame through Apply, which Update calls again
 * with the unscaled frame time. Level may be changed from outside at any moment; shown follows it
 * gradually and scales the alpha of haze and core.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>The red threat breathing behind the narration: haze and core pulse at the level, which climbs toward <see cref="Level"/>, and her silhouette bobs.</summary>
public sealed class SealThreatPulse : Component
{
    public Image? haze;
    public Image? core;
    public RawImage? thoth;
    public float began;
    public float clock;
    public float shown;
    public Vector2 home;
    public float Level;

    float Now => (float)(Host?.Time.Realtime ?? 0);

    public void Setup(Image haze, Image core, RawImage thoth, float level)
    {
        this.haze = haze;
        this.core = core;
        this.thoth = thoth;
        shown = Level = level;
        // Home and began must be set before Apply, which offsets the portrait from the one and
        // measures the fade from the other.
        home = thoth.Element.AnchoredPosition;
        began = Now;
        Apply(0);
    }

    protected override void Update() => Apply(Host?.Time.UnscaledDeltaTime ?? 0);

    void Apply(float dt)
    {
        // Until Setup has run, or once one of the three is destroyed, nothing is drawn and the
        // clock stands still.
        if (haze is not { IsDestroyed: false } || core is not { IsDestroyed: false } || thoth is not { IsDestroyed: false }) return;
        clock += dt;
        float fade, wave;
        if (GameUI.ReducedMotion)
        {
            shown = Level;
            fade = 1;
            wave = 0.5f;
        }
        else
        {
            // A change of level by 1 takes 1.2 seconds; Min and Max stop shown exactly at Level
            // from either side.
            float step = dt / 1.2f;
            shown = shown < Level ? MathF.Min(Level, shown + step) : MathF.Max(Level, shown - step);
            fade = Math.Clamp(Now - began, 0f, 1f);
            // Wave runs between 0 and 1 once in 2.4 seconds, so at full fade and level 1 the haze
            // alpha moves between 0.5 and 0.65.
            wave = 0.5f + 0.5f * MathF.Sin(clock * MathF.Tau / 2.4f);
        }
        haze.Color = new Color(0.78f, 0.08f, 0.16f, fade * (0.5f + 0.15f * wave) * shown);
        core.Color = new Color(1, 0.24f, 0.28f, fade * (0.2f + 0.1f * wave) * shown);
        thoth.Color = new Color(1, 0.82f, 0.84f, fade);
        thoth.Element.AnchoredPosition = GameUI.ReducedMotion ? home : home + new Vector2(0, 5 * MathF.Sin(1.1f * clock));
    }
}
