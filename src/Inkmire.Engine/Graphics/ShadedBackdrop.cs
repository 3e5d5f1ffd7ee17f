using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// A frame that starts with a flat colour over the whole target, then an opaque picture laid texel for
/// pixel at one alpha (a backdrop fading in, whole or in parts cut by clip rectangles, as around what is
/// drawn opaque over it), then a flat shade over all of it at one colour: every pixel the backdrop
/// draws is the same sum of the ground, its own texel and the shade, and every other one the ground
/// under the shade, one flat colour. A backend may clear to that colour and paint the backdrop's
/// pixels in one pass that works out the sum (see the window backend) instead of blending the whole
/// target twice.
/// </summary>
public static class ShadedBackdrop
{
    /// <summary>
    /// The backdrop's first batch when the pass's first visible batch (<paramref name="first"/> from
    /// <paramref name="firstIndex"/>) is such a ground and the batches after it are the backdrop's
    /// (<paramref name="parts"/> of them, each one rectangle, the same one, in a clip rectangle of its
    /// own when there are more than one) and then its shade, one rectangle over the whole target with
    /// nothing else in its batch; else -1. <paramref name="flipped"/> says whether the backdrop's
    /// texel rows run down the target rather than up it (its texel for a pixel is then the row as far
    /// from the top as the pixel from the bottom).
    /// </summary>
    public static int Find(DrawList list, in DrawPass pass, int first, int firstIndex, out int parts, out bool flipped) => FindIn(list, pass, first, firstIndex, out parts, out flipped);

    /// <summary>As <see cref="Find(DrawList, in DrawPass, int, int, out int, out bool)"/>, its parts and rows aside.</summary>
    public static int Find(DrawList list, in DrawPass pass, int first, int firstIndex) => FindIn(list, pass, first, firstIndex, out _, out _);

    static int FindIn(DrawList list, in DrawPass pass, int first, int firstIndex, out int parts, out bool flipped)
    {
        flipped = false;
        parts = 0;
        int end = pass.BatchStart + pass.BatchCount;
        if (first + 2 >= end) return -1;
        var ground = list.Batches[first];
        // The ground: the white texture's rectangle over the whole target at full alpha, last in its batch.
        if (ground.Texture != Texture.White || ground.IndexStart + ground.IndexCount - firstIndex != 6) return -1;
        if (!Plain(list, ground, firstIndex, pass, clipped: false) || list.Vertices[list.Indices[firstIndex]].Color.a != 255) return -1;
        var backdrop = list.Batches[first + 1];
        int n = 1;
        while (first + 1 + n < end && Part(list, list.Batches[first + 1 + n], backdrop)) n++;
        if (first + 1 + n >= end) return -1;
        var shade = list.Batches[first + 1 + n];
        if (!Plain(list, backdrop, backdrop.IndexStart, pass, clipped: true) || !Plain(list, shade, shade.IndexStart, pass, clipped: false)) return -1;
        // Parts that share a pixel would blend the backdrop twice there.
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (Overlap(Pixels(list.Batches[first + 1 + i].Clip), Pixels(list.Batches[first + 1 + j].Clip))) return -1;
        if (backdrop.IndexCount != 6 || shade.IndexCount != 6 || shade.Texture != Texture.White) return -1;
        if (!list.TilesTarget(shade.IndexStart, pass.Width, pass.Height)) return -1;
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
        parts = n;
        return first + 1;
    }

    // A batch that draws plainly: no mask, material or soft edge, no clip narrower than the target
    // unless `clipped`, and from `at` on one rectangle with every corner of one colour.
    static bool Plain(DrawList list, in DrawBatch batch, int at, in DrawPass pass, bool clipped)
    {
        if (batch.Kind != DrawBatchKind.Draw || batch.MaskDepth != 0 || batch.Material != null || batch.Soft != Vector4.Zero) return false;
        if (batch.Clipped && !clipped && (batch.Clip.XMin > 0 || batch.Clip.YMin > 0 || batch.Clip.XMax < pass.Width || batch.Clip.YMax < pass.Height)) return false;
        if (batch.Texture is not { IsDestroyed: false } || at + 6 > batch.IndexStart + batch.IndexCount) return false;
        var colour = list.Vertices[list.Indices[at]].Color;
        for (int i = 0; i < 6; i++)
        {
            var v = list.Vertices[list.Indices[at + i]];
            if (!v.Color.Equals(colour)) return false;
        }
        return true;
    }

    /// <summary>The pixels a clip rectangle lets through, as a backend's scissor takes them: whole pixels out from its edges.</summary>
    public static (int x0, int y0, int x1, int y1) Pixels(in Rect clip) =>
        ((int)MathF.Floor(clip.XMin), (int)MathF.Floor(clip.YMin), (int)MathF.Ceiling(clip.XMax), (int)MathF.Ceiling(clip.YMax));

    static bool Overlap((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
        a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;

    // Whether `batch` is another part of the backdrop drawn first as `part`: the same triangles of the
    // same texture in a clip rectangle of its own (the parts a graphic is drawn in around its bare parts).
    static bool Part(DrawList list, in DrawBatch batch, in DrawBatch part)
    {
        if (batch.Texture != part.Texture || !batch.Clipped || !part.Clipped || batch.IndexCount != 6 || part.IndexCount != 6) return false;
        if (batch.Kind != part.Kind || batch.MaskDepth != part.MaskDepth || batch.Material != part.Material || batch.Soft != part.Soft) return false;
        for (int i = 0; i < 6; i++)
        {
            var a = list.Vertices[list.Indices[batch.IndexStart + i]];
            var b = list.Vertices[list.Indices[part.IndexStart + i]];
            if (a.Position != b.Position || a.Uv != b.Uv || !a.Color.Equals(b.Color)) return false;
        }
        return true;
    }
}
