/*
 * Checks how GameApp keeps preferences, by comparing what the app returns with what a second
 * Preferences object reads from the same file, and with what reached Loc or MusicPlayer. Values
 * written to f.Prefs before f.Boot() play the part of an earlier session; those set through the
 * app afterwards test saving. RuntimeQA.StorePath, when set, turns string preferences towards
 * GameApp.volatilePrefs, while streamer mode still goes to the file. These members and the
 * player's gains are static, so they belong to no single app instance.
 */
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>Strings, sets, gains, streamer mode, the self-check run's in-memory preferences, and writes that cannot be saved.</summary>
public sealed class PreferenceTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A fresh object holds none of the app's in-memory values, so an assertion made through it
    /// shows that the write reached the file.
    /// </summary>
    Preferences OnDisk() => new(f.Prefs.FilePath);

    [Fact]
    public void APreferenceIsSavedAtOnceAndAMissingOneReadsEmpty()
    {
        var app = f.Boot();
        Assert.Equal("", app.Pref("termsAcceptedV1"));
        app.SetPref("termsAcceptedV1", "1");
        Assert.Equal("1", OnDisk().GetString("termsAcceptedV1"));
        Assert.Equal("1", app.Pref("termsAcceptedV1"));
    }

    [Fact]
    public void ASetDropsEmptyPiecesAndAddsOnlyNewValuesAtTheEnd()
    {
        var app = f.Boot();
        app.SetPref("storyCalled", ",a,,b,");
        // Sorted because a set promises no order; the stored string below is where the order of
        // "a,b,c" is checked.
        Assert.Equal(["a", "b"], app.PrefSet("storyCalled").Order());
        app.AddPrefSet("storyCalled", "c");
        Assert.Equal("a,b,c", OnDisk().GetString("storyCalled"));
        // With the file gone, any save would create it again. Adding "a", which is already in the
        // set, must therefore leave no file behind, while the value still reads from memory.
        File.Delete(f.Prefs.FilePath);
        app.AddPrefSet("storyCalled", "a");
        Assert.False(File.Exists(f.Prefs.FilePath));
        Assert.Equal("a,b,c", app.Pref("storyCalled"));
    }

    /// <summary>
    /// "0,25" and "1,000" are the telling rows: a comma taken as a decimal point would give 0.25,
    /// and one taken as a thousands separator would give 1. Unreadable text and NaN fall back to
    /// 0.5, whereas Infinity is a readable number and clamps to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0.5f)]
    [InlineData("", 0.5f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("1.5", 1f)]
    [InlineData("-0.2", 0f)]
    [InlineData("loud", 0.5f)]
    [InlineData("0,5", 0.5f)]
    [InlineData("0,25", 0.5f)]
    [InlineData("1,000", 0.5f)]
    [InlineData(" 0.75 ", 0.75f)]
    [InlineData("5e-1", 0.5f)]
    [InlineData("NaN", 0.5f)]
    [InlineData("Infinity", 1f)]
    public void AGainReadsWithAPointAsItsOnlySeparatorClampedToOne(string? stored, float gain)
    {
        // Stored before the boot, because the test calls no setter and still expects
        // MusicPlayer.Bgm to hold the gain.
        if (stored != null) f.Prefs.SetString("bgm", stored);
        var app = f.Boot();
        Assert.Equal(gain, app.GainPref("bgm"), 4);
        Assert.Equal(gain, MusicPlayer.Bgm, 4);
    }

    [Theory]
    [InlineData("bgm", 1f / 3, "0.333")]
    [InlineData("bgm", 1f, "1")]
    [InlineData("se", 0f, "0")]
    [InlineData("se", 0.6666f, "0.667")]
    [InlineData("se", 2f, "1")]
    [InlineData("bgm", -1f, "0")]
    public void AGainIsStoredWithAtMostThreeDecimalsAndReachesThePlayer(string key, float value, string stored)
    {
        var app = f.Boot();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting by the current culture would store "0,333".
        // The finally block restores the culture so that it cannot leak into later code on this
        // thread.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            app.SetGainPref(key, value);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal(stored, OnDisk().GetString(key));
        // The player receives the clamped but unrounded gain: 1/3 must arrive as 0.33333, which
        // the stored "0.333" would fail at five decimals.
        Assert.Equal(Math.Clamp(value, 0f, 1f), key == "bgm" ? MusicPlayer.Bgm : MusicPlayer.Se, 5);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void StreamerModeIsTheIntegerHideCodeEqualToOne(int? stored, bool on)
    {
        if (stored is int v) f.Prefs.SetInt("hideCode", v);
        var app = f.Boot();
        Assert.Equal(on, app.StreamerMode);
    }

    [Fact]
    public void StreamerModeIsWrittenUnprefixedAsAnIntegerEvenDuringASelfCheckRun()
    {
        var app = f.Boot();
        // Set after the boot, this would send a string preference to memory; the file and the
        // empty volatilePrefs below show that hideCode does not take that way.
        RuntimeQA.StorePath = f.Folder;
        app.StreamerMode = true;
        Assert.Equal(1, OnDisk().GetInt("hideCode"));
        Assert.True(app.StreamerMode);
        Assert.Empty(GameApp.volatilePrefs);
        app.StreamerMode = false;
        Assert.Equal(0, OnDisk().GetInt("hideCode"));
    }

    [Fact]
    public void ASelfCheckRunOnItsOwnStoreKeepsPreferencesInMemory()
    {
        var app = f.Boot();
        RuntimeQA.StorePath = f.Folder;
        app.SetPref("guide", "1");
        Assert.Equal("1", app.Pref("guide"));
        Assert.Equal("1", GameApp.volatilePrefs["guide"]);
        Assert.False(OnDisk().HasKey("guide"));
        // Clearing the path turns reads back to the file, where "guide" was never written, so it
        // reads empty again.
        RuntimeQA.StorePath = null;
        Assert.Equal("", app.Pref("guide"));
    }

    [Fact]
    public void TheLanguageIsReadDirectlyFromTheStore()
    {
        f.Prefs.SetString("lang", "ko");
        // The two stores disagree on purpose, so the language that wins tells which one was read.
        GameApp.volatilePrefs["lang"] = "en";
        var app = f.Boot();
        Assert.Equal("ko", Loc.Language);
        Assert.Equal("ko", Loc.Preferred(app.Platform.Preferences));
    }

    [Fact]
    public void AWriteThatCannotBeSavedKeepsTheValueInMemoryAndStopsNothing()
    {
        // A directory standing at the file's path makes saving there fail, so the values read back
        // below can only come from memory.
        Directory.CreateDirectory(f.Prefs.FilePath);
        var app = f.Boot();
        app.SetPref("guide", "1");
        app.SetGainPref("se", 0.2f);
        app.StreamerMode = true;
        app.SetWindowed(true);
        Assert.Equal("1", app.Pref("guide"));
        Assert.Equal(0.2f, app.GainPref("se"), 4);
        Assert.True(app.StreamerMode);
        Assert.True(f.Host.Quit());
    }
}
