using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

public static partial class BrushArt
{
    /// <summary>Every sprite found or painted, under the key it was asked for; never emptied.</summary>
    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);
    private static HashSet<string>? bakedKeys;
    /// <summary>Loaded strips whose tiles scale to their image's height.</summary>
    private static readonly HashSet<Sprite> fitHeight = [];
    private static readonly Dictionary<string, Job> pending = new(StringComparer.Ordinal);
    private static List<Job>? collecting;
    private static readonly Queue<Job> queue = new();

    /// <summary>Finds a sprite that is available without painting (cache, settings sprite, baked sprite) and caches it.</summary>
    public static bool Ready(string key, out Sprite? sprite)
    {
        if (cache.TryGetValue(key, out sprite)) return true;
        if (settingsSpriteKeys.Contains(key))
            sprite = LoadPainted("SettingsSprites/" + FileName(key), key);
        sprite ??= LoadBaked(key);
        if (sprite is null) return false;
        cache[key] = sprite;
        return true;
    }

    /// <summary>The sprite of a key from the pre-rendered baked set, or null.</summary>
    public static Sprite? LoadBaked(string key)
    {
        bakedKeys ??= ReadIndex();
        if (!bakedKeys.Contains(key)) return null;
        var sprite = LoadPainted("BakedSprites/" + FileName(key), key);
        if (sprite is not null && (key.StartsWith("pill-slice ", StringComparison.Ordinal) || key.StartsWith("block-slice ", StringComparison.Ordinal)))
            fitHeight.Add(sprite);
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
        if (!pending.Remove(spec.Key, out var job)) job = new Job(spec);
        if (collecting is null) return Finish(job);
        pending[spec.Key] = job;
        collecting.Add(job);
        return null;
    }

    /// <summary>Paints the rest of a job and makes its texture and sprite, which enters the cache.</summary>
    public static Sprite Finish(Job job)
    {
        job.Draw(job.Height);
        var sprite = MakeSprite(job);
        cache[job.Key] = sprite;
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
        image.PixelsPerUnitMultiplier = fitHeight.Contains(sprite) && h > 0
            ? sprite.Rect.Height / sprite.PixelsPerUnit * 100 / h
            : 1;
    }

    private static Sprite MakeSprite(Job job)
    {
        var texture = new Texture(job.Width, job.Height, job.Pixels) { Name = job.Key, Wrap = TextureWrap.Clamp };
        // The texture holds the painted array itself; the job lets go of it.
        job.Pixels = null;
        texture.Apply();
        return Sprite.Create(texture, job.Spec.Ppu, job.Spec.Border);
    }

    /// <summary>
    /// A pre-rendered sprite resource. Its border, pixels per unit and mipmaps come from the key's
    /// spec; a missing, unreadable or wrongly sized image gives null, so the sprite gets painted.
    /// </summary>
    private static Sprite? LoadPainted(string resource, string key)
    {
        var bytes = readImage(resource);
        if (bytes is null) return null;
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
        int width, height;
        Color32[] pixels;
        try
        {
            (width, height, pixels) = Png.Decode(bytes);
        }
        catch (InvalidDataException)
        {
            return null;
        }
        var expected = new Job(spec);
        if (width != expected.Width || height != expected.Height) return null;
        var texture = new Texture(width, height, pixels, TextureFilter.Bilinear, spec.Mip) { Name = key, Wrap = TextureWrap.Clamp };
        texture.Apply();
        return Sprite.Create(texture, spec.Ppu, spec.Border);
    }

    private static HashSet<string> ReadIndex()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var text = readText("BakedSprites/index");
        if (text is null) return keys;
        foreach (var line in text.Split('\n'))
        {
            var key = line.Trim();
            if (key.Length > 0) keys.Add(key);
        }
        return keys;
    }

    // Resource access, replaceable by tests.
    internal static Func<string, byte[]?> readImage = name => Resources.LoadBytes(name, Resources.ImageExtensions);
    internal static Func<string, string?> readText = Resources.LoadText;

    /// <summary>Forgets every cached, pending and pre-rendered lookup, as at process start (tests only).</summary>
    internal static void Reset()
    {
        cache.Clear();
        fitHeight.Clear();
        pending.Clear();
        queue.Clear();
        bakedKeys = null;
        collecting = null;
        period = default;
        modalFrame = paperSlice = artworkPaper = drawingDisc = null;
    }
}
