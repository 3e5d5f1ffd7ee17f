namespace Inkmire.Engine;

/// <summary>
/// Draws the subtree of its element into <see cref="Target"/> instead of the screen, each frame,
/// before the screen is drawn: the element's rectangle fills the texture. What it draws there is
/// not on the screen, so it takes no pointer hits.
/// </summary>
public sealed class RenderTextureView : Component, IHitFilter
{
    public RenderTexture? Target { get; set; }
    public Color ClearColor { get; set; } = Color.Clear;

    public bool AcceptsHit(System.Numerics.Vector2 screenPoint) => false;
}
