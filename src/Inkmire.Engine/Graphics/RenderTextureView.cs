namespace Inkmire.Engine;

/// <summary>
/// Draws the subtree of its element into <see cref="Target"/> instead of the screen, each frame,
/// before the screen is drawn: the element's rectangle fills the texture.
/// </summary>
public sealed class RenderTextureView : Component
{
    public RenderTexture? Target { get; set; }
    public Color ClearColor { get; set; } = Color.Clear;
}
