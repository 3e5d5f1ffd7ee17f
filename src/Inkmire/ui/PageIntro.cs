using Inkmire.Engine;

namespace Inkmire;

/// <summary>Fades a page in over 0.2 s (ease-out), then removes itself; opaque at once under reduced motion.</summary>
public sealed class PageIntro : Component
{
    OpacityGroup group = null!;
    float t;

    protected override void Awake()
    {
        group = Element.GetComponent<OpacityGroup>() ?? Element.AddComponent<OpacityGroup>();
        group.Alpha = GameUI.ReducedMotion ? 1 : 0;
    }

    protected override void Update()
    {
        if (GameUI.ReducedMotion)
        {
            group.Alpha = 1;
            Destroy();
            return;
        }
        t = MathF.Min(1, t + (Host?.Time.UnscaledDeltaTime ?? 0f) / 0.2f);
        group.Alpha = Ease.Out(t);
        if (t >= 1) Destroy();
    }
}
