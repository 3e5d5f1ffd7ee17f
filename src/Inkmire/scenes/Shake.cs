using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>A decaying shake of an element about where it stood, in unscaled time; it puts the element back and removes itself at the end.</summary>
public sealed class Shake : Component
{
    public float amount;
    public float seconds;
    public float t;
    public Vector2 home;
    public Element? rect;

    /// <summary>Starts shaking by <paramref name="amount"/> pixels for <paramref name="seconds"/>.</summary>
    public void Setup(float amount, float seconds)
    {
        this.amount = amount;
        this.seconds = seconds;
        t = 0;
        rect = Element;
        home = Element.AnchoredPosition;
    }

    protected override void Update()
    {
        if (rect == null || rect.IsDestroyed)
        {
            Destroy();
            return;
        }
        t += Host?.Time.UnscaledDeltaTime ?? 0;
        if (t >= seconds)
        {
            rect.AnchoredPosition = home;
            Destroy();
            return;
        }
        float f = 1 - t / seconds;
        rect.AnchoredPosition = home + new Vector2(amount * MathF.Sin(70 * t) * f, 0.4f * amount * MathF.Cos(53 * t) * f);
    }
}
