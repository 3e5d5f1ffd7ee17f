using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The madness overlay laid over a page or a scene: a vignette of flickering grain at the screen's
/// edges and, at levels 2 and 3, short "tear" bursts in which bands of a screen capture slide
/// sideways with red and cyan fringes. It runs on unscaled time and honours reduced motion; it owns
/// its grain texture and the texture its bursts copy the screen into, kept for its life, and destroys
/// both with itself.
/// </summary>
public sealed class GlitchOverlay : Component
{
    public const int W = 192, H = 120;
    public const int Slices = 4;
    public const float BurstSeconds = 0.2f;

    const int Pieces = 3 * Slices;

    int level;
    float strength;
    float next, burstAt = float.MaxValue, burstEnd, reshuffle;
    readonly float[] mask = new float[W * H];
    readonly Color32[] noisePixels = new Color32[W * H];
    Texture? noise;
    RawImage? grain;
    readonly RawImage[] pieces = new RawImage[Pieces];
    Image? tear;
    OpacityGroup? group;
    Element? canvas;
    RenderTexture? shot;
    bool capturing;
    int[]? grainAt;
    float[]? grainGain, grainKeep;
    // A refresh's random draws, two a texel: the first and the second of each.
    float[] grainFirst = [], grainSecond = [];
    // Where the tear's bands paint every pixel opaque this frame, on the target (see Covered).
    readonly List<Rect> covered = [];

    /// <summary>The overlay's own generator: unseeded in play, replaced by tests before <see cref="Build"/> runs again.</summary>
    internal Random random = new();

    /// <summary>Replaces the host's unscaled time (seconds), for tests.</summary>
    internal Func<float>? Clock;

    float Now => Clock?.Invoke() ?? (float)(Host?.Time.UnscaledTime ?? 0);

    public int Level => level;

    /// <summary>No burst runs and the next scheduled one is more than 0.6 seconds away.</summary>
    public bool Calm => burstEnd <= 0 && !capturing && burstAt - Now > 0.6f;

    /// <summary>The whole overlay's opacity.</summary>
    public float Alpha
    {
        get => group?.Alpha ?? 1;
        set { if (group != null) group.Alpha = value; }
    }

    internal float Strength => strength;
    internal float BurstAt => burstAt;
    internal float BurstEnd => burstEnd;
    internal float Reshuffle => reshuffle;
    internal float NextGrain => next;
    internal ReadOnlySpan<float> Mask => mask;
    internal Texture? Noise => noise;
    /// <summary>The texture the bursts copy the screen into: made with the overlay at levels 2 and 3, else with its first burst.</summary>
    internal RenderTexture? Shot => shot;
    internal RawImage GrainImage => grain!;

    /// <summary>
    /// Where the tear's bands paint every pixel opaque this frame, in pixels of the target (y up): each
    /// band's copy of the screen, opaque as a copy of the screen is, drawn untinted at full alpha and
    /// upright, nothing above it fading or masking it; none otherwise. The grain, drawn under the
    /// bands, is left out there.
    /// </summary>
    public IReadOnlyList<Rect> Covered => covered;
    internal RawImage Piece(int i) => pieces[i];
    internal Image TearLine => tear!;

    /// <summary>A new overlay "Glitch" stretched over <paramref name="parent"/> at a level clamped to 0 … 3.</summary>
    public static GlitchOverlay Add(Element parent, int level, Random? random = null, Func<float>? clock = null)
    {
        var e = new Element("Glitch");
        e.SetParent(parent, false);
        e.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var group = e.AddComponent<OpacityGroup>();
        group.BlocksHits = false;
        group.Interactable = false;
        var overlay = e.AddComponent<GlitchOverlay>();
        overlay.group = group;
        overlay.level = Madness.Clamp(level);
        if (random != null) overlay.random = random;
        overlay.Clock = clock;
        overlay.Build();
        return overlay;
    }

    /// <summary>
    /// Shows an overlay made ahead of time and hidden (its making, the first in a process above all,
    /// then falls outside the frames it shows in): its bursts are scheduled from now.
    /// </summary>
    public void Show()
    {
        Element.SetActive(true);
        Schedule();
    }

