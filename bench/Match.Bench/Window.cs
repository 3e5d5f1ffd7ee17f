using System.Diagnostics;
using Inkmire.Bench;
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
    public static void Booted(string name, Action<Host, GameApp> measure) => BootedWindow.Run(name, (host, app) =>
    {
        GameApp.spritesWarming = false;
        measure(host, app);
    });

    public static void Measure(FrameTable table) => Booted("match", (host, app) =>
    {
        for (int i = 0; i < Warmup; i++) host.Step();

        // Calls from level 0 to 3 one after another; only the frames with the veil on screen count.
        var times = new List<double>(Measured);
        while (times.Count < Measured)
        {
            var fading = table.Stretch("madness call, the backdrop cross-fading");
            app.madness = 0;
            app.madnessPending = 3;
            app.ShowMadnessCall(false);
            int version = app.pageVersion;
            for (int i = 0; i < 2000 && app.pageVersion == version && times.Count < Measured; i++)
            {
                bool veil = app.dimmedBare?.Find("Madness veil") != null;
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (veil)
                {
                    times.Add(ms);
                    fading.Add(ms, host);
                }
                else if (app.madnessCall?.opened == true) break;
            }
        }
        // The same page once the veil has gone, for comparison.
        app.madness = 0;
        app.madnessPending = 3;
        app.ShowMadnessCall(false);
        while (app.madnessCall?.opened != true) host.Step();
        var still = table.Stretch("madness call after the cross-fade").Frames(host, 300);
        Console.WriteLine($"madness call after the cross-fade: frame {Timing.Percentiles(still)}");
        times.Sort();
        Console.WriteLine($"madness call cross-fade in a window: frame {Timing.Percentiles(times)}, max {times[^1]:F2} ms over {times.Count} frames (target p99 under 16.7 ms)");
    });
}
