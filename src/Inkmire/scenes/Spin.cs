using Inkmire.Engine;

namespace Inkmire;

/// <summary>A slow spin of an element, <see cref="Speed"/> degrees a second of unscaled time.</summary>
public sealed class Spin : Component
{
    public float Speed;

    protected override void Update() => Element.Rotation += Speed * (Host?.Time.UnscaledDeltaTime ?? 0);
}
