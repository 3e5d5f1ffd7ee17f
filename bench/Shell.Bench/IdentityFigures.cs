/*
 * Boots a headless app on a temporary profile and prints the times of its language switch,
 * blocked-authors page and full reset. Run sets the static and stored state that must be in place
 * before Boot, then passes the same app through Languages, BlockedPage and Reset in turn. Reset is
 * last because it returns the app to its opening screen. Median and P95 serve all three, and the
 * targets are only printed, not enforced.
 */
using System.Diagnostics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Shell.Bench;

/// <summary>
/// The player's identity: a language switch once every language was loaded, the blocked-authors
/// page built with 256 authors, and the full reset over 200 saved artworks, a last match and a draft.
/// </summary>
public static class IdentityFigures
{
    public static void Run()
    {
        // A new GUID gives each run its own folder, so no earlier profile is read.
        var folder = Path.Combine(Path.GetTempPath(), "inkmire-shell-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folders = PlatformServices.FoldersUnder(folder);
            var platform = PlatformServices.In(folders, "inkmire-bench", useKeyring: false);
            platform.Preferences.SetString("lang", "ja");
            using var host = new HeadlessHost(1440, 900, new StepClock()) { Input = new HeadlessInput() };
            // These are static and outlast any app booted earlier in the process, so they are set
            // again before Boot.
            GameApp.spritesWarming = true;
            GameApp.instances = 0;
            var app = GameApp.Boot(new Launch(platform) { Args = ["-screen-width", "1440"] })!;
            host.Step();

            Languages(app, host);
            BlockedPage(app, host);
            Reset(app, host, folders);
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before the folder is deleted.
            // An IOException here is dropped and leaves the printed figures standing.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static void Languages(GameApp app, Host host)
    {
        // Visits each language once, untimed, so that the switches below don't include a first
        // load. It ends on the last language, so with more than one the first timed switch, to
        // Languages[0], is a real change.
        foreach (var code in Loc.Languages) app.UseLanguage(code);
        var times = new List<double>();
        for (int k = 0; k < 200; k++)
        {
            var code = Loc.Languages[k % Loc.Languages.Length];
            long start = Stopwatch.GetTimestamp();
            app.UseLanguage(code);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Console.WriteLine($"language switch, every language loaded before: median {Median(times):F3} ms, p95 {P95(times):F3} ms, max {times.Max():F3} ms over {times.Count} switches (target < 5 ms)");
        app.UseLanguage("ja");
    }

    static void BlockedPage(GameApp app, Host host)
    {
        var list = new GameApp.BlockedAuthorList();
        // The ids are the index as 32 hex digits, zero-padded: 255 becomes thirty zeros and "ff".
        // Every third name is a long Japanese one, so the rows mix scripts and widths.
        for (int i = 0; i < GameApp.MaxBlockedAuthors; i++)
            list.authors.Add(new GameApp.BlockedAuthor { id = i.ToString("x32"), name = i % 3 == 0 ? "長い名前の作者さん" + i % 10 : "Player" + i });
        // The list goes in through the stored preference and the app's own loading, so it has to
        // be written before LoadBlockedAuthors.
        app.SetPref(GameApp.BlockedAuthorsKey, RecordJson.Write(list));
        app.LoadBlockedAuthors();
        var build = new List<double>();
        var frame = new List<double>();
        // Rounds -3 to -1 are warm-up and are dropped below.
        for (int k = -3; k < 30; k++)
        {
            long start = Stopwatch.GetTimestamp();
            app.ShowBlockedAuthors(null);
            double built = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.Step();
            // Both readings share one start, so this one includes the build as well as the frame.
            double shown = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (k < 0) continue;
            build.Add(built);
            frame.Add(shown);
        }
        Console.WriteLine($"blocked-authors page with {list.authors.Count} authors, built: median {Median(build):F2} ms, p95 {P95(build):F2} ms (target < 30 ms)");
        Console.WriteLine($"blocked-authors page with {list.authors.Count} authors, built and its first frame laid out: median {Median(frame):F2} ms, p95 {P95(frame):F2} ms");
    }

    static void Reset(GameApp app, Host host, AppFolders folders)
    {
        var pixels = new Color32[PaintSurface.Size * PaintSurface.Size];
        // Colours every seventh pixel and leaves the others at zero; the one encoded PNG then
        // serves for all the artworks, match drawings and the draft.
        for (int i = 0; i < pixels.Length; i += 7) pixels[i] = new Color32(168, 49, 79, 255);
        var png = PaintSurface.EncodePng(pixels);
        var times = new List<double>();
        // Round -1 is an untimed warm-up. Each round lays down the artworks, match, draft and
        // preference again before the clock starts, so every reset has a full set to clear.
        for (int k = -1; k < 8; k++)
        {
            for (int i = 0; i < 200; i++) app.store.Save("ent_vharzoth", "V", png, null, "oil", "", 0, "");
            Directory.CreateDirectory(app.lastMatch.Folder);
            File.WriteAllText(Path.Combine(app.lastMatch.Folder, "match.json"), "{\"code\":\"ABCDEF\",\"arts\":[]}");
            for (int i = 0; i < 8; i++) File.WriteAllBytes(Path.Combine(app.lastMatch.Folder, i.ToString("x32") + ".png"), png);
            Directory.CreateDirectory(folders.Cache);
            File.WriteAllBytes(Path.Combine(folders.Cache, "inkmire-draft-" + new string('d', 32) + ".png"), png);
            app.SetPref("guide", "1");
            long start = Stopwatch.GetTimestamp();
            app.ResetAll();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.Step();
            // Stops the bench if the app is elsewhere, so that a reset which did not complete is
            // not reported as a fast one.
            if (app.screen != "opening") throw new InvalidOperationException("The reset did not reach the opening.");
            if (k >= 0) times.Add(ms);
        }
        Console.WriteLine($"full reset over 200 saved artworks, a last match of 8 drawings and a draft: median {Median(times):F1} ms, p95 {P95(times):F1} ms over {times.Count} resets (target < 500 ms)");
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order; an empty list throws. With an even count
    /// it takes the upper middle value: index 4 of 8.
    /// </summary>
    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// The index rounds down: 190 of 200 switches, 28 of 30 pages, and 7 of 8 resets, which is the
    /// slowest one.
    /// </summary>
    static double P95(List<double> values) => values.Order().ElementAt(values.Count * 95 / 100);
}
