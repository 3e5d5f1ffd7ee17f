namespace Inkmire.Engine;

/// <summary>
/// A texture that is drawn into: an element with a <see cref="RenderTextureView"/> draws its
/// subtree here each frame, and graphics show it like any texture. Its <see cref="Texture.Pixels"/>
/// are only filled by <see cref="Host.ReadPixels"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, TextureFilter filter = TextureFilter.Bilinear) : base(width, height, null, filter) { }
}
