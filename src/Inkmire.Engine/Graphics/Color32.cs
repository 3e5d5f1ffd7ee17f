namespace Inkmire.Engine;

/// <summary>An 8-bit RGBA colour with straight alpha; the element type of every picture array.</summary>
public record struct Color32(byte r, byte g, byte b, byte a)
{
    public readonly Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
