using System.Numerics;

namespace Inkmire;

/// <summary>Slides an element in from an offset while fading it in, over 0.34 s after a delay, then removes itself.</summary>
public sealed class OrderIntro : Entrance
{
    public const float Length = 0.34f;

    public void Setup(Vector2 offset, float delay) => Begin(offset, delay, Length);
}