    /// <summary>A child <paramref name="name"/> stretched over the overlay with a new graphic that ignores pointer hits.</summary>
    public T Layer<T>(string name) where T : Graphic, new()
    {
        var e = new Element(name);
        e.SetParent(Element, false);
        e.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var g = e.AddComponent<T>();
        g.RaycastTarget = false;
        return g;
    }

    internal void Build()
    {
        strength = Madness.EdgeNoise[level];
        float inner = Madness.NoiseInner[level];
        for (int i = 0; i < H; i++)
        {
            float y = (i + 0.5f) / H * 2 - 1;
            for (int j = 0; j < W; j++)
            {
                float x = (j + 0.5f) / W * 2 - 1;
                float q = Math.Clamp((MathF.Sqrt(y * y + 0.85f * x * x) - inner) / (1.25f - inner), 0, 1);
                mask[i * W + j] = q * q * (3 - 2 * q);
            }
        }

        PrepareGrain();

        noise = new Texture(W, H, null, TextureFilter.Point, mipmaps: false) { Name = "Glitch noise", Wrap = TextureWrap.Clamp };
        grain = Layer<RawImage>("Grain");
        grain.Texture = noise;
        grain.Color = Color.White;
        grain.Bare = Clear();

        for (int i = 0; i < Pieces; i++)
        {
            var piece = Layer<RawImage>("Tear piece");
            TopLeft(piece.Element);
            piece.Color = (i % 3) switch
            {
                0 => Color.White,
                1 => new Color(1, 0.2f, 0.3f, 0.35f),
                _ => new Color(0.2f, 1, 0.95f, 0.35f),
            };
            piece.Element.SetActive(false);
            pieces[i] = piece;
        }
        tear = Layer<Image>("Tear line");
        TopLeft(tear.Element);
        tear.Color = new Color(0.4f, 1, 0.9f, 0.8f);
        tear.Element.SetActive(false);

        canvas = Element.Canvas?.Element;
        Fill();
        RefreshGrain();
        if (Madness.BurstEveryMin[level] > 0) ShotFor(Host);
        Schedule();
    }

    // The screen's copy, remade when the screen's size changed; none without a host.
    RenderTexture? ShotFor(Host? host)
    {
        if (host == null) return shot;
        int w = Math.Max(1, host.Width), h = Math.Max(1, host.Height);
        if (shot is { IsDestroyed: false } kept && kept.Width == w && kept.Height == h) return kept;
        shot?.Destroy();
        return shot = new RenderTexture(w, h) { Name = "Glitch shot" };
    }

    static void TopLeft(Element e)
    {
        var corner = new Vector2(0, 1);
        e.Place(corner, corner, corner, Vector2.Zero, Vector2.Zero);
    }

    // Inside a smaller, centred parent the overlay still covers the whole canvas.
    void Fill()
    {
        if (canvas == null || Element.Parent is not { } parent) return;
        var want = canvas.Rect.Size - parent.Rect.Size;
        if (Vector2.DistanceSquared(Element.SizeDelta, want) > 1e-6f) Element.SizeDelta = want;
    }

