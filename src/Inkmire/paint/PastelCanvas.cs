using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// A straight-alpha picture of any size (bottom row first) that the oil-pastel brush paints on
/// exactly as it paints the drawing canvas: the same bristles, pigment mixing and paper tooth.
/// The picture bake paints its scenes on these; strokes are scripted and use no clock.
/// </summary>
public sealed class PastelCanvas
{
    readonly PaintSurface surface;

    public PastelCanvas(int width, int height)
    {
        surface = new PaintSurface(width, height);
        Width = width;
        Height = height;
    }

    PastelCanvas(PaintSurface surface, int width, int height)
    {
        this.surface = surface;
        Width = width;
        Height = height;
    }

    /// <summary>
    /// A canvas of its own that holds this one's picture and pastel and goes on exactly as this one
    /// would: the same strokes on both paint the same pixels. For pictures that share their first strokes.
    /// </summary>
    public PastelCanvas Copy() => new(surface.CopyCanvas(), Width, Height);

    public int Width { get; }
    public int Height { get; }

    /// <summary>The picture, bottom row first, straight alpha; callers may read and write it between strokes.</summary>
    public Color32[] Pixels => surface.Pixels;

    /// <summary>How much pastel lies on each pixel (0..255); the brush picks colour up where there is some.</summary>
    public byte[] Paint => surface.PaintAmounts;

    /// <summary>
    /// Replaces the picture with an underpainting, laid as thick as its alpha times
    /// <paramref name="body"/> (0: a dry wash the brush glides over, 1: soft pastel it smears).
    /// </summary>
    public void Lay(ReadOnlySpan<Color32> picture, float body)
    {
        if (picture.Length != Pixels.Length) throw new ArgumentException("The underpainting has the canvas's size.", nameof(picture));
        picture.CopyTo(Pixels);
        var paint = Paint;
        for (int i = 0; i < paint.Length; i++) paint[i] = (byte)Math.Clamp(MathF.Round(picture[i].a * body), 0, 255);
    }

    /// <summary>A stroke through <paramref name="points"/> (pixels, y counted from the bottom row).</summary>
    public void Stroke(IReadOnlyList<Vector2> points, Color color, float radius) => surface.Stroke(points, color, radius);

    public void Stroke(Vector2 from, Vector2 to, Color color, float radius) => surface.Stroke(from, to, color, radius);
}
