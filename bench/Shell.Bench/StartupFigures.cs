using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Inkmire.Shell.Bench;

/// <summary>
/// The start-up and the title's memory, each process started afresh: the time from starting the game
/// (the build the run command makes, src/Inkmire/bin/Release) to its title's first frame on a profile
/// past its first launch, and the resident set of its title after 3 s; beside them the bare window's
/// (a raylib window that opens, decodes one picture and draws it: the time to that first frame; and
/// with the title's pictures uploaded, drawn for 3 s, its resident set). A usual start finds the GPU
/// driver's shader cache that an earlier start of the same program left (each program has its own,
/// filled by one start before the runs); a first start finds none. Runs alternate, bare window
/// first; each line gives the runs' min/median/max. Run it under Xvfb:
/// xvfb-run -a -s "-screen 0 1440x900x24" taskset -c 0-3 dotnet bench/Shell.Bench/bin/Release/net10.0/Shell.Bench.dll --startup
/// ("--runs N", 3 unless given; "--game DLL" measures that build of the game instead, and given twice
/// or more, alternates between them).
/// </summary>
public static class StartupFigures
{
    /// <summary>The pictures the title draws (its backdrop, parchment, logo and built-in frame pictures) in the machine's language here, English.</summary>
    static readonly string[] TitlePictures =
        ["BackdropFar", "BackdropNear", "GallerySpread", "Logo_en", "TitleArt0", "TitleArt1", "TitleArt2", "TitleArt3"];

    const int TitleFrames = 180;

    public static int Run(string[] args)
    {
        int runs = 3;
        var games = new List<string>();
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--game") games.Add(Path.GetFullPath(args[i + 1]));
        }
        if (games.Count == 0) games.Add(DefaultGame());
        foreach (var g in games)
            if (!File.Exists(g))
            {
                Console.Error.WriteLine($"startup: {g} is missing; build it with: dotnet build src/Inkmire -c Release");
                return 1;
            }

