using System.Collections.Concurrent;
using Inkmire.Engine;
using Inkmire.Tools.ArtBake;

namespace Inkmire.Tests.Art;

/// <summary>
/// The pictures the bake paints, with two prints of each made once per test run and shared by every
/// test that compares them: the shipped file decoded, and its script painted afresh. A print is the
/// picture's size and the SHA-256 of its pixels, as the bake's record keeps them, so two prints are
/// equal exactly when the pixels are. Each is made the first time a test asks for it (a test asking
/// for one being made waits for it) and never changes after.
/// </summary>
static class ShippedArt
{
    public static readonly IReadOnlyList<Picture> Catalogue = Inkmire.Tools.ArtBake.Catalogue.All();

    public readonly record struct Print(int Width, int Height, string Digest)
    {
        public override string ToString() => $"{Width} × {Height} {Digest[..16]}";
    }

    static readonly ConcurrentDictionary<string, Lazy<Print>> shipped = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Lazy<Print>> painted = new(StringComparer.Ordinal);

    public static Picture Named(string name) => Catalogue.Single(p => p.Name == name);

    /// <summary>The shipped file of a picture, decoded.</summary>
    public static (int w, int h, Color32[] pixels) Decode(string name)
    {
        var bytes = Resources.LoadBytes(name, Resources.ImageExtensions);
        Assert.True(bytes is not null, $"{name} is not shipped: run tools/ArtBake");
        return Png.Decode(bytes);
    }

    /// <summary>The print of the shipped file.</summary>
    public static Print Shipped(string name) =>
        shipped.GetOrAdd(name, n => new Lazy<Print>(() =>
        {
            var (w, h, pixels) = Decode(n);
            return new Print(w, h, Baked.Digest(pixels));
        })).Value;

    /// <summary>The print of what the picture's script paints now.</summary>
    public static Print Painted(Picture picture) =>
        painted.GetOrAdd(picture.Name, _ => new Lazy<Print>(() =>
            new Print(picture.Width, picture.Height, Baked.Digest(Baker.Paint(picture))))).Value;
}
