/*
 * Fades an image by interpolating the alpha of black over unscaled time. Run starts or restarts
 * the fade, and a non-null done marks it as running for Update.
 */
using Inkmire.Engine;

namespace Inkmire;

/// <summary>A full-screen black fade from one opacity to another (smoothstep), calling its action once at the end.</summary>
public sealed class Curtain : Component
{
    Image? image;
    float from, to, time, t;
    Action? done;

    public void Run(float from, float to, float time, Action done)
    {
        image ??= Element.GetComponent<Image>();
        this.from = from;
        this.to = to;
        this.time = time;
        this.done = done;
        t = 0;
        if (image != null) image.Color = new Color(0, 0, 0, from);
    }

    protected override void Update()
    {
        if (done == null) return;
        t += Host?.Time.UnscaledDeltaTime ?? 0f;
        float p = Ease.Progress(t, time);
        if (image != null) image.Color = new Color(0, 0, 0, from + (to - from) * Ease.Smooth(p));
        if (p < 1) return;
        var call = done;
        // Cleared before the call so that the action may start another Run without its new done
        // being wiped afterwards.
        done = null;
        call();
    }
}
