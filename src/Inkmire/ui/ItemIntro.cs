using System.Numerics;

namespace Inkmire;

/// <summary>Raises an element by 12 units into place while fading it in, after a delay, then removes itself.</summary>
public sealed class ItemIntro : Entrance
{
    public void Setup(float delay, float length = 0.22f) => Begin(new Vector2(0, -12), delay, length);

    /// <summary>Shows the end state on the next frame.</summary>
    public void Finish()
    {
        delay = 0;
        t = length;
    }
}
