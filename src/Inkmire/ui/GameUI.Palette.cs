using Inkmire.Engine;

namespace Inkmire;

/// <summary>The interface kit's shared palette (only the colours the sprite painters read so far).</summary>
public partial class GameUI
{
    public static readonly Color Cream = Rgb(0xF4EDDF);
    public static readonly Color Surface = Rgb(0xFAF9F6);
    public static readonly Color Shade = new(0.024f, 0.07f, 0.078f, 0.55f);

    private static Color Rgb(int rgb) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
}
