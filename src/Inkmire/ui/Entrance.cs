using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// An element's entrance: after a delay it eases (ease-out) from its home plus a start offset to
/// its home while fading in, then the component removes itself; under reduced motion the element
/// is at home and opaque at once. A length of 0 or less arrives on the first frame.
/// </summary>
public abstract class Entrance : Component
{
    OpacityGroup group = null!;
    Element? rect;
    Vector2 home, start;
    protected float delay, length, t;

    protected void Begin(Vector2 start, float delay, float length)
    {
        rect = Element;
        home = rect.AnchoredPosition;
        this.start = start;
        this.delay = delay;
        this.length = length;
        group = Element.GetComponent<OpacityGroup>() ?? Element.AddComponent<OpacityGroup>();
        group.Alpha = GameUI.ReducedMotion ? 1 : 0;
        if (!GameUI.ReducedMotion) rect.AnchoredPosition = home + start;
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
        float p = Ease.Progress(t - delay, length), e = Ease.Out(p);
        group.Alpha = e;
        rect.AnchoredPosition = home + start * (1 - e);
        if (p >= 1) Destroy();
    }
}
