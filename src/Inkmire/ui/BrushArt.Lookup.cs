using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

public static partial class BrushArt
{
    /// <summary>
    /// What the sprite lookup keeps for one application (its textures, its warm-up), held by the
    /// application's <see cref="ToolkitState"/>. The pixels behind them, read from the shipped
    /// pictures or painted, are the same for every application and are kept once for the process.
    /// </summary>
    internal sealed class Caches
    {
        /// <summary>Every sprite found or painted, under the key it was asked for; never emptied.</summary>
        public readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);
        public IReadOnlySet<string>? bakedKeys;
        /// <summary>Loaded strips whose tiles scale to their image's height.</summary>
        public readonly HashSet<Sprite> fitHeight = [];
        public readonly Dictionary<string, Job> pending = new(StringComparer.Ordinal);
        public List<Job>? collecting;
        public readonly Queue<Job> queue = new();
        public Sprite? modalFrame, paperSlice, artworkPaper, drawingDisc;
        /// <summary>A test's resource readers; null reads the shipped files, whose pixels every application shares.</summary>
        public Func<string, byte[]?>? readImage;
        public Func<string, string?>? readText;
        /// <summary>While a look-ahead lists what its requests would read: the shipped pictures named, in order.</summary>
        public List<string>? asked;

        public bool Shipped => readImage == null && readText == null;
    }

    /// <summary>Pixels of a sprite, bottom row first, as decoded or painted once for the process; never written.</summary>
    private sealed record Pixels(int Width, int Height, Color32[] Colors);

    /// <summary>A sprite painted at run time: its pixels and how its spec shows them.</summary>
    private sealed record Painted(Pixels Pixels, float Ppu, Vector4 Border, bool Mip);

    private static readonly Lazy<IReadOnlySet<string>> shippedIndex = new(() => ReadIndex(ShippedText));
    // By resource name, the shipped pictures decoded (null: missing or unreadable), each decoded once:
    // a reader that asks while another thread decodes it waits for that decoding.
    private static readonly ConcurrentDictionary<string, Lazy<Pixels?>> shippedPictures = new(StringComparer.Ordinal);

    private static Pixels? ShippedPicture(string resource) =>
        shippedPictures.GetOrAdd(resource, static name => new Lazy<Pixels?>(() => Decode(ShippedImage(name)))).Value;
    // By key, the sprites painted at run time from the shipped specs.
    private static readonly ConcurrentDictionary<string, Painted> paintedOnce = new(StringComparer.Ordinal);

    private static Caches Art => ToolkitState.Current.art;

    /// <summary>Finds a sprite that is available without painting (cache, settings sprite, baked sprite, painted before) and caches it.</summary>
    public static bool Ready(string key, out Sprite? sprite)
    {
        var art = Art;
        if (art.asked is { } asked) return Name(asked, key, out sprite);
        if (art.cache.TryGetValue(key, out sprite)) return true;
        if (settingsSpriteKeys.Contains(key))
            sprite = LoadPainted("SettingsSprites/" + FileName(key), key);
        sprite ??= LoadBaked(key);
        if (sprite is null && art.Shipped && paintedOnce.TryGetValue(key, out var painted))
            sprite = MakeSprite(key, painted.Pixels, painted.Ppu, painted.Border, painted.Mip, shared: true);
        if (sprite is null) return false;
        art.cache[key] = sprite;
        return true;
    }

    /// <summary>The sprite of a key from the pre-rendered baked set, or null.</summary>
    public static Sprite? LoadBaked(string key)
    {
        var art = Art;
        art.bakedKeys ??= art.Shipped ? shippedIndex.Value : ReadIndex(art.readText ?? ShippedText);
        if (!art.bakedKeys.Contains(key)) return null;
        var sprite = LoadPainted("BakedSprites/" + FileName(key), key);
        if (sprite is not null && (key.StartsWith("pill-slice ", StringComparison.Ordinal) || key.StartsWith("block-slice ", StringComparison.Ordinal)))
            art.fitHeight.Add(sprite);
        return sprite;
    }

    /// <summary>A tileable substitute, when one is available without painting.</summary>
    public static Sprite? Sliced(string key) => Ready(key, out var sprite) ? sprite : null;

    /// <summary>
    /// The sprite for a spec: found, or painted now. While the warm-up collects, a sprite not yet
    /// available is queued for it instead and null is returned.
    /// </summary>
    public static Sprite? Build(Spec spec)
    {
        if (Ready(spec.Key, out var found)) return found;
        var art = Art;
        if (!art.pending.Remove(spec.Key, out var job)) job = new Job(spec);
        if (art.collecting is null) return Finish(job);
        art.pending[spec.Key] = job;
        art.collecting.Add(job);
        return null;
    }

    /// <summary>Paints the rest of a job and makes its texture and sprite, which enters the cache.</summary>
    public static Sprite Finish(Job job) => Finish(Art, job);

    private static Sprite Finish(Caches art, Job job)
    {
        job.Draw(job.Height);
        // The texture holds the painted array itself; the job lets go of it. Painted from the shipped
        // specs, the array is kept for the process too, and the texture shares it as every later one does.
        var painted = new Pixels(job.Width, job.Height, job.Pixels!);
        job.Pixels = null;
        var spec = job.Spec;
        bool shared = art.Shipped && paintedOnce.TryAdd(job.Key, new Painted(painted, spec.Ppu, spec.Border, spec.Mip));
        var sprite = MakeSprite(job.Key, painted, spec.Ppu, spec.Border, spec.Mip, shared);
        art.cache[job.Key] = sprite;
        return sprite;
    }

    /// <summary>
    /// Chooses how an image element shows its sprite, after a builder set it: a bordered sprite
    /// tiles (corners kept), a strip scaled so that its whole height fills <paramref name="h"/>; a
    /// borderless one is shown simply, which <paramref name="reset"/> restores after a face switch.
    /// </summary>
    public static void Fit(Image image, float h, bool reset)
    {
        var sprite = image.Sprite;
        if (sprite is null) return;
        if (sprite.Border == Vector4.Zero)
        {
            if (!reset) return;
            image.Type = ImageType.Simple;
            image.PixelsPerUnitMultiplier = 1;
            return;
        }
        image.Type = ImageType.Tiled;
        image.PixelsPerUnitMultiplier = Art.fitHeight.Contains(sprite) && h > 0
            ? sprite.Rect.Height / sprite.PixelsPerUnit * 100 / h
            : 1;
    }

    // A texture of this application's own over the process's pixels shares them for reading and copies
    // them before anything can write to them, so no application's writes reach another's.
    private static Sprite MakeSprite(string key, Pixels pixels, float ppu, Vector4 border, bool mip, bool shared)
    {
        var texture = shared
            ? Texture.Sharing(pixels.Width, pixels.Height, pixels.Colors, TextureFilter.Bilinear, mip)
            : new Texture(pixels.Width, pixels.Height, pixels.Colors, TextureFilter.Bilinear, mip);
        texture.Name = key;
        texture.Wrap = TextureWrap.Clamp;
        texture.Apply();
        return Sprite.Create(texture, ppu, border);
    }

    /// <summary>
    /// A pre-rendered sprite resource. Its border, pixels per unit and mipmaps come from the key's
    /// spec; a missing, unreadable or wrongly sized image gives null, so the sprite gets painted.
    /// </summary>
    private static Sprite? LoadPainted(string resource, string key)
    {
        Spec? spec;
        try
        {
            spec = Describe(key);
        }
        catch (FormatException)
        {
            return null;
        }
        if (spec is null) return null;
        var art = Art;
        var pixels = art.readImage is { } read ? Decode(read(resource)) : ShippedPicture(resource);
        if (pixels is null) return null;
        var expected = new Job(spec);
        if (pixels.Width != expected.Width || pixels.Height != expected.Height) return null;
        // A test's own pictures are decoded for it alone: the texture may hold them as they are.
        return MakeSprite(key, pixels, spec.Ppu, spec.Border, spec.Mip, shared: art.readImage == null);
    }

    private static Pixels? Decode(byte[]? bytes)
    {
        if (bytes is null) return null;
        try
        {
            var (width, height, colors) = Png.Decode(bytes);
            return new Pixels(width, height, colors);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static IReadOnlySet<string> ReadIndex(Func<string, string?> read)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var text = read("BakedSprites/index");
        if (text is null) return keys;
        foreach (var line in text.Split('\n'))
        {
            var key = line.Trim();
            if (key.Length > 0) keys.Add(key);
        }
        return keys.ToFrozenSet(StringComparer.Ordinal);
    }

    private static byte[]? ShippedImage(string name) => Resources.LoadBytes(name, Resources.ImageExtensions);
    private static string? ShippedText(string name) => Resources.LoadText(name);

    // Resource access of the running application, replaceable by tests (null: the shipped files).
    internal static Func<string, byte[]?> readImage
    {
        get => Art.readImage ?? ShippedImage;
        set => Art.readImage = value == (Func<string, byte[]?>)ShippedImage ? null : value;
    }

    internal static Func<string, string?> readText
    {
        get => Art.readText ?? ShippedText;
        set => Art.readText = value == (Func<string, string?>)ShippedText ? null : value;
    }

    /// <summary>
    /// Forgets every cached, pending and pre-rendered lookup of the running application, as at its
    /// start, keeping its readers (tests only). What was painted from the shipped specs stays shared.
    /// </summary>
    internal static void Reset()
    {
        var state = ToolkitState.Current;
        state.art = new Caches { readImage = state.art.readImage, readText = state.art.readText };
        period = default;
    }
}
