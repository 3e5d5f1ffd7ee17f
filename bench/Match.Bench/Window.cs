using System.Diagnostics;
using Inkmire.Engine;

namespace Inkmire.Match.Bench;

/// <summary>Frame times in a raylib window (software GL under Xvfb) while the madness call cross-fades the backdrop.</summary>
static class Window
{
    const int Warmup = 120, Measured = 600;

    /// <summary>
    /// Boots the game in a 1440 × 900 raylib window on a temp profile past its first launch, runs its
    /// frames unthrottled until the sprite warm-up has finished (so that its painting counts for no
    /// screen), hands it to <paramref name="measure"/>, and removes the profile.
    /// </summary>
    public static void Booted(string name, Action<Host, GameApp> measure)
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-" + name + "-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new RaylibHost(name + " bench", 1440, 900);
            var platform = PlatformServices.In(PlatformServices.FoldersUnder(profile), "inkmire-bench", useKeyring: false);
            platform.Preferences.SetString("guide", "1");
            GameApp.instances = 0;
            var app = GameApp.Boot(new Launch(platform) { Args = ["-screen-width", "1440", "-screen-height", "900"] })!;
            host.TargetFrameRate = 0;
            for (int i = 0; i < 600; i++) host.Step();
            GameApp.spritesWarming = false;
            measure(host, app);
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    public static void Measure() => Booted("match", (host, app) =>
    {
        for (int i = 0; i < Warmup; i++) host.Step();

        // Calls from level 0 to 3 one after another; only the frames with the veil on screen count.
        var times = new List<double>(Measured);
        while (times.Count < Measured)
        {
            app.madness = 0;
            app.madnessPending = 3;
            app.ShowMadnessCall(false);
            int version = app.pageVersion;
            for (int i = 0; i < 2000 && app.pageVersion == version && times.Count < Measured; i++)
            {
                bool veil = app.dimmedBare?.Find("Madness veil") != null;
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                if (veil) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                else if (app.madnessCall?.opened == true) break;
            }
        }
        // The same page once the veil has gone, for comparison.
        app.madness = 0;
        app.madnessPending = 3;
        app.ShowMadnessCall(false);
        while (app.madnessCall?.opened != true) host.Step();
        var still = new double[300];
        for (int i = 0; i < still.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            still[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(still);
        Console.WriteLine($"madness call after the cross-fade: frame median {still[150]:F2} ms, p99 {still[297]:F2} ms");
        times.Sort();
        Console.WriteLine($"madness call cross-fade in a window: frame median {times[times.Count / 2]:F2} ms, p99 {times[times.Count * 99 / 100]:F2} ms, max {times[^1]:F2} ms over {times.Count} frames (target p99 under 16.7 ms)");
    });
}
