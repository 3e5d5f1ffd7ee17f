/*
 * Makes a theory case of each shipped key, then sets the sprite that the lookup returns against a
 * fresh painting of the same key, down to its pixels. A change to a painter therefore fails here
 * until the sprites are baked again.
 */
namespace Inkmire.Tests.Ui;

/// <summary>The pre-rendered sprites that ship with the game load through the lookup and match what the painters paint now.</summary>
public sealed class BakedSpritesTests
{
    public static TheoryData<string> ShippedKeys()
    {
        var data = new TheoryData<string>();
        foreach (var key in BrushArt.SettingsSpriteKeys) data.Add(key);
        var index = Apart.Run(() => BrushArt.readText("BakedSprites/index"));
        Assert.NotNull(index);
        // Trimming and dropping empty entries keeps carriage returns and a final newline from
        // becoming keys.
        foreach (var line in index.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) data.Add(line);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedKeys))]
    public void ShippedSpriteIsUpToDate(string key) => Apart.Run(() =>
    {
        Assert.True(BrushArt.Ready(key, out var sprite), $"{key} is not shipped");
        Assert.True(BrushArt.Render(key, out var pixels, out int w, out int h, out var border, out float ppu, out bool mip));
        Assert.Equal((w, h), (sprite!.Texture.Width, sprite.Texture.Height));
        Assert.Equal((border, ppu, mip), (sprite.Border, sprite.PixelsPerUnit, sprite.Texture.Mipmaps));
        Assert.True(pixels!.AsSpan().SequenceEqual(sprite.Texture.Pixels), $"{key} differs from its painting: run tools/SpriteBake");
    });
}
