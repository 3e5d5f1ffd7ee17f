namespace Inkmire.Engine;

/// <summary>
/// The one place where picture rows change order. Textures hold pixels bottom row first (y up,
/// as the picture is shown); PNG files and raylib images hold them top row first.
/// </summary>
public static class PixelRows
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/> with the row order reversed (either direction).</summary>
    public static void Flip<T>(ReadOnlySpan<T> source, Span<T> target, int width, int height)
    {
        if (source.Length < width * height || target.Length < width * height)
            throw new ArgumentException("The pixel arrays are smaller than width × height.");
        for (int y = 0; y < height; y++)
            source.Slice(y * width, width).CopyTo(target.Slice((height - 1 - y) * width, width));
    }

    /// <summary>A new array holding the rows of <paramref name="source"/> in reverse order.</summary>
    public static T[] Flipped<T>(ReadOnlySpan<T> source, int width, int height)
    {
        var result = new T[width * height];
        Flip(source, result, width, height);
        return result;
    }
}
