using Inkmire.Engine;

namespace Inkmire;

// The player's contract mark: the contract sign is drawn on a round paper whose red centre stays
// free of ink. A sign drawing becomes the mark burned onto the papers, pressed into the book cover
// and cut out of the logos. Pixel arrays are bottom row first, as the engine keeps pictures, and
// every formula below counts rows from the bottom unless it says otherwise.
public sealed partial class GameApp
{
    /// <summary>Radius of the contract centre disc as a fraction of a drawing's width.</summary>
    public static float ContractRadius => 21.52518f / BookMark.Z * 0.5f;

    /// <summary>Width of the ring around the centre, as a fraction of the drawing's width.</summary>
    public const float ContractRingWidth = 0.015625f;

    /// <summary>
    /// Derived mark textures by kind, "/" and art id, for the rest of the application's life: a newer
    /// sign drawing has a new id, so nothing here ever goes stale. Only textures are kept, never a miss.
    /// </summary>
    static Dictionary<string, Texture> markTextures => ToolkitState.Current.markTextures;

    /// <summary>Where the mark is cut into each language's logo: centre x, centre y, radius, logo width and height, in design units.</summary>
    public static readonly IReadOnlyDictionary<string, float[]> LogoMark = new Dictionary<string, float[]>(StringComparer.Ordinal)
    {
        ["ja"] = [84.12f, 232.24f, 74f, 773.33f, 337.53f],
        ["zh"] = [84.12f, 232.24f, 74f, 773.33f, 337.53f],
        ["ko"] = [84.12f, 232.24f, 74f, 773.33f, 337.53f],
        ["en"] = [163.16f, 264.93f, 74f, 1338.03f, 370.22f],
    };

    /// <summary>Draws the anti-aliased ring of the contract centre into a bottom-first <paramref name="w"/> × <paramref name="h"/> array.</summary>
    public static void ContractRing(Color32[] pixels, int w, int h)
    {
        float radius = ContractRadius * w, ring = w / 64f;
        float cx = w / 2f, cy = h / 2f;
        int reach = (int)MathF.Ceiling(radius + 1);
        int i0 = Math.Max(0, (int)MathF.Floor(cy - reach)), i1 = Math.Min(h - 1, (int)MathF.Ceiling(cy + reach));
        int j0 = Math.Max(0, (int)MathF.Floor(cx - reach)), j1 = Math.Min(w - 1, (int)MathF.Ceiling(cx + reach));
        for (int i = i0; i <= i1; i++)
            for (int j = j0; j <= j1; j++)
            {
                float dx = j + 0.5f - cx, dy = i + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float e = Clamp01(radius - d + 0.5f) * Clamp01(ring - radius + d + 0.5f);
                if (e <= 0) continue;
                ref var p = ref pixels[i * w + j];
                float keep = 1 - e;
                p = new Color32((byte)(p.r * keep), (byte)(p.g * keep), (byte)(p.b * keep),
                    Math.Max(p.a, (byte)MathF.Round(e * 255)));
            }
    }

    /// <summary>
    /// The PNG with the contract centre made transparent white and its ring drawn; the same bytes
    /// when they are not a whole, readable picture.
    /// </summary>
    public static byte[] ClearContractCenter(byte[] png)
    {
        if (png == null || !Pictures.Complete(png)) return png!;
        Texture texture;
        try
        {
            texture = Texture.FromPng(png);
        }
        catch (InvalidDataException)
        {
            return png;
        }
        try
        {
            int w = texture.Width, h = texture.Height;
            float r2 = ContractRadius * ContractRadius;
            var pixels = texture.Pixels;
            for (int i = 0; i < h; i++)
            {
                float v = (i + 0.5f) / h - 0.5f;
                for (int j = 0; j < w; j++)
                {
                    float u = (j + 0.5f) / w - 0.5f;
                    if (u * u + v * v <= r2) pixels[i * w + j] = new Color32(255, 255, 255, 0);
                }
            }
            ContractRing(pixels, w, h);
            return texture.EncodePng();
        }
        finally
        {
            texture.Destroy();
        }
    }

