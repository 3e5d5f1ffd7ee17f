using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The two static helpers that go with the stage effect components.
public sealed partial class GameApp
{
    /// <summary>Shakes <paramref name="target"/> once; nothing for none or under reduced motion.</summary>
    public static void ShakeOnce(Element? target, float amount, float seconds)
    {
        if (target == null || GameUI.ReducedMotion) return;
        target.AddComponent<Shake>().Setup(amount, seconds);
    }

    /// <summary>
    /// Scales <paramref name="rect"/> uniformly about the point at fractions <paramref name="pivot"/>
    /// of its rectangle (x from the left, y from the bottom), <paramref name="home"/> being its unscaled anchored position.
    /// </summary>
    public static void ScaleAbout(Element rect, Vector2 home, float scale, Vector2 pivot)
    {
        var size = rect.Rect.Size;
        rect.Scale = new Vector2(scale, scale);
        rect.AnchoredPosition = new Vector2(home.X + pivot.X * size.X * (1 - scale), home.Y - (1 - pivot.Y) * size.Y * (1 - scale));
    }
}
