namespace Inkmire.Engine;

/// <summary>What a texture shows outside [0, 1] texture coordinates.</summary>
public enum TextureWrap
{
    Clamp,
    Repeat,
}
