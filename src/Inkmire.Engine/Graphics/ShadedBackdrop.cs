using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// A frame that starts with a flat colour over the whole target, then an opaque picture over all of
/// it, texel for pixel, at one alpha (a backdrop fading in), then a flat shade over all of it at one
/// colour: every pixel of the three is the same sum of the ground, its own texel and the shade, so a
/// backend may paint them in one pass that works out that sum (see the window backend) instead of
/// blending the whole target twice.
/// </summary>
public static class ShadedBackdrop
{
    /// <summary>
    /// The backdrop's batch when the pass's first visible batch (<paramref name="first"/> from
    /// <paramref name="firstIndex"/>) is such a ground and the two batches after it are the backdrop
    /// and its shade, each one rectangle over the whole target with nothing else in its batch; else -1.
    /// <paramref name="flipped"/> says whether the backdrop's texel rows run down the target rather
    /// than up it (its texel for a pixel is then the row as far from the top as the pixel from the bottom).
    /// </summary>
    public static int Find(DrawList list, in DrawPass pass, int first, int firstIndex) => Find(list, pass, first, firstIndex, out _);

    /// <inheritdoc cref="Find(DrawList, in DrawPass, int, int)"/>
    public static int Find(DrawList list, in DrawPass pass, int first, int firstIndex, out bool flipped)
    {
        flipped = false;
        int end = pass.BatchStart + pass.BatchCount;
        if (first + 2 >= end) return -1;
        var ground = list.Batches[first];
        // The ground: the white texture's rectangle over the whole target at full alpha, last in its batch.
        if (ground.Texture != Texture.White || ground.IndexStart + ground.IndexCount - firstIndex != 6) return -1;
        if (!Plain(list, ground, firstIndex, pass) || list.Vertices[list.Indices[firstIndex]].Color.a != 255) return -1;
        var backdrop = list.Batches[first + 1];
        var shade = list.Batches[first + 2];
        if (!Plain(list, backdrop, backdrop.IndexStart, pass) || !Plain(list, shade, shade.IndexStart, pass)) return -1;
        if (backdrop.IndexCount != 6 || shade.IndexCount != 6 || shade.Texture != Texture.White) return -1;
        // The backdrop's own texels untinted: an opaque picture the target's size laid texel for pixel.
        var texture = backdrop.Texture;
        if (texture is RenderTexture or AlphaTexture || texture == Texture.White || !texture.Opaque) return -1;
        if (texture.Width != pass.Width || texture.Height != pass.Height) return -1;
        var c = list.Vertices[list.Indices[backdrop.IndexStart]].Color;
        if (c.r != 255 || c.g != 255 || c.b != 255) return -1;
        for (int i = 0; i < 6; i++)
        {
            var v = list.Vertices[list.Indices[backdrop.IndexStart + i]];
            float u = v.Position.X / pass.Width, w = v.Position.Y / pass.Height;
            if (v.Uv.X != u) return -1;
            if (i == 0) flipped = v.Uv.Y != w;
            if (v.Uv.Y != (flipped ? 1 - w : w)) return -1;
        }
        return first + 1;
    }

    // A batch that draws plainly over the whole target: no mask, material, soft edge or narrowing
    // clip, and from `at` on one rectangle over the whole target, every corner of one colour.
    static bool Plain(DrawList list, in DrawBatch batch, int at, in DrawPass pass)
    {
        if (batch.Kind != DrawBatchKind.Draw || batch.MaskDepth != 0 || batch.Material != null || batch.Soft != Vector4.Zero) return false;
        if (batch.Clipped && (batch.Clip.XMin > 0 || batch.Clip.YMin > 0 || batch.Clip.XMax < pass.Width || batch.Clip.YMax < pass.Height)) return false;
        if (batch.Texture is not { IsDestroyed: false } || at + 6 > batch.IndexStart + batch.IndexCount) return false;
        var colour = list.Vertices[list.Indices[at]].Color;
        for (int i = 0; i < 6; i++)
        {
            var v = list.Vertices[list.Indices[at + i]];
            if (!v.Color.Equals(colour)) return false;
        }
        return list.TilesTarget(at, pass.Width, pass.Height);
    }
}