    /// <summary>The red centre glow over a drawing paper <paramref name="size"/> wide, catching no clicks.</summary>
    public Image ContractGlow(Element parent, float size)
    {
        float a = size * 21.52518f / BookMark.Z;
        var glow = ui.Sprite(parent, "Contract center", BrushArt.ContractGlow(), (size - a) / 2, (size - a) / 2, a, a, Color.White);
        glow.RaycastTarget = false;
        return glow;
    }

    /// <summary>
    /// The texture <paramref name="make"/> derives from a saved sign drawing (ringed first), cached by
    /// kind and art id for the application; null when the drawing cannot be read or nothing was made.
    /// </summary>
    public Texture? MarkTexture(ArtworkRecord work, string kind, Func<Texture, Texture?> make)
    {
        string key = kind + "/" + work.id;
        if (markTextures.TryGetValue(key, out var cached) && !cached.IsDestroyed) return cached;
        Texture loaded;
        try
        {
            loaded = store.Load(work, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
        Texture? result = null;
        try
        {
            ContractRing(loaded.Pixels, loaded.Width, loaded.Height);
            loaded.Apply();
            result = make(loaded);
        }
        finally
        {
            if (result != loaded) loaded.Destroy();
        }
        if (result == null) return null;
        result.Wrap = TextureWrap.Clamp;
        markTextures[key] = result;
        return result;
    }

    /// <summary>A blurred copy of a bottom-first float image: three box passes each way approximating a Gaussian of <paramref name="sigma"/>.</summary>
    public static float[] Blur(float[] src, int w, int h, float sigma)
    {
        var copy = (float[])src.Clone();
        if (sigma < 0.3f) return copy;
        int r = (int)MathF.Round((MathF.Sqrt(4 * sigma * sigma + 1) - 1) / 2);
        int k = Math.Max(r, 1);
        var scratch = new float[copy.Length];
        var line = new float[Math.Max(w, h)];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int y = 0; y < h; y++) BoxLine(copy, scratch, y * w, 1, w, k, line);
            for (int x = 0; x < w; x++) BoxLine(scratch, copy, x, w, h, k, line);
        }
        return copy;
    }

    // A running box mean of 2k + 1 samples along one row or column, the ends clamped.
    static void BoxLine(float[] from, float[] to, int start, int stride, int n, int k, float[] line)
    {
        for (int t = 0; t < n; t++) line[t] = from[start + t * stride];
        float window = 2 * k + 1;
        float sum = 0;
        for (int t = -k; t <= k; t++) sum += line[Math.Clamp(t, 0, n - 1)];
        for (int t = 0; t < n; t++)
        {
            to[start + t * stride] = sum / window;
            sum += line[Math.Min(t + k + 1, n - 1)] - line[Math.Max(t - k, 0)];
        }
    }

    /// <summary>Two octaves of the engine's gradient noise, about 0..1.</summary>
    public static float Fbm(float x, float y) =>
        0.67f * Perlin.Noise(x, y) + 0.33f * Perlin.Noise(2.1f * x + 17, 2.1f * y + 5);

    static readonly (float sigma, float r, float g, float b, float strength)[] BurnLayers =
    [
        (7f, 150 / 255f, 95 / 255f, 45 / 255f, 0.18f),
        (2.2f, 120 / 255f, 70 / 255f, 30 / 255f, 0.3f),
        (0.6f, 95 / 255f, 55 / 255f, 25 / 255f, 0.32f),
    ];

    /// <summary>The colour of a fully burned mark: the paper's colour darkened by the three layers together.</summary>
    public static Color32 BurnColor()
    {
        float pr = 1, pg = 1, pb = 1;
        foreach (var l in BurnLayers)
        {
            pr *= 1 - (1 - l.r) * l.strength;
            pg *= 1 - (1 - l.g) * l.strength;
            pb *= 1 - (1 - l.b) * l.strength;
        }
        return new Color32(Byte(222 / 255f * pr), Byte(204 / 255f * pg), Byte(170 / 255f * pb), 255);
    }

