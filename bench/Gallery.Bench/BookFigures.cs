using System.Diagnostics;
using Inkmire;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Gallery.Bench;

/// <summary>
/// The creature book's figures, with their targets: building the contents over 500 saved works and
/// a creature page holding 400 of them (each under 16 ms, the page decoding one picture); after 100
/// page turns run to their end, the old pages and live textures left (none kept, the baseline); the
/// frame times through turns (p99 under 16.7 ms in a window) over the empty window's floor, and in a
/// window the same turns over 100 saved works; and the bytes allocated per idle frame on the contents (0).
/// </summary>
static class BookFigures
{
    const int Works = 500, OfOne = 400, Builds = 60, Turns = 100, Idle = 600;

    public static void Run(bool window, FrameTable table)
    {
        Measure("headless", () => new HeadlessHost(1440, 900), table);
        if (window) Measure("raylib  ", () => new RaylibHost("gallery bench", 1440, 900), table);
    }

    /// <summary>In a window, only the page turns, over 100 saved works.</summary>
    public static void TurnsOverFewer(FrameTable table) => Measure("raylib  ", () => new RaylibHost("gallery bench", 1440, 900), table, works: 100);

    /// <summary>In a window, only the page turns, over 500 saved works and then over 100.</summary>
    public static void TurnsAlone(FrameTable table)
    {
        Measure("raylib  ", () => new RaylibHost("gallery bench", 1440, 900), table, turnsAlone: true);
        TurnsOverFewer(table);
    }

    // With fewer than the full 500 works, or turns alone, only the page turns.
    static void Measure(string name, Func<Host> make, FrameTable table, int works = Works, bool turnsAlone = false)
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-gallery-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = make();
            host.Input = host is HeadlessHost ? new HeadlessInput() : new RaylibInput();
            host.TargetFrameRate = 0;
            var window = host is RaylibHost ? table : null;
            if (window != null) Floor(name, host, window);
            var app = BootedWindow.Boot(host, profile, platform => platform.Preferences.SetString("lang", "ja"));
            var creature = Seed(app, works);
            if (works != Works || turnsAlone)
            {
                TurnThrough(name, host, app, window, works);
                GameApp.spritesWarming = false;
                return;
            }

            Build(name, "contents", host, app, () =>
            {
                app.galleryToc = true;
                app.galleryKind = 0;
                app.galleryTocPage = 0;
                app.ShowPracticeList();
            });
            Build(name, $"creature page of {OfOne} works", host, app, () => app.OpenCreature(creature, 0));
            Parts(name, app, creature);
            Console.WriteLine($"{name}:   pictures the creature page decoded and kept: {app.ownedTextures.Count} (target 1)");

