/*
 * Keeps colours as unclamped floats, so arithmetic may leave [0, 1] until To32 or ToByte brings
 * each channel into byte range.
 */
using System.Runtime.CompilerServices;

namespace Inkmire.Engine;

/// <summary>A linear float colour with straight alpha.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    /// <summary>
    /// Black underneath, so a Lerp halfway to White gives half-transparent grey, not white.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Clamps each channel to [0, 1], scales by 255 and rounds halves to even.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color32 To32() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Ties go to the even byte: 0.5 scales to 127.5 and returns 128.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(float v) =>
        (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Lerp(Color x, Color y, float t)
    {
        // Stops t = 1.5 from extrapolating past y.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Alpha multiplies too: 0.5 by 0.5 gives 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
}
