using Inkmire.Engine;

namespace Inkmire.Tests.Scenes;

/// <summary>Pictures of a figure for the tests of what a scene leaves undrawn under her.</summary>
static class FigurePictures
{
    /// <summary>
    /// A <paramref name="width"/>×<paramref name="height"/> picture, clear but for an opaque body (columns
    /// <paramref name="left"/> to <paramref name="right"/>, rows <paramref name="top"/> to <paramref name="bottom"/>,
    /// ends excluded) and translucent rows of <paramref name="veilAlpha"/> beside it, every <paramref name="veilEvery"/>
    /// rows from <paramref name="veilTop"/> to <paramref name="veilBottom"/> and from column <paramref name="veilLeft"/>
    /// to <paramref name="veilRight"/>: the body paints over what lies under it, the veils do not.
    /// </summary>
    public static Texture BodyAndVeils(int width, int height, Color32 colour, (int left, int right, int top, int bottom) body,
        (int left, int right, int top, int bottom, int every) veils, byte veilAlpha)
    {
        var picture = new Texture(width, height);
        for (int y = body.top; y < body.bottom; y++)
            for (int x = body.left; x < body.right; x++) picture.SetPixel(x, y, colour);
        var veil = new Color32(colour.r, colour.g, colour.b, veilAlpha);
        for (int y = veils.top; y < veils.bottom; y += veils.every)
            for (int x = veils.left; x < veils.right; x++)
                if (x < body.left || x >= body.right) picture.SetPixel(x, y, veil);
        picture.Apply();
        return picture;
    }

    /// <summary>
    /// Whether every texel of <paramref name="picture"/> within a texel of the point <paramref name="p"/>
    /// of the screen is opaque, as <paramref name="shown"/> spreads the picture over its rectangle: there
    /// it paints every pixel over with its own, a smooth sample reading only such texels.
    /// </summary>
    public static bool OpaqueRound(Graphic shown, Texture picture, System.Numerics.Vector2 p) => OpaqueRound(shown.Element.WorldBounds, picture, p);

    /// <summary>As <see cref="OpaqueRound(Graphic, Texture, System.Numerics.Vector2)"/>, the picture spread over <paramref name="b"/> on the screen.</summary>
    public static bool OpaqueRound(Rect b, Texture picture, System.Numerics.Vector2 p)
    {
        int w = picture.Width, h = picture.Height;
        float u = (p.X - b.XMin) / b.Width * w, v = (p.Y - b.YMin) / b.Height * h;
        for (int ty = (int)MathF.Floor(v - 1); ty <= (int)MathF.Floor(v + 1); ty++)
            for (int tx = (int)MathF.Floor(u - 1); tx <= (int)MathF.Floor(u + 1); tx++)
                if ((uint)tx >= w || (uint)ty >= h || picture.GetPixel(tx, ty).a != 255) return false;
        return true;
    }
}