    /// <summary>
    /// Compiles the grain's refresh (some milliseconds, the most of a first overlay's making), from any
    /// thread: run on a task ahead of the first overlay's making, it leaves that frame the rest.
    /// </summary>
    public static void CompileGrain() =>
        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(
            typeof(GlitchOverlay).GetMethod(nameof(RefreshGrain), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.MethodHandle);

    internal void RefreshGrain()
    {
        var gain = grainGain!;
        var keep = grainKeep!;
        var at = grainAt!;
        int n = at.Length;
        // The draws first, two a texel in the texels' order, as the texels take them.
        if (grainFirst.Length != n) (grainFirst, grainSecond) = (new float[n], new float[n]);
        var first = grainFirst;
        var second = grainSecond;
        for (int k = 0; k < n; k++)
        {
            first[k] = (float)random.NextDouble();
            second[k] = (float)random.NextDouble();
        }
        int from = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Eight texels at a time, each with the same operations in the same order as one alone.
            ref float firsts = ref MemoryMarshal.GetArrayDataReference(first);
            ref float seconds = ref MemoryMarshal.GetArrayDataReference(second);
            ref float gains = ref MemoryMarshal.GetArrayDataReference(gain);
            ref float keeps = ref MemoryMarshal.GetArrayDataReference(keep);
            Span<int> grey8 = stackalloc int[8], alpha8 = stackalloc int[8];
            var one = Vector256<float>.One;
            var zero = Vector256<float>.Zero;
            for (; from + 8 <= n && from + 8 <= gain.Length && from + 8 <= keep.Length && from + 8 <= second.Length; from += 8)
            {
                var r1 = Vector256.LoadUnsafe(ref firsts, (nuint)from);
                var r2 = Vector256.LoadUnsafe(ref seconds, (nuint)from);
                var sv = Vector256.LoadUnsafe(ref gains, (nuint)from) * (Vector256.Create(0.6f) * r2 + Vector256.Create(0.4f));
                var av = one - Vector256.LoadUnsafe(ref keeps, (nuint)from) * (one - sv);
                var greyv = Vector256.ConditionalSelect(Vector256.GreaterThan(av, zero), Vector256.Min(Vector256.Max(sv * r1 / av, zero), one), zero);
                av = Vector256.Min(Vector256.Max(av, zero), one);
                Vector256.ConvertToInt32(greyv * 255f).CopyTo(grey8);
                Vector256.ConvertToInt32(av * 255f).CopyTo(alpha8);
                for (int l = 0; l < 8; l++)
                {
                    byte g = (byte)grey8[l];
                    noisePixels[at[from + l]] = new Color32(g, g, g, (byte)alpha8[l]);
                }
            }
        }
        for (int k = from; k < n; k++)
        {
            float r1 = first[k], r2 = second[k];
            float s = gain[k] * (0.6f * r2 + 0.4f);
            float a = 1 - keep[k] * (1 - s);
            float grey = a > 0 ? Math.Clamp(s * r1 / a, 0, 1) : 0;
            a = Math.Clamp(a, 0, 1);
            byte g = (byte)(grey * 255);
            noisePixels[at[k]] = new Color32(g, g, g, (byte)(a * 255));
        }
        noise!.SetPixels(noisePixels);
    }

    // How many bands of rows the middle the grain leaves out is cut into: each is a part of its own
    // around which the grain is drawn in pieces, two more draws a band.
    const int ClearBands = 8;

    // Whether the texel at `i`, `j` stays clear at every refresh whatever the draws: outside the mask,
    // or so faint under it that its alpha, at its largest (the second draw at 1), comes out 0 (by more
    // than half a level: a clear texel leaves every byte under it as it was).
    bool NeverLit(int i, int j)
    {
        float m = mask[i * W + j];
        if (m <= 0) return true;
        float gain = m * ((i & 1) == 0 ? 1.3f : 0.7f) * strength;
        float largest = 1 - (1 - 0.45f * m) * (1 - gain);
        return largest * 255 < 0.5f;
    }

