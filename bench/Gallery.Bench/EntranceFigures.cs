/*
 * Boots the game on a throwaway profile with seeded works, first on a headless host and then, if
 * asked, in a window. The headless pass prints what the sign's marks cost to make, how long each
 * page takes to build and how many textures stay alive; the window pass prints build times and
 * frame times. Both go through Measure, where order matters: the works are seeded during boot, and
 * Frames times whichever page the preceding Build left showing. Frame times are taken through the
 * caller's FrameTable. Targets are only printed beside the results, so a missed one does not fail
 * the run.
 */
using System.Diagnostics;
using Inkmire.Core;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Gallery.Bench;

/// <summary>
/// The entrance's figures: the embossed cover and the burned mark of a 512 × 512 sign, made and
/// taken from the cache; building the entrance over 500 saved works and the achievements screen;
/// the frame times of both in a window; and the live textures after 100 favourite turns and
/// enlarged views.
/// </summary>
static class EntranceFigures
{
    const int Works = 500, Warmup = 120, Measured = 600, Turns = 100;

    public static void Run(bool window, FrameTable table)
    {
        Measure("headless", () => new HeadlessHost(1440, 900), frames: false, table);
        // The name is padded to the eight letters of "headless" so that the printed lines align.
        if (window) Measure("raylib  ", () => new RaylibHost("gallery bench", 1440, 900), frames: true, table);
    }

    static void Measure(string name, Func<Host> make, bool frames, FrameTable table)
    {
        // A fresh Guid gives each pass its own folder, so works saved by one pass cannot add to
        // the next one's 500.
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-gallery-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder.
            using var host = make();
            host.TargetFrameRate = 0;
            host.Input = host is HeadlessHost ? new HeadlessInput() : new RaylibInput();
            var app = BootedWindow.Boot(host, profile, platform =>
            {
                platform.Preferences.SetString("points", "120");
                platform.Preferences.SetString("storyTimeline", "B");
                platform.Preferences.SetString("story", "invite,contract");
                Seed(new ArtworkStore(ArtworkStore.DefaultRoot(platform.Folders)));
                if (frames) Floor(host, table);
            });

            // Marks reads the contract sign back from the store and throws if Seed has not saved
            // it.
            if (!frames) Marks(app);
            Build(name, host, "entrance over " + Works + " saved works", () => app.ShowGalleryHub(null, true));
            if (frames) Frames(host, "entrance", table);
            Build(name, host, "achievements screen", app.ShowAchievements);
            if (frames) Frames(host, "achievements screen", table);
            if (!frames) Favourites(host, app);
        }
        finally
        {
            // A folder that is locked or was never created raises an IOException, which is dropped
            // so that it cannot hide the figures or an earlier exception.
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    // 500 works over the catalogue, the contract sign among them, and twelve favourites.
    static void Seed(ArtworkStore store)
    {
        var prompts = RoomDirectory.In("ja");
        // First throws when the catalogue lacks the contract sign, which ends the run during boot.
        var sign = prompts.First(p => p.id == GameApp.ContractSignId);
        store.Save(sign.id, sign.name, Sign().EncodePng(), null, "oil", sign.Variant(0), 0, "");
        var png = Disc(96);
        // Starts at 1 because the sign above is the first work: 1 + 499 = 500. The remainder below
        // wraps round the catalogue, so prompts repeat when it holds fewer than 500.
        for (int i = 1; i < Works; i++)
        {
            var p = prompts[i % prompts.Length];
            var w = store.Save(p.id, p.name, png, null, "oil", p.Variant(0), 0, "");
            if (i <= 12) store.SetFavorite(w, true);
        }
    }

    // A 512 × 512 sign: a thick ring of ink and a stroke, the red centre left free.
    static Texture Sign()
    {
        const int n = 512;
        var pixels = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - 256, dy = y - 256, d = MathF.Sqrt(dx * dx + dy * dy);
                // && binds before ||, so a pixel is inked in the ring or in the diagonal stroke.
                // At (431, 256) d is 175, in the ring; at (326, 326) dx equals dy and d is about
                // 99, in the stroke; at the centre d is 0 and the pixel keeps its default.
                if (d > 150 && d < 200 || MathF.Abs(dx - dy) < 18 && d > 60 && d < 150) pixels[y * n + x] = new Color32(30, 22, 26, 255);
            }
        return new Texture(n, n, pixels);
    }

