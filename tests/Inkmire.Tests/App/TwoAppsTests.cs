using Inkmire.Engine;

namespace Inkmire.Tests.App;

/// <summary>
/// Two applications in one process, each on its own headless host and run in turns on one thread:
/// the language, the layout and the music are each application's own.
/// </summary>
public sealed class TwoAppsTests
{
    static GameApp Boot(AppFixture f, string lang, bool phone)
    {
        f.Prefs.SetString("guide", "1");
        f.Prefs.SetString("lang", lang);
        var app = f.Boot(diagonalInches: phone ? 6.1 : null);
        f.Run();
        return app;
    }

    static string Shown(AppFixture f, string element)
    {
        var texts = new List<TextGraphic>();
        f.Shown(element).GetComponentsInChildren(texts);
        return texts[0].Text;
    }

    [Fact]
    public void TwoApplicationsSideBySideNeverSeeEachOthersLanguageLayoutOrMusic()
    {
        using var desk = new AppFixture();
        var a = Boot(desk, "ja", phone: false);
        using var phone = new AppFixture();
        var b = Boot(phone, "ko", phone: true);
        Assert.Equal(MusicPlayer.Pool.Menu, a.music.Current);
        Assert.Equal(MusicPlayer.Pool.Menu, b.music.Current);

        // A page on one moves its music alone, and the frames run in turns.
        phone.Host.MakeCurrent();
        b.ShowGalleryHub();
        for (int i = 0; i < 30; i++)
        {
            desk.Run();
            phone.Run();
        }

        desk.Host.MakeCurrent();
        Assert.Equal(("ja", false), (Loc.Language, GameUI.Phone));
        Assert.Same(a.music, MusicPlayer.Instance);
        Assert.Equal(MusicPlayer.Pool.Menu, a.music.Current);
        Assert.Equal("title", a.CurrentScreen);
        Assert.Equal("ギャラリー", Shown(desk, "Button ギャラリー"));
        Assert.Equal(440f, GameUI.P(440f, 560f));

        phone.Host.MakeCurrent();
        Assert.Equal(("ko", true), (Loc.Language, GameUI.Phone));
        Assert.Same(b.music, MusicPlayer.Instance);
        Assert.Equal(MusicPlayer.Pool.Gallery, b.music.Current);
        Assert.Equal("gallery-hub", b.CurrentScreen);
        Assert.Equal("갤러리", Loc.T("ギャラリー"));
        Assert.Equal(560f, GameUI.P(440f, 560f));

        // The desktop's title still shows what it built in its own language and layout.
        desk.Host.MakeCurrent();
        Assert.Equal("ギャラリー", Shown(desk, "Button ギャラリー"));
        Assert.Equal(440f, AppFixture.Placed(desk.Shown("Button ギャラリー")).Z, 0.5f);
    }

    [Fact]
    public void AnApplicationsFramesEndWithItsFixtureWhileTheOtherRunsOn()
    {
        using var stays = new AppFixture();
        var a = Boot(stays, "ja", phone: false);
        var gone = new AppFixture();
        Boot(gone, "en", phone: false);
        gone.Run(3);
        long frames = gone.Host.Time.FrameCount;
        gone.Dispose();
        Assert.Throws<ObjectDisposedException>(() => gone.Host.Step());
        Assert.Throws<ObjectDisposedException>(() => gone.Run());
        Assert.Equal(frames, gone.Host.Time.FrameCount);

        long before = stays.Host.Time.FrameCount;
        stays.Run(3);
        Assert.Equal(before + 3, stays.Host.Time.FrameCount);
        Assert.Equal("title", a.CurrentScreen);
    }
}
