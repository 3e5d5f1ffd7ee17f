using System.Collections.Concurrent;
using Inkmire.Engine;
using Inkmire.Tools.ArtBake;

namespace Inkmire.Tests.Art;

/// <summary>
/// The pictures the bake paints, with what is worked out from each made once per test run and shared
/// by every test that reads it: what the game's loader makes of the shipped file (its texture's size,
/// name and mipmaps, its first pixel short of opaque, and the print of its pixels), and the print of
/// its script painted afresh. A print is the picture's size and the SHA-256 of its pixels, as the
/// bake's record keeps them, so two prints are equal exactly when the pixels are. Each is made the
/// first time a test asks for it (a test asking for one being made waits for it) and never changes
/// after; the loaded texture itself is let go once it is read, so no test sees another's texture.
/// </summary>
static class ShippedArt
{
    public static readonly IReadOnlyList<Picture> Catalogue = Inkmire.Tools.ArtBake.Catalogue.All();

    public readonly record struct Print(int Width, int Height, string Digest)
    {
        public override string ToString() => $"{Width} × {Height} {Digest[..16]}";
    }

    /// <summary>
    /// What the launch's loader gave for a picture's name: the texture's size, its name, whether it
    /// has mipmaps, the index of its first pixel whose alpha is short of 255 (−1 when none is), and
    /// the print of its pixels.
    /// </summary>
    public sealed record Loaded(int Width, int Height, string Name, bool Mipmaps, int FirstTranslucent, Print Print);

    static readonly ConcurrentDictionary<string, Lazy<Loaded?>> loaded = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Lazy<Print>> painted = new(StringComparer.Ordinal);

    public static Picture Named(string name) => Catalogue.Single(p => p.Name == name);

    /// <summary>The shipped file of a picture, decoded.</summary>
    public static (int w, int h, Color32[] pixels) Decode(string name)
    {
        var bytes = Resources.LoadBytes(name, Resources.ImageExtensions);
        Assert.True(bytes is not null, $"{name} is not shipped: run tools/ArtBake");
        return Png.Decode(bytes);
    }

    /// <summary>
    /// The picture as the game's loader (<see cref="Launch.LoadPicture"/>) loads it under
    /// <paramref name="name"/>, read once per run; none when the loader gives no texture.
    /// </summary>
    public static Loaded? Load(string name) =>
        loaded.GetOrAdd(name, n => new Lazy<Loaded?>(() =>
        {
            var texture = Launch.LoadPicture(n);
            if (texture is null) return null;
            var pixels = texture.Pixels;
            var read = new Loaded(texture.Width, texture.Height, texture.Name, texture.Mipmaps,
                Array.FindIndex(pixels, p => p.a != 255), new Print(texture.Width, texture.Height, Baked.Digest(pixels)));
            texture.Destroy();
            return read;
        })).Value;

    /// <summary>The print of the shipped file, as the game loads it.</summary>
    public static Print Shipped(string name)
    {
        var read = Load(name);
        Assert.True(read is not null, $"{name} is not shipped or does not load: run tools/ArtBake");
        return read.Print;
    }

    /// <summary>The print of what the picture's script paints now.</summary>
    public static Print Painted(Picture picture) =>
        painted.GetOrAdd(picture.Name, _ => new Lazy<Print>(() =>
            new Print(picture.Width, picture.Height, Baked.Digest(Baker.Paint(picture))))).Value;
}
