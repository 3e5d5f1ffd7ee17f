namespace Inkmire.Engine;

/// <summary>
/// A picture that graphics draw. Its pixels live in <see cref="Pixels"/>, bottom row first (y up):
/// element y × <see cref="Width"/> + x. A texture works without any window (the headless backend
/// only ever uses the array); the window backend uploads the array to the GPU when the texture is
/// next drawn after <see cref="Apply"/>. Release it with <see cref="Destroy"/> when its owner goes.
/// </summary>
public class Texture
{
    private static int live;
    // The host current when the texture was made, whose own count it is in (none off its thread).
    private Host.Tally? tally;
    private TextureFilter filter;
    private TextureWrap wrap;

    /// <summary>Textures made in this process and not yet destroyed (a leak probe for benchmarks and tests).</summary>
    public static int LiveCount => Volatile.Read(ref live);

    /// <summary>Makes a texture from a pixel array, bottom row first; without one the texture starts transparent.</summary>
    public Texture(int width, int height, Color32[]? pixels = null, TextureFilter filter = TextureFilter.Bilinear, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels != null && pixels.Length != width * height)
            throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        // A render texture's pixels are made only when read: only a read-back fills them.
        this.pixels = pixels ?? (this is RenderTexture ? null : new Color32[width * height]);
        this.filter = filter;
        Mipmaps = mipmaps;
        Interlocked.Increment(ref live);
        tally = Host.Current?.textures;
        if (tally != null) Interlocked.Increment(ref tally.Live);
    }

    /// <summary>
    /// Makes a texture over <paramref name="pixels"/> (bottom row first) that other textures and their
    /// owner may share and that nobody writes: the texture reads them where they are, and takes a copy
    /// of its own the first time <see cref="Pixels"/> is asked for, before anything can be written to it.
    /// </summary>
    public static Texture Sharing(int width, int height, Color32[] pixels, TextureFilter filter = TextureFilter.Bilinear, bool mipmaps = false)
        => new(width, height, pixels, filter, mipmaps) { sharedPixels = true };

    // The pixels are the shared ones given to Sharing, not yet copied.
    private bool sharedPixels;

    /// <summary>
    /// A texture whose pixels are made from <paramref name="source"/> whenever they are read, and dropped
    /// again at each <see cref="Apply"/> (the source makes the changed ones): a texture that keeps its
    /// picture in another form (<see cref="AlphaTexture"/>).
    /// </summary>
    private protected Texture(int width, int height, TextureFilter filter, Func<Color32[]> source)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        this.filter = filter;
        this.source = source;
        derived = true;
        Interlocked.Increment(ref live);
        tally = Host.Current?.textures;
        if (tally != null) Interlocked.Increment(ref tally.Live);
    }

    // The pixels are made from the source alone, at every version.
    private readonly bool derived;

    /// <summary>A shared 1 × 1 opaque white texture: the picture of graphics without one.</summary>
    public static Texture White { get; } = Shared(new(1, 1, [new Color32(255, 255, 255, 255)]) { Name = "White" });

    // A texture of the process, never destroyed, is in no host's count, whichever host made it first.
    private static Texture Shared(Texture t)
    {
        if (t.tally != null) Interlocked.Decrement(ref t.tally.Live);
        t.tally = null;
        return t;
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether the GPU copy gets mipmaps (smaller pictures drawn smoothly).</summary>
    public bool Mipmaps { get; }

    private Color32[]? pixels;
    private Func<Color32[]>? source;

    /// <summary>
    /// The pixels, bottom row first. After changing them call <see cref="Apply"/>. For a texture whose
    /// pixels were let go after their upload (<see cref="ReleaseAfterUpload"/>), reading them
    /// makes them again from their source, and they stay.
    /// </summary>
    public Color32[] Pixels
    {
        get
        {
            if (pixels is null) return Restore();
            if (sharedPixels)
            {
                pixels = (Color32[])pixels.Clone();
                sharedPixels = false;
            }
            return pixels;
        }
    }

    /// <summary>
    /// The pixels for reading alone, bottom row first: those of <see cref="Pixels"/>, without the copy a
    /// texture over shared pixels (<see cref="Sharing"/>) takes before it lets them be written.
    /// </summary>
    public ReadOnlySpan<Color32> PixelsToRead => pixels ?? Restore();

    /// <summary>Whether the pixels are in main memory now (false once let go after an upload, until read again; for a render texture, until first read).</summary>
    public bool PixelsHeld => pixels != null;

    /// <summary>Whether the pixels are still the shared ones the texture was made over (<see cref="Sharing"/>), not a copy of its own.</summary>
    public bool PixelsShared => sharedPixels && pixels != null;

    /// <summary>
    /// Lets the window backend drop the pixels from main memory once the GPU holds them: a picture that
    /// never changes, whose <paramref name="source"/> makes the same pixels again (bottom row first)
    /// whenever they are read after that: a new upload (a lost device, the texture drawn again after
    /// its GPU copy went) or any reader of <see cref="Pixels"/>. Headless they are never let go.
    /// </summary>
    public void ReleaseAfterUpload(Func<Color32[]> source) => this.source = source;

    /// <summary>Drops the pixels from main memory when the texture allows it (<see cref="ReleaseAfterUpload"/>); the backend calls it once they are uploaded.</summary>
    public void ReleasePixels()
    {
        if (source == null || pixels == null || this is RenderTexture) return;
        // Whether the picture is opaque is worked out while its pixels are at hand.
        _ = Opaque;
        pixels = null;
    }

    private Color32[] Restore()
    {
        sharedPixels = false;
        // A render texture's pixels come only from a read-back: until one, they are transparent.
        return pixels = source is null || this is RenderTexture ? new Color32[Width * Height] : Remade(source);
    }

    /// <summary>
    /// The pixels made again from the source given to <see cref="ReleaseAfterUpload"/> without the
    /// texture keeping them (null without a source): for reading them on a task while its own stay let go.
    /// </summary>
    public Color32[]? PixelsFromSource() => source is { } made ? Remade(made) : null;

    private Color32[] Remade(Func<Color32[]> from)
    {
        var made = from();
        if (made.Length != Width * Height) throw new InvalidDataException($"The pixels of texture {Name} came back as {made.Length}, not {Width * Height}.");
        return made;
    }

    public TextureFilter Filter
    {
        get => filter;
        set { filter = value; SamplerVersion++; }
    }

    public TextureWrap Wrap
    {
        get => wrap;
        set { wrap = value; SamplerVersion++; }
    }

    /// <summary>Rises with every <see cref="Apply"/>; the window backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    internal int SamplerVersion { get; private set; }

    /// <summary>The backend's GPU object for this texture, if it has made one.</summary>
    internal object? Native;

    public bool IsDestroyed { get; private set; }

    public Color32 GetPixel(int x, int y) => PixelsToRead[y * Width + x];

    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    /// <summary>Replaces every pixel (bottom row first) and applies the change.</summary>
    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}.");
        // Shared pixels are replaced, not copied first.
        if (sharedPixels && this.pixels is not null)
        {
            this.pixels = new Color32[Width * Height];
            sharedPixels = false;
        }
        pixels.CopyTo(Pixels);
        Apply();
    }

    /// <summary>
    /// Marks the pixels as changed, so the next draw shows them. A texture that may let its pixels go
    /// (<see cref="ReleaseAfterUpload"/>) keeps them from then on: its source no longer makes them.
    /// </summary>
    public void Apply()
    {
        Changed();
        changedFrom = 0;
        changedTo = Height;
    }

    /// <summary>
    /// Marks rows <paramref name="fromRow"/> … <paramref name="fromRow"/> + <paramref name="rowCount"/> − 1
    /// (bottom row first) as changed, and no others: the window backend then sends the GPU those rows
    /// alone. No rows leaves the texture as it was.
    /// </summary>
    public void Apply(int fromRow, int rowCount)
    {
        if (fromRow < 0 || rowCount < 0 || fromRow + rowCount > Height)
            throw new ArgumentOutOfRangeException(nameof(fromRow), $"Rows {fromRow} … {fromRow + rowCount - 1} are not all rows of a texture {Height} high.");
        if (rowCount == 0) return;
        Changed();
        changedFrom = Math.Min(changedFrom, fromRow);
        changedTo = Math.Max(changedTo, fromRow + rowCount);
    }

    private void Changed()
    {
        Version++;
        if (derived) pixels = null;
        else source = null;
    }

    // The rows changed since the backend last took them: changedFrom … changedTo − 1 (all of them at first).
    private int changedFrom, changedTo = int.MaxValue;

    /// <summary>The rows changed since the last call (from, to − 1, bottom row first; none when to ≤ from), and from now none.</summary>
    internal (int from, int to) TakePixelRows()
    {
        var rows = (changedFrom, Math.Min(changedTo, Height));
        changedFrom = Height;
        changedTo = 0;
        return rows;
    }

    int opaqueVersion = -1;
    bool opaque;

    /// <summary>
    /// Every pixel is fully opaque as of the last <see cref="Apply"/> (worked out once a version); never
    /// for a render texture, whose pixels live on the GPU, nor for a coverage texture.
    /// </summary>
    public bool Opaque
    {
        get
        {
            if (this is RenderTexture or AlphaTexture) return false;
            if (opaqueVersion != Version)
            {
                opaque = AllOpaque(PixelsToRead);
                opaqueVersion = Version;
            }
            return opaque;
        }
    }

    // Whether every pixel's alpha is 255: the alpha bytes of whole vectors of pixels at a time.
    internal static bool AllOpaque(ReadOnlySpan<Color32> pixels)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<Color32, uint>(pixels);
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated && words.Length >= System.Numerics.Vector<uint>.Count)
        {
            var mask = new System.Numerics.Vector<uint>(alpha);
            var vectors = System.Runtime.InteropServices.MemoryMarshal.Cast<uint, System.Numerics.Vector<uint>>(words);
            foreach (var v in vectors)
                if (!System.Numerics.Vector.EqualsAll(v & mask, mask)) return false;
            i = vectors.Length * System.Numerics.Vector<uint>.Count;
        }
        for (; i < words.Length; i++)
            if ((words[i] & alpha) != alpha) return false;
        return true;
    }

    /// <summary>Releases the GPU copy (at the end of the frame). Drawing a destroyed texture shows nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Interlocked.Decrement(ref live);
        if (tally != null) Interlocked.Decrement(ref tally.Live);
        TextureReleases.Queue(this);
    }

    /// <summary>Makes a texture from rows given top row first (as PNG files and raylib images hold them).</summary>
    public static Texture FromTopRowFirst(int width, int height, ReadOnlySpan<Color32> topFirst, TextureFilter filter = TextureFilter.Bilinear, bool mipmaps = false)
        => new(width, height, PixelRows.Flipped(topFirst, width, height), filter, mipmaps);

    /// <summary>Decodes a PNG file's bytes; throws <see cref="InvalidDataException"/> when they are not a readable image.</summary>
    public static Texture FromPng(ReadOnlySpan<byte> png, TextureFilter filter = TextureFilter.Bilinear, bool mipmaps = false)
    {
        var (w, h, pixels) = Png.Decode(png);
        return new Texture(w, h, pixels, filter, mipmaps);
    }

    /// <summary>Encodes the pixels as an 8-bit RGBA PNG, upright.</summary>
    public byte[] EncodePng() => Png.Encode(Width, Height, PixelsToRead);

    public override string ToString() => $"Texture {Name} {Width}x{Height}";
}
