/*
 * Checks the choice of music at two levels. The first tests ask GameApp.MusicFor directly which
 * pool a screen id gives, without booting anything. The later ones boot the app through
 * AppFixture, run it, click buttons and read what the AudioLog wrote into a StringWriter. xUnit
 * builds a new instance for each test case, so fixture and log start empty every time.
 */
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Audio;

/// <summary>
/// The music each screen plays and what the audio log shows on the headless host: the opening's
/// and the title's tracks, START's confirmation and a back button's drop.
/// </summary>
public sealed class ScreenMusicTests : IDisposable
{
    readonly AppFixture f = new();
    readonly StringWriter log = new();

    /// <summary>
    /// The log is attached before a test calls Boot, so the first track's line is caught as well.
    /// </summary>
    public ScreenMusicTests() => f.Host.AudioLog = new AudioLog(log);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A null or empty id gives the menu pool. Ids are not grouped by prefix: "results-points"
    /// gives Menu but "results-story" gives Results.
    /// </summary>
    [Theory]
    [InlineData("opening", MusicPlayer.Pool.Tutorial)]
    [InlineData("language", MusicPlayer.Pool.Tutorial)]
    [InlineData("tutorial-art", MusicPlayer.Pool.Tutorial)]
    [InlineData("title", MusicPlayer.Pool.Menu)]
    [InlineData("settings", MusicPlayer.Pool.Menu)]
    [InlineData("connect", MusicPlayer.Pool.Menu)]
    [InlineData("results-points", MusicPlayer.Pool.Menu)]
    [InlineData("", MusicPlayer.Pool.Menu)]
    [InlineData(null, MusicPlayer.Pool.Menu)]
    [InlineData("lobby", MusicPlayer.Pool.Lobby)]
    [InlineData("drawing", MusicPlayer.Pool.Drawing)]
    [InlineData("waiting", MusicPlayer.Pool.Drawing)]
    [InlineData("madness-call", MusicPlayer.Pool.Answer)]
    [InlineData("results-story", MusicPlayer.Pool.Results)]
    [InlineData("book", MusicPlayer.Pool.Results)]
    [InlineData("gallery-hub", MusicPlayer.Pool.Gallery)]
    [InlineData("favorites", MusicPlayer.Pool.Gallery)]
    public void EachScreenPlaysItsPool(string? id, MusicPlayer.Pool pool) => Assert.Equal(pool, new GameApp().MusicFor(id));

    [Fact]
    public void AChaptersPoolGoesOnOverTheGalleryScreensOnly()
    {
        var app = new GameApp { storyPool = MusicPlayer.Pool.StoryDark };
        foreach (var id in new[] { "gallery-hub", "practice", "practice-prompt", "practice-drawing", "practice-complete" })
            Assert.Equal(MusicPlayer.Pool.StoryDark, app.MusicFor(id));
        // "favorites" normally shares the Gallery pool with "gallery-hub", yet the chapter's pool
        // does not carry over to it.
        Assert.Equal(MusicPlayer.Pool.Gallery, app.MusicFor("favorites"));
        Assert.Equal(MusicPlayer.Pool.Menu, app.MusicFor("title"));
        Assert.Equal(MusicPlayer.Pool.Results, app.MusicFor("results-story"));
    }

    /// <summary>
    /// Splits the whole log so far on each call; trimming also drops the carriage return of a
    /// Windows line ending.
    /// </summary>
    string[] Lines() => log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void AFreshProfileOpensOnTheTutorialTrackAndStartPlaysTheConfirmation()
    {
        var app = f.Boot();
        f.Run(3);
        Assert.Equal("opening", app.CurrentScreen);
        Assert.Equal(MusicPlayer.Pool.Tutorial, app.music.Current);
        Assert.Contains(Lines(), l => l.EndsWith("loop Audio/BGM/ObakeBiyori", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines(), l => l.Contains(" fail ", StringComparison.Ordinal));

        f.Click("Button Start");
        Assert.Contains(Lines(), l => l.EndsWith("play Audio/SFX/brask_interface_confirmation_001", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTitleOfAReturningPlayerPlaysTheMenuTrackAndBackPlaysTheDrop()
    {
        // The stored value must be set before Boot, as it makes the app start on the title instead
        // of the opening.
        f.Prefs.SetString("guide", "1");
        var app = f.Boot();
        f.Run(3);
        Assert.Equal("title", app.CurrentScreen);
        Assert.Contains(Lines(), l => l.EndsWith("loop Audio/BGM/WillowAndTheLight", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines(), l => l.Contains("ObakeBiyori", StringComparison.Ordinal));

        app.ShowSettings(null);
        f.Run(3);
        // Counting the lines first limits the search to what the click adds: with 5 lines logged,
        // the slice starts at the sixth.
        int before = Lines().Length;
        f.Click("Button 戻る");
        Assert.Contains(Lines()[before..], l => l.EndsWith("play Audio/SFX/brask_interface_drop_002", StringComparison.Ordinal));
    }
}
