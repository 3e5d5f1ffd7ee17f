using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// A rectangle of a texture drawn by images. Several sprites may share one texture. <see cref="Rect"/>
/// is in texture pixels from the bottom-left; <see cref="Border"/> (left, bottom, right, top, in
/// pixels) marks the parts that nine-slicing and tiling keep unstretched. At the canvas's 100
/// reference pixels per unit a sprite of <see cref="PixelsPerUnit"/> p shows 100 / p units per pixel.
/// </summary>
public sealed class Sprite
{
    /// <summary>Pixels per unit at which a sprite shows one texture pixel per canvas unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = ReferencePixelsPerUnit, Vector4 border = default)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        if (rect.XMin < 0 || rect.YMin < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height || rect.IsEmpty)
            throw new ArgumentOutOfRangeException(nameof(rect), "The sprite's rectangle must lie inside its texture.");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite on the whole texture, pivot at its centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = ReferencePixelsPerUnit, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    public string Name { get; set; } = "";
    public Texture Texture { get; }
    public Rect Rect { get; }
    /// <summary>Normalised pivot within <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>Texture coordinates (xMin, yMin, xMax, yMax) of the whole rectangle.</summary>
    public Vector4 OuterUv => new(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>Texture coordinates (xMin, yMin, xMax, yMax) of the part inside the border.</summary>
    public Vector4 InnerUv => new(
        (Rect.XMin + Border.X) / Texture.Width, (Rect.YMin + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);

    /// <summary>The size in canvas units at pixels-per-unit multiplier 1.</summary>
    public Vector2 UnitSize => Rect.Size * (ReferencePixelsPerUnit / PixelsPerUnit);

    /// <summary>The alpha of the pixel under normalised coordinates within <see cref="Rect"/> (0 outside).</summary>
    public float AlphaAt(Vector2 normalised)
    {
        if (normalised.X < 0 || normalised.Y < 0 || normalised.X > 1 || normalised.Y > 1) return 0;
        int x = Math.Clamp((int)(Rect.XMin + normalised.X * Rect.Width), 0, Texture.Width - 1);
        int y = Math.Clamp((int)(Rect.YMin + normalised.Y * Rect.Height), 0, Texture.Height - 1);
        return Texture.GetPixel(x, y).a / 255f;
    }
}
