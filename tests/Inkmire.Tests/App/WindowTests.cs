/*
 * Boots the application on a simulated host and checks whether it or the platform controls the
 * window. Host, preferences and instance count are set before Boot, which acts on them; the tests
 * then compare the host's size and full-screen flag with the stored "windowed" value, "1" for
 * windowed and "0" for full screen. The size and phone-layout theories call static GameApp methods
 * and need no boot.
 */
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>The window mode a desktop applies, sets and stores, the window arguments, and the phone decision.</summary>
public sealed class WindowTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The tighter three-quarter limit decides, at 16:10. On 1920 × 1080 the height gives 810, so
    /// the width is 810 × 1.6 = 1296, not 1440. A width of 1366 gives 1024.5, which goes to the
    /// even 1024; 1370 gives 1027.5, which goes to 1028.
    /// </summary>
    [Theory]
    [InlineData(2560, 1600, 1920, 1200)]
    [InlineData(1920, 1080, 1296, 810)]
    [InlineData(1366, 2000, 1024, 640)]
    [InlineData(1370, 2000, 1028, 642)]
    [InlineData(1440, 900, 1080, 675)]
    public void TheWindowedSizeKeepsTheCanvasShapeInThreeQuartersOfTheDisplayRoundingHalvesToEven(int dw, int dh, int w, int h) =>
        Assert.Equal((w, h), GameApp.WindowedSize(dw, dh));

    /// <summary>
    /// Two dashes make --screen-width a different argument, so the application keeps its window
    /// there.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--server", "wss://example.org/ws" }, true)]
    [InlineData(new[] { "-screen-width", "800" }, false)]
    [InlineData(new[] { "-screen-fullscreen" }, false)]
    [InlineData(new[] { "-popupwindow" }, false)]
    [InlineData(new[] { "-window-mode", "borderless" }, false)]
    [InlineData(new[] { "--screen-width" }, true)]
    public void TheWindowArgumentsGiveTheWindowToThePlatform(string[] args, bool own)
    {
        Assert.Equal(!own, GameApp.WindowArguments(args));
        var app = f.Boot(args);
        Assert.Equal(own, app.OwnWindow);
    }

    [Fact]
    public void AMissingWindowModeOpensTheFullScreenWindowAtTheDisplaysResolution()
    {
        f.Host.SimulatedScreen = (1920, 1200);
        f.Boot();
        Assert.True(f.Host.FullScreen);
        Assert.Equal((1920, 1200), (f.Host.Width, f.Host.Height));
    }

    [Fact]
    public void AStoredWindowedModeLeavesTheWindowSizeToThePlatform()
    {
        f.Prefs.SetString("windowed", "1");
        // Starting in full screen makes the later false show that Boot left it.
        f.Host.FullScreen = true;
        f.Boot();
        Assert.False(f.Host.FullScreen);
        Assert.Equal((1440, 900), (f.Host.Width, f.Host.Height));
    }

    [Fact]
    public void AScreenArgumentNeitherAppliesNorStoresTheWindowMode()
    {
        var app = f.Boot(["-screen-height", "900"]);
        Assert.False(f.Host.FullScreen);
        // Quitting before SetWindowed shows that the exit alone stores nothing; the explicit
        // choice is then stored, yet the size stays as it was.
        f.Host.Quit();
        Assert.False(f.Prefs.HasKey("windowed"));
        app.SetWindowed(true);
        Assert.Equal("1", f.Prefs.GetString("windowed"));
        Assert.Equal((1440, 900), (f.Host.Width, f.Host.Height));
    }

    [Fact]
    public void ChoosingAModeStoresAndAppliesIt()
    {
        f.Host.SimulatedScreen = (2560, 1600);
        var app = f.Boot();
        app.SetWindowed(true);
        Assert.False(f.Host.FullScreen);
        Assert.Equal((1920, 1200), (f.Host.Width, f.Host.Height));
        // A second Preferences on the same path shows the choice has reached the file, not just
        // memory.
        Assert.Equal("1", new Engine.Preferences(f.Prefs.FilePath).GetString("windowed"));
        app.SetWindowed(false);
        Assert.True(f.Host.FullScreen);
        Assert.Equal((2560, 1600), (f.Host.Width, f.Host.Height));
        Assert.Equal("0", f.Prefs.GetString("windowed"));
    }

    [Fact]
    public void QuitStoresTheCurrentModeForPlayerZeroOnly()
    {
        f.Prefs.SetString("windowed", "1");
        f.Boot();
        Assert.True(f.Host.Quit());
        Assert.Equal("1", f.Prefs.GetString("windowed"));
    }

    [Fact]
    public void ALaterApplicationObjectNeverTouchesTheWindow()
    {
        // Set before Boot, since the application takes its player number from it; the preference
        // keys end in that number plus one.
        GameApp.instances = 1;
        var app = f.Boot();
        Assert.Equal(1, app.player);
        Assert.Equal("name.2", app.NameKey);
        Assert.Equal("onlineName.2", app.OnlineKey);
        Assert.False(f.Host.FullScreen);
        f.Host.Quit();
        Assert.False(f.Prefs.HasKey("windowed"));
        Assert.DoesNotContain("window", f.Steps);
    }

    [Fact]
    public void APhoneOrTabletNeverManagesItsWindow()
    {
        var app = f.Boot(mobile: true);
        Assert.False(app.OwnWindow);
        Assert.False(f.Host.FullScreen);
    }

    /// <summary>
    /// With no diagonal the pixel size decides: 960 × 540 is a phone, 1000 × 560 is not. A known
    /// diagonal overrules it, and 0.0 does not count as a tiny screen.
    /// </summary>
    [Theory]
    [InlineData(1440, 900, null, false)]
    [InlineData(960, 540, null, true)]
    [InlineData(1000, 560, null, false)]
    [InlineData(2400, 1080, 6.1, true)]
    [InlineData(800, 600, 13.3, false)]
    [InlineData(2400, 1080, 0.0, false)]
    public void ThePhoneLayoutIsAScreenUnderSevenInches(int w, int h, double? diagonal, bool phone) =>
        Assert.Equal(phone, GameApp.IsPhoneScreen((w, h), diagonal));

    [Fact]
    public void TheHostsDiagonalDecidesThePhoneLayoutAtStartUp()
    {
        f.Host.SimulatedDiagonalInches = 6.5;
        var app = f.Boot();
        Assert.True(GameUI.Phone);
        Assert.True(app.IsPhone());
    }
}
