using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>The game booted in a raylib window for the window benches.</summary>
public static class BootedWindow
{
    /// <summary>
    /// Boots the game in a 1440 × 900 raylib window on a temp profile past its first launch, runs its
    /// frames unthrottled until the sprite warm-up has finished (so that its painting counts for no
    /// screen), hands it to <paramref name="measure"/>, and removes the profile. <paramref name="before"/>
    /// gets the window before the game boots in it.
    /// </summary>
    public static void Run(string name, Action<RaylibHost, GameApp> measure, Action<RaylibHost>? before = null)
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-" + name + "-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new RaylibHost(name + " bench", 1440, 900);
            host.TargetFrameRate = 0;
            before?.Invoke(host);
            measure(host, Boot(host, profile));
        }
        finally
        {
            Remove(profile);
        }
    }

    /// <summary>
    /// Boots the game on <paramref name="host"/> with its profile under <paramref name="profile"/>, past
    /// its first launch, and runs <paramref name="frames"/> frames unthrottled (600: the sprite warm-up is
    /// done). <paramref name="seed"/> gets the installation before the game starts on it.
    /// </summary>
    public static GameApp Boot(Host host, string profile, Action<PlatformServices>? seed = null, int frames = 600)
    {
        var platform = PlatformServices.In(PlatformServices.FoldersUnder(profile), "inkmire-bench", useKeyring: false);
        platform.Preferences.SetString("guide", "1");
        seed?.Invoke(platform);
        GameApp.instances = 0;
        var app = GameApp.Boot(new Launch(platform) { Args = ["-screen-width", "1440", "-screen-height", "900"] })!;
        host.TargetFrameRate = 0;
        for (int i = 0; i < frames; i++) host.Step();
        return app;
    }

    /// <summary>Removes a bench's temp profile; one still held open is left.</summary>
    public static void Remove(string profile)
    {
        try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
    }
}
