/*
 * Feeds whole, shortened and altered bytes of a shipped logo to Pictures.FromFile, which answers
 * null instead of throwing when it refuses them. The last test follows an accepted picture through
 * releasing its pixels and reading them again.
 */
using Inkmire.Engine;

namespace Inkmire.Tests.Art;

/// <summary>Loading pictures by name: a missing or damaged picture gives no texture and no error.</summary>
public sealed class PicturesTests
{
    static byte[] Shipped() => Resources.LoadBytes("UI/Logo_en", Resources.ImageExtensions)!;

    [Fact]
    public void APictureCutShortIsRefused()
    {
        var whole = Shipped();
        // The cuts run from one missing byte, through the 12-byte closing chunk of a PNG and its
        // bare 8-byte signature, down to an empty array.
        foreach (int keep in new[] { whole.Length - 1, whole.Length - 12, whole.Length / 2, 40, 8, 0 })
            Assert.Null(Pictures.FromFile("UI/Logo_en", whole[..keep]));
        Assert.NotNull(Pictures.FromFile("UI/Logo_en", whole));
    }

    [Fact]
    public void APictureWithADamagedChunkIsRefused()
    {
        var damaged = Shipped();
        // XOR with a non-zero value surely changes the byte, so the chunk's checksum no longer
        // matches.
        damaged[damaged.Length / 2] ^= 0x5A;
        Assert.Null(Pictures.FromFile("UI/Logo_en", damaged));
    }

    [Fact]
    public void AMissingPictureGivesNothing()
    {
        Assert.Null(Pictures.Load("UI/NoSuchPicture"));
        Assert.Null(Pictures.FromFile("UI/NoSuchPicture", null));
    }

    [Fact]
    public void AnElementWithARefusedPictureDrawsNothingAndTheTreeGoesOn()
    {
        var element = new Element("Logo");
        var image = element.AddComponent<RawImage>();
        image.Texture = Pictures.FromFile("UI/Logo_en", Shipped()[..100]);
        Assert.Null(image.Texture);
    }

    [Fact]
    public void APictureLetGoAfterItsUploadDecodesTheSamePixelsAgain()
    {
        var picture = Pictures.FromFile("UI/Logo_en", Shipped())!;
        // The copy keeps the first decode for comparison, because reading Pixels after the release
        // decodes the picture anew.
        var decoded = (Color32[])picture.Pixels.Clone();
        bool opaque = picture.Opaque;
        picture.ReleasePixels();
        Assert.False(picture.PixelsHeld);
        Assert.Equal(opaque, picture.Opaque);
        Assert.Equal(decoded, picture.Pixels);
        Assert.Equal("Logo_en", picture.Name);
        Assert.Equal(TextureWrap.Clamp, picture.Wrap);
        picture.Destroy();
    }
}
