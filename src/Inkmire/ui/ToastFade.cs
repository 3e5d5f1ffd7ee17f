using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>A toast's entrance (rising 16 units while fading in) and its timed exit, after which the toast is destroyed.</summary>
public sealed class ToastFade : Component
{
    public const float In = 0.24f;
    public const float Out = 0.3f;

    OpacityGroup group = null!;
    Element rect = null!;
    Vector2 home;
    float seconds, t;

    /// <summary>Shows the toast for <paramref name="seconds"/>; 0 or less keeps it until its owner removes it.</summary>
    public void Setup(float seconds)
    {
        this.seconds = seconds;
        rect = Element;
        home = rect.AnchoredPosition;
        group = Element.AddComponent(new OpacityGroup { Alpha = 0, BlocksHits = false, Interactable = false });
    }

    protected override void Update()
    {
        t += Host?.Time.UnscaledDeltaTime ?? 0f;
        float p = 1 - MathF.Pow(1 - MathF.Min(t / In, 1), 3);
        float fade = seconds > 0 ? Math.Clamp((seconds - t) / Out, 0f, 1f) : 1f;
        group.Alpha = p * fade;
        // Under reduced motion the toast still fades but does not rise.
        rect.AnchoredPosition = GameUI.ReducedMotion ? home : home + new Vector2(0, -16 * (1 - p));
        if (seconds > 0 && t >= seconds) Element.Destroy();
    }
}