    /// <summary>
    /// Draws a filled disc of radius n / 3 on a clear ground, since the squared distance is held
    /// against n² / 9: radius 32 for n = 96.
    /// </summary>
    static byte[] Disc(int n)
    {
        var pixels = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - n / 2f, dy = y - n / 2f;
                pixels[y * n + x] = dx * dx + dy * dy < n * n / 9f ? new Color32(168, 49, 79, 255) : new Color32(0, 0, 0, 0);
            }
        return new Texture(n, n, pixels).EncodePng();
    }

    static void Marks(GameApp app)
    {
        var sign = Sign();
        // Each run destroys the texture it made, so the repeats do not pile up live textures.
        Time("embossed book of a 512 × 512 sign", 100, () => app.EmbossedBook(sign)?.Destroy());
        Time("burned mark of a 512 × 512 sign", 100, () => GameApp.BurnedMark(sign).Destroy());
        var work = app.LatestWork(GameApp.ContractSignId) ?? throw new InvalidOperationException("no contract sign saved");
        // Asks for both textures once before the timing, under the same work and keys, so that
        // making them stays out of the cache figure.
        app.MarkTexture(work, "book", app.EmbossedBook);
        app.MarkTexture(work, "papers", GameApp.BurnedMark);
        Time("both mark textures from the cache", 0.1, () =>
        {
            app.MarkTexture(work, "book", app.EmbossedBook);
            app.MarkTexture(work, "papers", GameApp.BurnedMark);
        }, rounds: 1000);
    }

    /// <summary>
    /// Runs the action once untimed, so first-call costs stay out, then sorts the timings to read
    /// the median and the worst. Index rounds / 2 is the exact middle for 11 rounds (index 5) and
    /// the upper of the two middle values for 1000 (index 500).
    /// </summary>
    static void Time(string what, double target, Action run, int rounds = 11)
    {
        run();
        var times = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            run();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"{what}: median {times[rounds / 2]:0.000} ms, worst {times[^1]:0.000} ms (target under {target} ms)");
    }

    static void Build(string name, Host host, string what, Action show)
    {
        show();
        host.Step();
        var times = new double[21];
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            show();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The frame is stepped after the time is taken, so the figure covers building the page
            // and not drawing it.
            host.Step();
        }
        Array.Sort(times);
        Console.WriteLine($"{name} {what} built: median {times[times.Length / 2]:0.00} ms, worst {times[^1]:0.00} ms (target under 16 ms)");
    }

    // The empty window's frame, the floor under the pages' frame times on this machine.
    static void Floor(Host host, FrameTable table)
    {
        var times = table.Stretch("empty window through the game's host").Frames(host, Measured, Warmup);
        Console.WriteLine($"empty window (the floor under the frame times): frame {Timing.Percentiles(times)}");
    }

    static void Frames(Host host, string what, FrameTable table)
    {
        var times = table.Stretch(what).Frames(host, Measured, Warmup);
        Console.WriteLine($"{what}: frame {Timing.Percentiles(times)} (target p99 under 16.7 ms)");
    }

    // Turns through the favourites' spreads and enlarges a picture on each, the turns run to their end.
    static void Favourites(Host host, GameApp app)
    {
        int step = 1;
        void Round()
        {
            // Turns back at either end: on spread 5 with step 1 the sum is 6, so step becomes -1.
            // Twelve seeded favourites, two to a spread, fill spreads 0 to 5.
            if (app.favoritesSpread + step is < 0 or > 5) step = -step;
            app.bookTurn?.Invoke(step);
            for (int f = 0; f < 50; f++) host.Step();
            var records = app.Favorites(app.store.List());
            // Picks the first of the spread's two pictures, index 10 on spread 5, and clamps to
            // the last record. The list must not be empty, or the index would be -1.
            var shown = records[Math.Min(2 * app.favoritesSpread, records.Count - 1)];
            app.ZoomFavorite(shown, app.ownedTextures.Count > 0 ? app.ownedTextures[0] : Texture.White);
            host.Step();
            app.closeOverlay?.Invoke();
            host.Step();
        }
        // One round first, so the sprites the turn and the enlarged view paint once are cached.
        app.favoritesSpread = 0;
        app.ShowFavorites();
        Round();
        app.favoritesSpread = 0;
        app.ShowFavorites();
        for (int i = 0; i < 60; i++) host.Step();
        int baseline = Texture.LiveCount, most = baseline;
        for (int i = 0; i < Turns; i++)
        {
            Round();
            // Counted at the end of a round, once the enlarged view has been closed and a frame
            // stepped.
            most = Math.Max(most, Texture.LiveCount);
        }
        // Repeats the steps taken before the baseline, the same spread and 60 frames, so that the
        // two counts can be compared.
        app.favoritesSpread = 0;
        app.ShowFavorites();
        for (int i = 0; i < 60; i++) host.Step();
        Console.WriteLine($"live textures: {baseline} on the favourites, at most {most} through {Turns} turns with enlarged views, {Texture.LiveCount} back on the first spread (target: the baseline)");
    }
}
