using Inkmire.Engine;

namespace Inkmire.Tests.App;

/// <summary>Start-up loads the pictures its first page shows and no others; each backdrop layer gets its own when a page first shows it.</summary>
public sealed class StartupPicturesTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    string[] Asked()
    {
        lock (f.PictureColors) return [.. f.PictureColors.Keys.Order(StringComparer.Ordinal)];
    }

    [Fact]
    public void The_title_at_start_up_loads_only_the_pictures_it_shows()
    {
        f.Prefs.SetString("guide", "1");
        f.Prefs.SetString("lang", "ja");
        var app = f.Boot();
        Assert.Equal("title", app.CurrentScreen);
        Assert.Equal(
            ["UI/BackdropFar", "UI/BackdropNear", "UI/GallerySpread", "UI/Logo_ja", "UI/TitleArt0", "UI/TitleArt1", "UI/TitleArt2", "UI/TitleArt3"],
            Asked());
        // The program decodes exactly these while the window opens.
        Assert.Equal(Asked(), GameApp.FirstPictures(f.Prefs, ArtworkStore.MostListed(app.store.Root)).Order(StringComparer.Ordinal));
        // The president's face follows the first frame, off the frame loop, and is the normal one.
        f.Run(2);
        Assert.NotNull(app.president);
        Assert.Equal(f.PictureColors["UI/President_Normal"], app.president!.GetPixel(0, 0));
    }

    [Theory]
    [InlineData("settings", true, "BackdropBare")]
    [InlineData("intro", true, "BackdropTalk")]
    [InlineData("title", false, "BackdropDim")]
    [InlineData("settings", false, "BackdropBareDim")]
    public void A_layer_gets_its_picture_when_a_page_first_shows_it(string id, bool scenic, string layer)
    {
        f.Prefs.SetString("guide", "1");
        var app = f.Boot();
        f.Run();
        Assert.DoesNotContain("UI/" + layer, Asked());
        app.Begin(id, scenic: scenic);
        f.Run();
        var image = app.canvas.Element.FindDeep(layer)!.GetComponent<RawImage>()!;
        Assert.True(image.Enabled);
        Assert.Equal(f.PictureColors["UI/" + layer], image.Texture!.GetPixel(0, 0));
        // Shown again later, it keeps the same picture.
        var texture = image.Texture;
        app.ShowTitle();
        f.Run();
        app.Begin(id, scenic: scenic);
        f.Run();
        Assert.Same(texture, image.Texture);
    }

    [Fact]
    public void A_missing_layer_picture_leaves_its_layer_drawing_nothing()
    {
        f.Prefs.SetString("guide", "1");
        f.MissingPictures.Add("UI/BackdropBare");
        var app = f.Boot();
        app.Begin("settings", scenic: true);
        f.Run();
        var image = app.studioBare!.GetComponent<RawImage>()!;
        Assert.True(app.studioBare.ActiveInHierarchy);
        Assert.False(image.Enabled);
        Assert.Null(image.Texture);
    }
}
