using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// A zoom of an element from one scale to another (ease-out) while it glides from a start to its home
/// position (ease-out cubic), scaling about its horizontal centre at 22 % of its height from the top,
/// where a portrait's face is. Removes itself when both are done. Under reduced motion it stays at
/// its home and first scale.
/// </summary>
public sealed class Zoom : Component
{
    public Vector2 home;
    public Vector2 start;
    public float from;
    public float to;
    public float seconds;
    public float t;
    public Element? rect;
    public float move = 0.35f;

    /// <summary>How long the zoom runs: the scale time, or the glide time when it is longer and there is a glide.</summary>
    public float Length => MathF.Max(seconds, Vector2.Distance(start, home) > 1e-5f ? move : 0);

    public void Setup(Vector2 home, float from, float to, float seconds, Vector2? start = null, float moveSeconds = 0.35f)
    {
        rect = Element;
        this.home = home;
        this.start = GameUI.ReducedMotion ? home : start ?? home;
        this.from = from;
        this.to = GameUI.ReducedMotion ? from : to;
        this.seconds = seconds;
        move = moveSeconds;
        t = 0;
        Apply();
    }

    protected override void Update()
    {
        if (rect == null || rect.IsDestroyed)
        {
            Destroy();
            return;
        }
        if (Length > 0)
        {
            t += Host?.Time.UnscaledDeltaTime ?? 0;
            Apply();
        }
        if (t >= Length) Destroy();
    }

    void Apply()
    {
        if (rect == null) return;
        float p = seconds <= 0 ? 1 : Math.Clamp(t / seconds, 0, 1);
        float q = move <= 0 ? 1 : Math.Clamp(t / move, 0, 1);
        float scale = from + (to - from) * (1 - (1 - p) * (1 - p));
        rect.Scale = new Vector2(scale, scale);
        float g = 1 - (1 - q) * (1 - q) * (1 - q);
        var at = start + (home - start) * g;
        var size = rect.Rect.Size;
        rect.AnchoredPosition = new Vector2(at.X + 0.5f * size.X * (1 - scale), at.Y - 0.22f * size.Y * (1 - scale));
    }
}