    // The middle the grain never lights (see NeverLit) as bands of rows, each the run of texels around
    // the middle column that stays clear in all its rows, in fractions of the overlay: the rows split
    // into at most ClearBands bands so that they leave out the most texels. Bands begin and end on even
    // rows, which fall on whole pixels of a screen of any even height: two bands then meet without a
    // row of pixels between them that neither leaves out (a piece of the grain's drawing of its own).
    List<Rect> Clear()
    {
        // Each row's run of never-lit texels around the middle column (empty: left > right).
        var left = new int[H];
        var right = new int[H];
        for (int i = 0; i < H; i++)
        {
            int l = W / 2, r = W / 2 - 1;
            if (NeverLit(i, W / 2) && NeverLit(i, W / 2 - 1))
            {
                while (l > 0 && NeverLit(i, l - 1)) l--;
                while (r < W - 1 && NeverLit(i, r + 1)) r++;
            }
            (left[i], right[i]) = (l, r);
        }
        // best[k, i]: the most texels k bands leave out among rows 0 … i − 1, `from` where its last band
        // begins (−1: rows i − 2 and i − 1 in none). Each band from row a is grown two rows at a time,
        // its run narrowing as it goes.
        var best = new int[ClearBands + 1, H + 1];
        var from = new int[ClearBands + 1, H + 1];
        for (int k = 1; k <= ClearBands; k++)
        {
            for (int i = 0; i <= H; i++) from[k, i] = -1;
            for (int a = 0; a < H; a += 2)
            {
                int l = 0, r = W - 1;
                for (int i = a + 2; i <= H; i += 2)
                {
                    (l, r) = (Math.Max(l, Math.Max(left[i - 2], left[i - 1])), Math.Min(r, Math.Min(right[i - 2], right[i - 1])));
                    if (r < l) break;
                    int area = best[k - 1, a] + (r + 1 - l) * (i - a);
                    if (area > best[k, i])
                    {
                        best[k, i] = area;
                        from[k, i] = a;
                    }
                }
            }
            // Rows in no band carry the best below them up.
            for (int i = 2; i <= H; i += 2)
                if (best[k, i - 2] >= best[k, i])
                {
                    best[k, i] = best[k, i - 2];
                    from[k, i] = -1;
                }
        }
        var bands = new List<Rect>();
        for (int k = ClearBands, i = H; k > 0 && i > 0;)
        {
            int a = from[k, i];
            if (a < 0)
            {
                i -= 2;
                continue;
            }
            int l = 0, r = W - 1;
            for (int row = a; row < i; row++) (l, r) = (Math.Max(l, left[row]), Math.Min(r, right[row]));
            if (r >= l) bands.Add(new Rect((float)l / W, (float)a / H, (float)(r + 1 - l) / W, (float)(i - a) / H));
            i = a;
            k--;
        }
        bands.Reverse();
        return bands;
    }

    // The pixels under the mask, in row order, with what of the grain formula depends on the pixel
    // alone: mask × scanline factor × strength, and 1 − 0.45 × mask.
    void PrepareGrain()
    {
        int n = 0;
        foreach (var m in mask)
            if (m > 0) n++;
        grainAt = new int[n];
        grainGain = new float[n];
        grainKeep = new float[n];
        int k = 0;
        for (int i = 0; i < H; i++)
        {
            float factor = (i & 1) == 0 ? 1.3f : 0.7f;
            for (int j = 0; j < W; j++)
            {
                float m = mask[i * W + j];
                if (m <= 0) continue;
                grainAt[k] = i * W + j;
                grainGain[k] = m * factor * strength;
                grainKeep[k] = 1 - 0.45f * m;
                k++;
            }
        }
    }

    void Schedule()
    {
        float shortest = Madness.BurstEveryMin[level], longest = Madness.BurstEveryMax[level];
        burstAt = shortest <= 0 ? float.MaxValue : Now + shortest + (longest - shortest) * (float)random.NextDouble();
    }

    protected override void Update() => Frame();

    /// <summary>The overlay's work of one frame: fill, the burst's course or schedule, the grain.</summary>
    internal void Frame()
    {
        Fill();
        float now = Now;
        if (burstEnd > 0)
        {
            if (now >= burstEnd) EndBurst();
            else if (now >= reshuffle)
            {
                reshuffle = now + 0.1f;
                PlaceTear();
            }
        }
        else if (now >= burstAt)
        {
            if (!GameUI.ReducedMotion) BurstNow(BurstSeconds);
            Schedule();
        }
        if (!GameUI.ReducedMotion && now >= next)
        {
            next = now + 0.1f;
            RefreshGrain();
        }
        if (coverHost == null && Host is { } host)
        {
            coverHost = host;
            host.PreRender += Cover;
        }
    }

    // The host whose frames' drawing Cover runs before.
    Host? coverHost;

