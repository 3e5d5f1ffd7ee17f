using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Tests.Art;

/// <summary>
/// Every picture a screen asks for by name is shipped, loads through the launch's loader under its
/// last segment, and has the size its screen places it at (each read once per run, <see cref="ShippedArt.Load"/>);
/// the pictures the code generates itself are not shipped, so nothing shadows the generators.
/// </summary>
public sealed class ScreenPictureNamesTests
{
    static readonly string[] Languages = ["ja", "en", "zh", "ko"];

    /// <summary>Names the screens build at run time (faces by mood, per-language letterings, slots), then the fixed ones.</summary>
    public static TheoryData<string> Asked()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var key in GameApp.FaceKeys.Values) names.Add("UI/President_" + key);
        foreach (var stem in new[] { "UI/Logo_", "UI/LogoPlain_", "UI/StaffRollThanks_", "UI/EndDMessage_" })
            foreach (var lang in Languages) names.Add(stem + lang);
        for (int i = 0; i < 4; i++) names.Add("UI/TitleArt" + i);
        foreach (var name in GameApp.PushBackPictures) names.Add(name);
        foreach (var name in new[]
        {
            "BackdropFar", "BackdropBare", "BackdropTalk", "BackdropNear", "BackdropDim", "BackdropBareDim", "EndDBackdrop",
            "EndATitle", "EndBTitle", "EndCTitle", "EndDTitle", "GallerySpread", "GalleryBook", "GalleryBookPlain",
            "GalleryPapers", "GalleryPapersPlain", "BookReliefHeight", "BookReliefMaterial", "Gear", "Symbol",
        }) names.Add("UI/" + name);
        foreach (var d in AchievementCatalog.All)
        {
            names.Add("Achievements/" + d.id + "_ACHIEVED");
            names.Add("Achievements/" + d.id + "_UNACHIEVED");
        }
        names.Add("Achievements/HIDDEN");
        var data = new TheoryData<string>();
        foreach (var n in names) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Asked))]
    public void EveryPictureAScreenAsksForLoadsUnderItsOwnName(string name)
    {
        var texture = ShippedArt.Load(name);
        Assert.True(texture != null, $"{name} is not shipped");
        Assert.Equal(name[(name.LastIndexOf('/') + 1)..], texture.Name);
        Assert.False(texture.Mipmaps);
    }

    [Theory]
    [InlineData("UI/BackdropFar", 1440, 900)]
    [InlineData("UI/BackdropBare", 1440, 900)]
    [InlineData("UI/BackdropNear", 1440, 900)]
    [InlineData("UI/BackdropDim", 1440, 900)]
    [InlineData("UI/BackdropBareDim", 1440, 900)]
    [InlineData("UI/BackdropTalk", 2400, 1350)]
    [InlineData("UI/EndATitle", 1440, 810)]
    [InlineData("UI/EndBTitle", 1440, 810)]
    [InlineData("UI/EndCTitle", 1440, 810)]
    [InlineData("UI/EndDTitle", 1440, 810)]
    [InlineData("UI/TitleArt0", 512, 512)]
    [InlineData("UI/TitleArt3", 512, 512)]
    public void ScenicPicturesHaveTheSizesTheirScreensPlaceThemAt(string name, int width, int height)
    {
        var texture = ShippedArt.Load(name)!;
        Assert.Equal((width, height), (texture.Width, texture.Height));
    }

    [Theory]
    [InlineData("UI/ChantRing")]
    [InlineData("UI/RitualVeinsEdges")]
    [InlineData("UI/PushBackGlow")]
    public void GeneratedTexturesAreNotShadowedByAPicture(string name) => Assert.Null(Launch.LoadPicture(name));
}