        var caches = Path.Combine(Path.GetTempPath(), "inkmire-startup-caches-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Measure(games, runs, caches);
        }
        finally
        {
            try { Directory.Delete(caches, recursive: true); } catch (IOException) { }
        }
    }

    static int Measure(List<string> games, int runs, string caches)
    {
        string frames = TitleFrames.ToString(CultureInfo.InvariantCulture);
        var bareCache = Path.Combine(caches, "bare");
        var gameCaches = games.Select((_, g) => Path.Combine(caches, "game" + g)).ToArray();
        Directory.CreateDirectory(bareCache);
        foreach (var c in gameCaches) Directory.CreateDirectory(c);
        // One start of each fills its shader cache for the usual starts.
        Launch(Self(), ["--bare-window", "1"], bareCache);
        for (int g = 0; g < games.Count; g++) Launch(games[g], ["--frames", "1", "--report"], gameCaches[g]);

        var (bareFirst, bareUsual, bareMemory) = (new List<double>(), new List<double>(), new List<double>());
        var first = games.Select(_ => new List<double>()).ToArray();
        var usual = games.Select(_ => new List<double>()).ToArray();
        var memory = games.Select(_ => new List<double>()).ToArray();
        for (int run = 0; run < runs; run++)
        {
            bareFirst.Add(Launch(Self(), ["--bare-window", "1"], null).startMs);
            bareUsual.Add(Launch(Self(), ["--bare-window", "1"], bareCache).startMs);
            bareMemory.Add(Launch(Self(), ["--bare-window", frames], bareCache).residentMiB);
            for (int g = 0; g < games.Count; g++)
            {
                first[g].Add(Launch(games[g], ["--frames", "1", "--report"], null).startMs);
                usual[g].Add(Launch(games[g], ["--frames", "1", "--report"], gameCaches[g]).startMs);
                memory[g].Add(Launch(games[g], ["--frames", frames, "--report"], gameCaches[g]).residentMiB);
            }
        }

        Console.WriteLine($"startup: bare window, start to first textured frame: usual start {Spread(bareUsual, "F0")} ms, first start {Spread(bareFirst, "F0")} ms, over {runs} runs");
        for (int g = 0; g < games.Count; g++)
        {
            string name = games.Count == 1 ? "game" : "game " + (g + 1) + " (" + games[g] + ")";
            Console.WriteLine($"startup: {name}, start to the title's first frame: usual start {Spread(usual[g], "F0")} ms, " +
                              $"{Median(usual[g]) / Median(bareUsual):F2}× the bare window (medians); first start {Spread(first[g], "F0")} ms, " +
                              $"{Median(first[g]) / Median(bareFirst):F2}×");
        }
        Console.WriteLine($"memory: bare window drawing the title's {TitlePictures.Length} pictures for {TitleFrames} frames: resident {Spread(bareMemory, "F0")} MiB");
        for (int g = 0; g < games.Count; g++)
        {
            string name = games.Count == 1 ? "game" : "game " + (g + 1);
            Console.WriteLine($"memory: {name}, the title after {TitleFrames} frames: resident {Spread(memory[g], "F0")} MiB");
        }
        return 0;
    }

    static string Spread(List<double> values, string format)
    {
        var s = values.OrderBy(v => v).ToArray();
        return $"min {s[0].ToString(format, CultureInfo.InvariantCulture)} / median {s[s.Length / 2].ToString(format, CultureInfo.InvariantCulture)} / max {s[^1].ToString(format, CultureInfo.InvariantCulture)}";
    }

    static double Median(List<double> values) => values.OrderBy(v => v).ElementAt(values.Count / 2);

    // The game of this checkout, as the run command builds it.
    static string DefaultGame()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Inkmire.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", "src", "Inkmire", "bin", "Release", "net10.0", "Inkmire.dll");
    }

    static string Self() => Path.Combine(AppContext.BaseDirectory, "Shell.Bench.dll");

    /// <summary>
    /// Starts "dotnet DLL args" on a fresh profile past its first launch, with its cache folder (where
    /// the GPU driver keeps its shader cache) <paramref name="cache"/> or, without one, a fresh one;
    /// returns the ms from the start to its "first frame" line and the resident MiB of its memory line
    /// (0 without one).
    /// </summary>
    static (double startMs, double residentMiB) Launch(string dll, string[] args, string? cache)
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-startup-" + Guid.NewGuid().ToString("N"));
        var config = Path.Combine(profile, "config", "Inkmire");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), """{ "guide": "1", "termsAcceptedV1": "1" }""");
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(dll);
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["HOME"] = profile;
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(profile, "config");
            info.Environment["XDG_DATA_HOME"] = Path.Combine(profile, "data");
            info.Environment["XDG_CACHE_HOME"] = cache ?? Path.Combine(profile, "cache");
            long t0 = Stopwatch.GetTimestamp();
            using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
            double first = 0, resident = 0;
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                if (line == "first frame" && first == 0) first = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                else if (line.StartsWith("resident ", StringComparison.Ordinal))
                    resident = double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
            }
            if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
            if (process.ExitCode != 0 || first == 0)
                throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} ended with {process.ExitCode} before its first frame");
            return (first, resident);
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The bare window: opens a 1440 × 900 raylib window, decodes the backdrop picture and draws it
    /// (and, for more than one frame, the title's other pictures too), writing "first frame" after
    /// the first and its resident set after the last.
    /// </summary>
    public static int BareWindow(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1440, 900, "bare window");
        Raylib.SetTargetFPS(60);
        var pictures = new List<Texture2D>();
        foreach (var name in frames > 1 ? TitlePictures : TitlePictures[..1])
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Resources", "UI", name + ".png");
            var image = Raylib.LoadImage(path);
            pictures.Add(Raylib.LoadTextureFromImage(image));
            Raylib.UnloadImage(image);
        }
        for (int f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            for (int i = 0; i < pictures.Count; i++)
                Raylib.DrawTexturePro(pictures[i], new Rectangle(0, 0, pictures[i].Width, pictures[i].Height),
                    i == 0 ? new Rectangle(0, 0, 1440, 900) : new Rectangle(40 * i, 30 * i, 300, 300), default, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
            if (f == 0) Console.Out.WriteLine("first frame");
        }
        long resident = Process.GetCurrentProcess().WorkingSet64;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident {resident / 1048576.0:F1} MiB"));
        foreach (var t in pictures) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        return 0;
    }
}
