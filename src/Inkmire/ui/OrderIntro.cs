using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Slides an element in from an offset while fading it in, over 0.34 s after a delay, then removes itself.</summary>
public sealed class OrderIntro : Component
{
    public const float Length = 0.34f;

    OpacityGroup group = null!;
    Element rect = null!;
    Vector2 home, offset;
    float delay, t;

    public void Setup(Vector2 offset, float delay)
    {
        rect = Element;
        home = rect.AnchoredPosition;
        this.offset = offset;
        this.delay = delay;
        group = Element.GetComponent<OpacityGroup>() ?? Element.AddComponent<OpacityGroup>();
        group.Alpha = GameUI.ReducedMotion ? 1 : 0;
        if (!GameUI.ReducedMotion) rect.AnchoredPosition = home + offset;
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
        float p = Ease.Progress(t - delay, Length), e = Ease.Out(p);
        group.Alpha = e;
        rect.AnchoredPosition = home + offset - offset * e;
        if (p >= 1) Destroy();
    }
}
