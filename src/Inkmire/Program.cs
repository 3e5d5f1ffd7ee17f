using System.Globalization;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The game's entry point: makes the host and boots the application on it. In a window by default;
/// "--headless" runs the same application without one, on a fixed 1/60 s step clock; "--frames N"
/// quits with 0 after N frames; "--screenshot PATH --at S" runs the window on that clock, writes the
/// screen at S seconds and quits. "-screen-width W" and "-screen-height H" give the window's size and
/// leave the window mode to the platform. "--report" writes "first frame" to the standard output once
/// the first frame is shown and, at the end of a "--frames" run, the resident set, the managed heap and
/// the live textures (what a start-up or memory bench reads).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool headless = false, report = false;
        int frames = -1;
        string? shot = null;
        double at = 1;
        int width = 1440, height = 900;
        for (int i = 0; i < args.Length; i++)
        {
            string next = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--report": report = true; break;
                case "--frames" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out var n): frames = n; i++; break;
                case "--screenshot" when next.Length > 0: shot = next; i++; break;
                case "--at" when double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0: at = s; i++; break;
                case "-screen-width" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w > 0: width = w; i++; break;
                case "-screen-height" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h > 0: height = h; i++; break;
            }
        }

        return Start(args, headless, report, frames, shot, at, width, height);
    }

    static int Start(string[] args, bool headless, bool report, int frames, string? shot, double at, int width, int height)
    {
        // A fixed step makes a headless run and a timed screenshot exact; a window otherwise runs on real time.
        IFrameClock? clock = headless || shot != null ? new StepClock() : null;
        // The window takes a while to open: the user's stores, the name blocklist and the first page's
        // pictures get ready meanwhile.
        NativeMemory.Configure();
        var early = Task.Run(() => Early(headless, RuntimeQA.Requested(args)));
        // A window on real time plays sound; a headless run and a timed screenshot stay silent. Without a
        // device every sound call quietly does nothing. The device is looked for while the window opens.
        var device = !headless && shot == null ? AudioDevice.OpenAhead() : null;
        Host host;
        try
        {
            host = headless ? new HeadlessHost(width, height, clock) : new RaylibHost("Inkmire", width, height, clock: clock);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"Inkmire: {e.Message} Run it on a desktop, or with --headless.");
            return 1;
        }
        using var _ = host;
        host.Input = headless ? new HeadlessInput() : new RaylibInput();
        // A self-check run keeps its stores in a folder of its own, known before start-up reads them;
        // the run belongs to the application of this host, so the host comes first.
        RuntimeQA.Prepare(args);
        var launch = early.GetAwaiter().GetResult();
        bool sound = device != null && device.GetAwaiter().GetResult();
        try
        {
            return Run(host, launch, report, frames, shot, at);
        }
        finally
        {
            host.MakeCurrent();
            RuntimeQA.Forget();
            if (sound) AudioDevice.Close();
        }
    }

    /// <summary>
    /// The launch of the user's stores with the work started ahead of the window on the thread pool:
    /// the name blocklist's set-up, the decoding of the first page's pictures (by the window's native
    /// decoder, which needs no window yet; the managed one headless) and of the shipped sprites the
    /// start-up's warm-up asks for first, and the reading of the player's language's fonts and
    /// prompts, which the language step takes from the shared caches. A self-check run's drawings
    /// start from an empty store of its own, in a language of its own.
    /// </summary>
    static Launch Early(bool headless, bool selfCheck)
    {
        var nameRules = Task.Run(NameRulesSetup.Ensure);
        _ = BrushArt.DecodeAhead(GameApp.WarmSprites);
        var platform = PlatformServices.Open(GameApp.AppName);
        if (!selfCheck)
        {
            var language = Loc.Known(Loc.Preferred(platform.Preferences));
            _ = Task.Run(() => GameUI.ForLanguage(language));
            _ = Task.Run(() => RoomDirectory.Shipped.In(language));
        }
        Func<byte[], (int, int, Color32[])> decode = headless ? bytes => Png.Decode(bytes) : bytes => RaylibHost.DecodeNative(bytes);
        int saved = selfCheck ? 0 : ArtworkStore.MostListed(ArtworkStore.DefaultRoot(platform.Folders));
        var decodes = PictureDecodes.Start(GameApp.FirstPictures(platform.Preferences, saved), decode);
        return new Launch(platform) { Decodes = decodes, NameRules = nameRules };
    }

    static int Run(Host host, Launch launch, bool report, int frames, string? shot, double at)
    {
        try
        {
            GameApp.Boot(launch);
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith(NameRulesSetup.Resource, StringComparison.Ordinal))
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        if (shot != null)
        {
            int count = Math.Max(1, (int)Math.Round(at * 60));
            for (int f = 1; f < count && host.Step(); f++) { }
            bool written = false;
            host.SaveScreenshot(shot, _ => written = true);
            host.Step();
            host.Quit(0);
            return written ? 0 : 1;
        }
        if (frames >= 0)
        {
            for (int f = 0; f < frames && host.Step(); f++)
                if (report && f == 0) Console.Out.WriteLine("first frame");
            if (report) Console.Out.WriteLine(Memory(host));
            host.Quit(0);
            return host.ExitCode;
        }
        if (report && host.Step()) Console.Out.WriteLine("first frame");
        return host.Run();
    }

    /// <summary>
    /// The process's memory as a bench reads it: the resident set as it stands and after a full
    /// collection, the managed heap then (and the memory the collector holds for it) and the live textures.
    /// </summary>
    public static string Memory(Host host)
    {
        long held = System.Diagnostics.Process.GetCurrentProcess().WorkingSet64;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        long resident = System.Diagnostics.Process.GetCurrentProcess().WorkingSet64;
        return FormattableString.Invariant($"resident {held / 1048576.0:F1} MiB, {resident / 1048576.0:F1} MiB after a full collection, managed heap {managed / 1048576.0:F1} MiB ({committed / 1048576.0:F1} MiB committed), live textures {host.LiveTextures}");
    }
}