            TurnThrough(name, host, app, window, works);
            IdleContents(name, host, app, window);
            GameApp.spritesWarming = false;
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Saves <paramref name="works"/> works as the figures do, all of the drawing surface's size: of 500,
    /// 400 of the first being's first description and 100 spread over the next creatures (of fewer
    /// works, four fifths and one fifth); returns the first being's id.
    /// </summary>
    public static string Seed(GameApp app, int works)
    {
        var pixels = new Color32[PaintSurface.Size * PaintSurface.Size];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 7), (byte)(i >> 9), 90, 255);
        var png = PaintSurface.EncodePng(pixels);
        var beings = app.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == "存在").ToArray();
        int ofOne = works * OfOne / Works;
        for (int i = 0; i < works; i++)
        {
            var p = i < ofOne ? beings[0] : beings[1 + i % (beings.Length - 1)];
            app.store.Save(p.id, p.name, png, null, "oil", p.Variant(0), 0, "");
        }
        return beings[0].id;
    }

    static void Build(string name, string what, Host host, GameApp app, Action build)
    {
        for (int i = 0; i < 5; i++)
        {
            build();
            host.Step();
        }
        var times = new double[Builds];
        for (int i = 0; i < Builds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            build();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            host.Step();
        }
        Array.Sort(times);
        Console.WriteLine($"{name}: ShowPracticeList, {what} over {Works} saved works: median {times[Builds / 2]:F2} ms, " +
                          $"p99 {times[Builds * 99 / 100]:F2} ms, max {times[^1]:F2} ms (target under 16 ms)");
    }

    // The empty window's frame, which every frame time in the window stands on.
    static void Floor(string name, Host host, FrameTable table)
    {
        var times = table.Stretch("empty window through the game's host").Frames(host, Idle, 120);
        Console.WriteLine($"{name}: empty window (the floor under the frame times): {Timing.Percentiles(times)}");
    }

    // Where a creature page's time goes.
    static void Parts(string name, GameApp app, string creature)
    {
        double T(Action a, int n = 20)
        {
            a();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) a();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / n;
        }
        var list = app.store.List();
        var work = list.First(r => r.creatureId == creature);
        Console.WriteLine($"{name}:   of which: listing {T(() => app.store.List()):F2} ms, kept works {T(() => app.GalleryWorks(list)):F2} ms, " +
                          $"snapshot {T(() => app.Snapshot(list)):F2} ms, book order {T(() => _ = app.GalleryOrder):F2} ms, " +
                          $"one picture decoded {T(() => app.store.Load(work, false).Destroy(), 5):F2} ms");
    }

    static int OldPages(GameApp app) => app.root.Children.Count(c => c.Name == "Page practice" && !c.IsDestroyed && !c.ActiveSelf);

    /// <summary>Opens the creature book at its first contents page and turns there and back once, so the sprites a
    /// later spread needs (its left arrow) exist before anything is timed.</summary>
    public static void OpenWarmed(Host host, GameApp app)
    {
        app.galleryToc = true;
        app.galleryKind = 0;
        app.galleryTocPage = 0;
        app.ShowPracticeList();
        foreach (int warm in new[] { 1, -1 })
        {
            app.bookTurn!(warm);
            for (int i = 0; i < 60; i++) host.Step();
        }
    }

    static void TurnThrough(string name, Host host, GameApp app, FrameTable? table, int works)
    {
        OpenWarmed(host, app);
        int baseline = Texture.LiveCount;
        var frames = new List<double>(Turns * 40);
        // Each turn a round of the stretch, its frames numbered from the turn's start.
        string stretch = $"the creature book's page turn, {works} works";
        for (int n = 0; n < Turns; n++)
        {
            // Forward through the beings' three spreads and back again.
            int step = (n / 2) % 2 == 0 ? 1 : -1;
            app.bookTurn!(step);
            var turn = table?.Stretch(stretch);
            while (app.page!.Find("Page turn") is { IsDestroyed: false })
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                frames.Add(ms);
                turn?.Add(ms, host);
            }
        }
        host.Step();
        var sorted = frames.ToArray();
        Array.Sort(sorted);
        string over = works == Works ? "" : $" over {works} saved works";
        Console.WriteLine($"{name}: {Turns} page turns run to their end{over}: {frames.Count} frames, median {sorted[sorted.Length / 2]:F2} ms, " +
                          $"p99 {sorted[sorted.Length * 99 / 100]:F2} ms, max {sorted[^1]:F2} ms (target p99 under 16.7 ms in a window)");
        Console.WriteLine($"{name}:   old pages kept afterwards: {OldPages(app)} (target 0; the page shown is the one turnedPage held last), " +
                          $"turnedPage {(app.turnedPage == null ? "empty" : "set")}; live textures {Texture.LiveCount} against {baseline} before (target equal)");
    }

    static void IdleContents(string name, Host host, GameApp app, FrameTable? table)
    {
        if (host is RaylibHost) Idling(name, "settings page (the shell's own, for comparison)", host, () => app.ShowSettings(null), table);
        Idling(name, "contents", host, () =>
        {
            app.galleryToc = true;
            app.galleryKind = 0;
            app.galleryTocPage = 0;
            app.ShowPracticeList();
        }, table);
    }

    // The idle page's frames and bytes; in a window then as many frames again into the table (apart,
    // so that recording them counts in no byte figure).
    static void Idling(string name, string what, Host host, Action show, FrameTable? table)
    {
        show();
        for (int i = 0; i < 120; i++) host.Step();
        GC.Collect();
        var times = Timing.Sorted(Idle, () => host.Step(), out long allocated);
        Console.WriteLine($"{name}: idle {what}: frame {Timing.Percentiles(times)}; " +
                          $"allocated {allocated / (double)Idle:F1} B/frame (target 0)");
        table?.Stretch($"idle {what}").Frames(host, Idle);
    }
}
