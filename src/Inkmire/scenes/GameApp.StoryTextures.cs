using Inkmire.Engine;

namespace Inkmire;

// The player's own drawings in the cutscenes: the story drawing and the newest saved work of a
// creature as textures of the page, and the white ink silhouette made from a drawing for glowing
// signs and keys. Pixel arrays are bottom row first, as the engine keeps pictures.
public sealed partial class GameApp
{
    /// <summary>The PNG of the last story drawing, or null; its decoding starts on a task as it is given (see <see cref="DecodeAhead"/>).</summary>
    public byte[]? storyPng
    {
        get => storyBytes;
        set
        {
            storyBytes = value;
            DecodeAhead(value);
        }
    }

    byte[]? storyBytes;

    // The drawing decoded on a task, kept for the textures made of it: the bytes it is of (by
    // reference) and the decoding. One at a time; a new drawing drops the one before.
    (byte[] png, Task<(int width, int height, Color32[] pixels)> decode)? drawingDecode;

    /// <summary>
    /// Starts decoding the drawing <paramref name="png"/> on a task unless it is the one decoded or on its
    /// way already, so that the scene showing it first spends none of its frame on the decoding (some
    /// tens of milliseconds for a drawing under load); <see cref="StoryTexture"/> takes the pixels,
    /// waiting for them if they are still on their way. None (or no bytes) drops the one decoded.
    /// </summary>
    public void DecodeAhead(byte[]? png)
    {
        if (png == null || png.Length == 0)
        {
            drawingDecode = null;
            return;
        }
        if (drawingDecode is { } known && ReferenceEquals(known.png, png)) return;
        // The task reads only the bytes given: the same decoder as a drawing decoded in its frame.
        drawingDecode = (png, Task.Run(() => Png.Decode(png)));
    }

    // The drawing's pixels, bottom row first, from its decoding ahead (waited for while on its way) or
    // decoded now; each call has its own copy, for a texture of its own. Throws as the decoder does.
    (int width, int height, Color32[] pixels) DrawingPixels(byte[] png)
    {
        if (drawingDecode is { } known && ReferenceEquals(known.png, png))
        {
            var (w, h, pixels) = known.decode.GetAwaiter().GetResult();
            return (w, h, (Color32[])pixels.Clone());
        }
        return Png.Decode(png);
    }

    // Scratch rows of the ink smoothing, kept so that repeated smoothing allocates nothing.
    float[] inkValues = [];
    float[] inkBlur = [];

    /// <summary>A texture of the page decoded from <paramref name="png"/> (the story drawing when null); none without bytes or when they do not decode.</summary>
    public Texture? StoryTexture(byte[]? png = null)
    {
        var bytes = png ?? storyPng;
        if (bytes == null || bytes.Length == 0) return null;
        Texture texture;
        try
        {
            var (w, h, pixels) = DrawingPixels(bytes);
            texture = new Texture(w, h, pixels);
        }
        catch (InvalidDataException)
        {
            return null;
        }
        texture.Wrap = TextureWrap.Clamp;
        ownedTextures.Add(texture);
        return texture;
    }

    static bool Readable(Texture? t) => t != null && !t.IsDestroyed && t is not RenderTexture;

    /// <summary>
    /// A white silhouette of a drawing's ink, owned by the page: a drawing with transparency keeps its
    /// alpha; an opaque one counts its dark strokes as ink and its paper as none. A texture that cannot
    /// be read comes back unchanged.
    /// </summary>
    public Texture? InkMask(Texture? source)
    {
        if (!Readable(source)) return source;
        var mask = new Texture(source!.Width, source.Height) { Wrap = TextureWrap.Clamp, Name = "Ink mask" };
        InkMask(source.Pixels, mask.Pixels);
        mask.Apply();
        ownedTextures.Add(mask);
        return mask;
    }

