using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Raises an element by 12 units into place while fading it in, after a delay, then removes itself.</summary>
public sealed class ItemIntro : Component
{
    OpacityGroup group = null!;
    Element rect = null!;
    Vector2 home;
    float delay, length = 0.22f, t;

    public void Setup(float delay, float length = 0.22f)
    {
        rect = Element;
        home = rect.AnchoredPosition;
        this.delay = delay;
        this.length = length;
        group = Element.GetComponent<OpacityGroup>() ?? Element.AddComponent<OpacityGroup>();
        group.Alpha = GameUI.ReducedMotion ? 1 : 0;
        if (!GameUI.ReducedMotion) rect.AnchoredPosition = home - new Vector2(0, 12);
    }

    /// <summary>Shows the end state on the next frame.</summary>
    public void Finish()
    {
        delay = 0;
        t = length;
    }

    protected override void Update()
    {
        if (rect == null) return;
        if (GameUI.ReducedMotion)
        {
            group.Alpha = 1;
            rect.AnchoredPosition = home;
            Destroy();
            return;
        }
        t += Host?.Time.UnscaledDeltaTime ?? 0f;
        float p = Ease.Progress(t - delay, length);
        group.Alpha = Ease.Out(p);
        float fall = 1 - p;
        rect.AnchoredPosition = home - new Vector2(0, 12 * fall * fall * fall);
        if (p >= 1) Destroy();
    }
}