    /// <summary>
    /// Works out <see cref="Covered"/> for the frame about to be drawn (with everything placed and
    /// faded), the grain left out there, and returns it: for a layer's owner that leaves out what the
    /// bands paint over, just before the frame's drawing; the overlay does so itself then too.
    /// </summary>
    public IReadOnlyList<Rect> CoverNow()
    {
        Cover();
        return covered;
    }

    // Just before the frame's drawing, with everything placed and faded: the tear's opaque bands, and
    // the grain left out under them.
    void Cover()
    {
        covered.Clear();
        // The copy holds the whole screen when it is the screen's size.
        if (burstEnd > 0 && shot is { IsDestroyed: false } && Host is { } host && shot.Width == host.Width && shot.Height == host.Height)
            for (int k = 0; k < Slices; k++)
            {
                // Each band's first piece: the copy untinted at full alpha, upright, nothing above it
                // fading or masking it (its fringes are tinted and see-through).
                var piece = pieces[3 * k];
                if (piece.Texture == shot && piece.Color == Color.White && Covering.PaintsOpaque(piece))
                    covered.Add(piece.Element.WorldBounds);
            }
        if (grain != null) grain.BareOnTarget = covered.Count > 0 ? covered : null;
    }

    /// <summary>Starts a burst of <paramref name="seconds"/> unless reduced motion is on, one runs, or the overlay is not active.</summary>
    public void Tear(float seconds)
    {
        if (GameUI.ReducedMotion || burstEnd > 0 || capturing || !IsActiveAndEnabled) return;
        BurstNow(seconds);
    }

    /// <summary>
    /// Starts a burst at once: the screen is copied at the end of this frame, after it was drawn, into
    /// the overlay's own texture (on the GPU: the bands draw from it without a read-back or upload).
    /// </summary>
    public void BurstNow(float seconds)
    {
        var host = Host;
        if (host == null || capturing) return;
        capturing = true;
        host.CopyScreen(ShotFor(host)!, texture =>
        {
            capturing = false;
            if (IsDestroyed || !IsActiveAndEnabled || texture != shot) return;
            float now = Now;
            burstEnd = now + seconds;
            reshuffle = now + (seconds > 0.2f ? seconds : 0.1f);
            PlaceTear();
        });
    }

    internal void PlaceTear()
    {
        var size = Element.Rect.Size;
        float w = size.X, h = size.Y;
        if (w <= 0 || h <= 0 || shot == null) return;
        for (int k = 0; k < Slices; k++)
        {
            float r1 = (float)random.NextDouble(), r2 = (float)random.NextDouble();
            int side = random.Next(2);
            float r3 = (float)random.NextDouble();
            float band = 6 + 28 * r1, top = h * (0.1f + 0.8f * r2);
            float shift = (20 + 20 * r3) * (side == 1 ? 1 : -1);
            var uv = new Rect(0, 1 - (band + top) / h, 1, band / h);
            for (int p = 0; p < 3; p++)
            {
                var piece = pieces[3 * k + p];
                piece.Texture = shot;
                piece.UvRect = uv;
                float x = shift + (p == 1 ? 7 : p == 2 ? -7 : 0);
                piece.Element.AnchoredPosition = new Vector2(x, -top);
                piece.Element.SizeDelta = new Vector2(w, band);
                piece.Element.SetActive(true);
            }
        }
        tear!.Element.AnchoredPosition = new Vector2(0, -h * (0.2f + 0.6f * (float)random.NextDouble()));
        tear.Element.SizeDelta = new Vector2(w, 2);
        tear.Element.SetActive(true);
    }

    void EndBurst()
    {
        burstEnd = 0;
        covered.Clear();
        if (grain != null) grain.BareOnTarget = null;
        foreach (var piece in pieces)
        {
            piece.Element.SetActive(false);
            piece.Texture = null;
        }
        tear!.Element.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (coverHost != null) coverHost.PreRender -= Cover;
        coverHost = null;
        noise?.Destroy();
        noise = null;
        shot?.Destroy();
        shot = null;
    }
}