    /// <summary>The silhouette pass over pixel arrays of one size.</summary>
    public static void InkMask(ReadOnlySpan<Color32> from, Span<Color32> to)
    {
        bool transparent = false;
        foreach (var p in from)
            if (p.a < 250)
            {
                transparent = true;
                break;
            }
        for (int i = 0; i < from.Length; i++)
        {
            var p = from[i];
            float k = 1f;
            if (!transparent)
            {
                int m = Math.Min(p.r, Math.Min(p.g, p.b));
                float u = Math.Clamp((1f - m / 255f) * 1.6f, 0f, 1f);
                k = u * u * (3f - 2f * u);
            }
            to[i] = new Color32(255, 255, 255, (byte)MathF.Floor(k * p.a));
        }
    }

    /// <summary>
    /// Smooths a silhouette made on this page in place: its alpha blurred twice by a 5-tap box across
    /// and down, then sharpened again (clear below 0.25, opaque above 0.6). Any other texture comes back untouched.
    /// </summary>
    public Texture? SmoothInk(Texture? mask)
    {
        if (!Readable(mask) || !ownedTextures.Contains(mask!)) return mask;
        int n = mask!.Width * mask.Height;
        if (inkValues.Length < n)
        {
            inkValues = new float[n];
            inkBlur = new float[n];
        }
        SmoothInk(mask.Pixels, mask.Width, mask.Height, inkValues, inkBlur);
        mask.Apply();
        return mask;
    }

    /// <summary>The smoothing pass over a bottom-first pixel array, with two scratch arrays of at least width × height.</summary>
    public static void SmoothInk(Span<Color32> pixels, int width, int height, float[] values, float[] scratch)
    {
        int n = width * height;
        for (int i = 0; i < n; i++) values[i] = pixels[i].a / 255f;
        for (int pass = 0; pass < 2; pass++)
        {
            BoxRows(values, scratch, width, height);
            BoxColumns(scratch, values, width, height);
        }
        for (int i = 0; i < n; i++)
        {
            float u = Math.Clamp((values[i] - 0.25f) / 0.35f, 0f, 1f);
            float k = u * u * (3f - 2f * u);
            pixels[i] = new Color32(255, 255, 255, (byte)MathF.Floor(255f * k));
        }
    }

    // Mean of each value and its two neighbours on either side along the row, edges clamped.
    static void BoxRows(float[] from, float[] to, int width, int height)
    {
        int last = width - 1;
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                float sum = 0;
                for (int d = -2; d <= 2; d++) sum += from[row + Math.Clamp(x + d, 0, last)];
                to[row + x] = sum * 0.2f;
            }
        }
    }

    static void BoxColumns(float[] from, float[] to, int width, int height)
    {
        int last = height - 1;
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            int r0 = Math.Max(y - 2, 0) * width, r1 = Math.Max(y - 1, 0) * width;
            int r3 = Math.Min(y + 1, last) * width, r4 = Math.Min(y + 2, last) * width;
            for (int x = 0; x < width; x++)
                to[row + x] = (from[r0 + x] + from[r1 + x] + from[row + x] + from[r3 + x] + from[r4 + x]) * 0.2f;
        }
    }

    /// <summary>The newest saved gallery work of creature <paramref name="id"/>, or null; an unreadable artwork folder counts as no work.</summary>
    public ArtworkRecord? LatestWork(string id)
    {
        List<ArtworkRecord> saved;
        try
        {
            saved = store.List();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        ArtworkRecord? best = null;
        foreach (var work in GalleryWorks(saved))
        {
            if (work.creatureId != id) continue;
            if (best == null || string.CompareOrdinal(work.createdAt, best.createdAt) > 0) best = work;
        }
        return best;
    }

    /// <summary>A texture of the page showing a saved drawing; none for none, a missing or unreadable file, or an invalid id.</summary>
    public Texture? EndingLoad(ArtworkRecord? work)
    {
        if (work == null) return null;
        Texture texture;
        try
        {
            texture = store.Load(work, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
        ownedTextures.Add(texture);
        return texture;
    }
}