    /// <summary>The mark of a sign drawing burned into paper: the burn colour everywhere, the ink's scorch as alpha.</summary>
    public static Texture BurnedMark(Texture sign)
    {
        int w = sign.Width, h = sign.Height, n = w * h;
        float s = w / PapersMark.Z;
        var ink = InkAlpha(sign);
        var layers = new float[BurnLayers.Length][];
        for (int l = 0; l < layers.Length; l++) layers[l] = Blur(ink, w, h, BurnLayers[l].sigma * s);
        float full = 1;
        foreach (var l in BurnLayers) full *= 1 - (1 - l.g) * l.strength;
        var colour = BurnColor();
        var pixels = new Color32[n];
        for (int i = 0; i < h; i++)
            for (int j = 0; j < w; j++)
            {
                int at = i * w + j;
                float rest = 1;
                for (int l = 0; l < layers.Length; l++) rest *= 1 - (1 - BurnLayers[l].g) * BurnLayers[l].strength * layers[l][at];
                float level = (1 - rest) / (1 - full);
                if (level > 0)
                {
                    float noise = Fbm(j / s * 0.12f + 40, (h - i) / s * 0.12f + 40);
                    level *= (noise - 0.5f) * 0.5f * Clamp01(2 * level) + 1;
                }
                pixels[at] = new Color32(colour.r, colour.g, colour.b, Byte(level));
            }
        return new Texture(w, h, pixels) { Name = "Burned mark", Wrap = TextureWrap.Clamp };
    }

    /// <summary>The logo with the player's mark cut in as transparency, or null when its language has no place for it or no sign is saved.</summary>
    public Texture? OwnLogo(Texture logo)
    {
        const string prefix = "Logo_";
        if (!logo.Name.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string lang = logo.Name[prefix.Length..];
        if (!LogoMark.TryGetValue(lang, out var row)) return null;
        var plain = Picture("UI/LogoPlain_" + lang);
        var work = LatestWork(ContractSignId);
        if (plain == null || work == null) return null;
        var own = MarkTexture(work, "logo-" + lang, sign => CutLogo(plain, sign, row));
        if (own != null) own.Name = logo.Name;
        return own;
    }

    /// <summary>While the mark is active, shows the player's own logo in place of a logo picture.</summary>
    public void MarkLogo(RawImage art)
    {
        if (!MarkActive || art.Texture is not { } logo) return;
        if (OwnLogo(logo) is { } own) art.Texture = own;
    }

    /// <summary>A copy of the plain logo with the sign's ink cut out at <paramref name="m"/> (centre x, centre y, radius, logo width, logo height).</summary>
    public static Texture CutLogo(Texture plain, Texture sign, float[] m)
    {
        int W = plain.Width, H = plain.Height;
        var logo = new Texture(W, H, (Color32[])plain.Pixels.Clone()) { Name = plain.Name, Wrap = TextureWrap.Clamp };
        var alpha = InkAlpha(sign);
        int sw = sign.Width, sh = sign.Height;
        float cx = m[0], cy = m[1], rr = 0.9f * m[2], lw = m[3], lh = m[4];
        float b = (1 - (rr + cy) / lh) * H;
        float side = 2 * rr / lw * W;
        float c0 = (cx - rr) / lw * W;
        int i0 = Math.Max((int)b, 0), i1 = Math.Min(H, (int)(side + b) + 1);
        int j0 = Math.Max((int)c0, 0), j1 = Math.Min(W, (int)(c0 + side) + 1);
        var pixels = logo.Pixels;
        if (sw >= 2 && sh >= 2)
            for (int i = i0; i < i1; i++)
            {
                float fy = (i + 0.5f - b) / side * sh - 0.5f;
                if (fy < 0 || fy > sh - 1) continue;
                int y0 = Math.Min((int)fy, sh - 2);
                float wy = Clamp01(fy - y0);
                for (int j = j0; j < j1; j++)
                {
                    float fx = (j + 0.5f - c0) / side * sw - 0.5f;
                    if (fx < 0 || fx > sw - 1) continue;
                    int x0 = Math.Min((int)fx, sw - 2);
                    float wx = Clamp01(fx - x0);
                    int r0 = y0 * sw + x0, r1 = r0 + sw;
                    float top = alpha[r1] + (alpha[r1 + 1] - alpha[r1]) * wx;
                    float bottom = alpha[r0] + (alpha[r0 + 1] - alpha[r0]) * wx;
                    float sample = bottom + (top - bottom) * wy;
                    ref var p = ref pixels[i * W + j];
                    p = new Color32(p.r, p.g, p.b, (byte)((1 - sample) * p.a));
                }
            }
        logo.Apply();
        return logo;
    }

    static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    // A 0..1 channel as a byte: clamped, scaled, rounded half to even.
}
