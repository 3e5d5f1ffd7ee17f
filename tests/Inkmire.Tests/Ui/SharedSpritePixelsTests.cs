using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

/// <summary>
/// The sprites of the shipped set (pre-rendered, or painted once from the shipped specs) are the same
/// pixels for every application of the process: each application's texture reads them where they are,
/// and a write to one application's texture reaches no other's.
/// </summary>
public sealed class SharedSpritePixelsTests
{
    // A key of the shipped pre-rendered set, read from its file; and a key no file holds, painted.
    public static TheoryData<string, bool> Keys() => new() { { "pill-slice 24 True", true }, { "bar 77x9", false } };

    static Texture Looked(string key, bool baked) => Apart.Run(() =>
    {
        Sprite? sprite;
        if (baked) Assert.True(BrushArt.Ready(key, out sprite));
        else sprite = BrushArt.Bar(77, 9);
        Assert.NotNull(sprite);
        return sprite!.Texture;
    });

    static Color32[] Expected(string key, bool baked)
    {
        if (baked)
        {
            var file = Resources.LoadBytes("BakedSprites/" + BrushArt.FileName(key), Resources.ImageExtensions);
            Assert.NotNull(file);
            return Png.Decode(file).pixels;
        }
        Assert.True(BrushArt.Render(key, out var painted, out _, out _, out _, out _, out _));
        return painted!;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryApplicationReadsTheSamePixelsAndAWriteReachesNoOtherApplication(string key, bool baked)
    {
        var expected = Expected(key, baked);
        var first = Looked(key, baked);
        var second = Looked(key, baked);
        Assert.Equal(key, first.Name);
        Assert.NotSame(first, second);
        foreach (var texture in new[] { first, second })
        {
            Assert.True(texture.PixelsShared, $"{key}: the texture holds a copy of its own");
            Assert.Equal(expected, texture.PixelsToRead.ToArray());
            _ = texture.Opaque;
            _ = texture.GetPixel(texture.Width / 2, texture.Height / 2);
            // Working out where the picture shows, as a graphic drawn over it does, reads it in place too.
            ContentMesh.Measure(texture, 8, upright: true, []);
            Assert.True(texture.PixelsShared, $"{key}: reading took a copy");
        }

        // One application paints over its texture: its own copy changes, and nothing else does.
        var mark = new Color32(255, 0, 255, 77);
        first.Pixels[0] = mark;
        first.SetPixel(first.Width - 1, first.Height - 1, mark);
        first.Apply();
        Assert.False(first.PixelsShared);
        Assert.Equal((mark, mark), (first.GetPixel(0, 0), first.GetPixel(first.Width - 1, first.Height - 1)));
        Assert.Equal(expected, second.PixelsToRead.ToArray());
        var third = Looked(key, baked);
        Assert.True(third.PixelsShared);
        Assert.Equal(expected, third.PixelsToRead.ToArray());
        // The other application may write too, and still reaches only its own.
        second.Pixels[1] = mark;
        Assert.Equal(expected[1], first.GetPixel(1, 0));
        Assert.Equal(expected, third.PixelsToRead.ToArray());
    }
}
