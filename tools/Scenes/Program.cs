using System.Globalization;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

/// <summary>
/// Opens the real game from a named scripted state on a temp profile it seeds, runs it on a fixed
/// 1/60 s clock, presses named elements and holds keys by script, and writes the screen at the given
/// times into a folder:
///   dotnet run -- --scene NAME | --cutscene NAME | (--story ID --beat N)... [--lang en] [--phone] [--reduced-motion] [--headless]
///                 [--press "NAME@S"]... [--hold "KEY@S-S2"]... --at S [--at S2]... --out DIR [--prefix P]
/// Shots are named PREFIX-S.png (PREFIX defaults to the scene's name). After each shot it prints
/// "rect NAME x y w h" (screen pixels from the top-left) for the elements the scene reports.
/// Only the frames just before a shot are drawn ("--draw-all" draws every one).
/// "--report NAME" adds an element to the scene's report. Every scene shows the game's own pictures
/// (but those it leaves out on purpose). "--list" prints the scenes;
/// "--match" plays a live match against a game server (see <see cref="LiveMatch"/>).
/// </summary>
public static class Program
{
    sealed record Press(string Name, double At);
    sealed record Hold(Key Key, double From, double To);

    public static int Main(string[] args)
    {
        if (args.Contains("--match")) return LiveMatch.Run(args);
        string? sceneName = null, language = null, outDir = null, prefix = null;
        bool phone = false, reduced = false, headless = false, skipping = true;
        var shots = new List<double>();
        var presses = new List<Press>();
        var holds = new List<Hold>();
        var report = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string next = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--scene" or "--cutscene": sceneName = next; i++; break;
                case "--story": sceneName = "story-beats"; SceneBook.StoryBeats.Add((next, "0")); i++; break;
                case "--beat" when SceneBook.StoryBeats.Count > 0: SceneBook.StoryBeats[^1] = (SceneBook.StoryBeats[^1].id, next); i++; break;
                case "--lang": language = next; i++; break;
                case "--out": outDir = next; i++; break;
                case "--prefix": prefix = next; i++; break;
                case "--at": shots.Add(Seconds(next)); i++; break;
                case "--press": presses.Add(ParsePress(next)); i++; break;
                case "--hold": holds.Add(ParseHold(next)); i++; break;
                case "--phone": phone = true; break;
                case "--reduced-motion": reduced = true; break;
                case "--headless": headless = true; break;
                case "--draw-all": skipping = false; break;
                case "--report": report.Add(next); i++; break;
                case "--list":
                    foreach (var s in SceneBook.All) Console.WriteLine($"{s.Name}\t{s.About}");
                    return 0;
                default: return Usage($"unknown argument {args[i]}");
            }
        }
        var scene = sceneName == null ? null : SceneBook.Find(sceneName);
        if (scene == null) return Usage(sceneName == null ? "no scene given" : $"no scene named {sceneName}");
        if (shots.Count > 0 && outDir == null) return Usage("--at needs --out");
        shots.Sort();

        var profile = Path.Combine(Path.GetTempPath(), "inkmire-scene-" + Guid.NewGuid().ToString("N"));
        try
        {
            var platform = PlatformServices.In(PlatformServices.FoldersUnder(profile), "inkmire-scenes", useKeyring: false);
            Seed(platform, scene, language, reduced);
            var clock = new StepClock();
            using Host host = headless ? new HeadlessHost(1440, 900, clock) : new RaylibHost("Inkmire scenes", 1440, 900, clock: clock);
            host.Input = headless ? new HeadlessInput() : new RaylibInput();
            SharedRandom.Seed(7);
            // The window's size is the tool's: the application must not change it.
            var app = GameApp.Boot(new Launch(platform)
            {
                Args = ["-screen-width", "1440", "-screen-height", "900"],
                DiagonalInches = phone ? 6.1 : null,
                Pictures = name => scene.Missing.Contains(name) ? null : Launch.LoadPicture(name),
            })!;
            // Scripted input only: the real pointer of the window must not hover the shot.
            if (host.Events is EventSystem events) events.ProcessMouse = false;
            app.random = new Random(7);
            scene.Stage?.Invoke(app);
            if (outDir != null) Directory.CreateDirectory(outDir);

            double end = Math.Max(shots.Count > 0 ? shots[^1] : 0, presses.Count > 0 ? presses.Max(p => p.At) : 0);
            end = Math.Max(end, holds.Count > 0 ? holds.Max(h => h.To) : 0);
            int frame = 0, shot = 0;
            while (host.Time.FrameCount == 0 || frame / 60.0 <= end + 1e-9)
            {
                double now = frame / 60.0;
                foreach (var p in presses.Where(p => Same(p.At, now))) Click(host, app, p.Name);
                foreach (var h in holds)
                {
                    if (Same(h.From, now)) Input.State.Press(h.Key);
                    if (Same(h.To, now)) Input.State.Release(h.Key);
                }
                if (shot < shots.Count && Same(shots[shot], now))
                {
                    var path = Path.Combine(outDir!, $"{prefix ?? scene.Name}-{shots[shot].ToString("0.##", CultureInfo.InvariantCulture)}.png");
                    var reported = scene.Report.Concat(report).Distinct().ToArray();
                    host.SaveScreenshot(path, written =>
                    {
                        Console.WriteLine($"shot {written}");
                        foreach (var name in reported) ReportRect(host, app, name);
                    });
                    shot++;
                }
                // Only the frames just before a shot are drawn; the others step the game alone.
                host.SkipDrawing = skipping && !(shot < shots.Count && shots[shot] - now <= 3 / 60.0 + 1e-9);
                if (!host.Step()) break;
                frame++;
            }
            host.Quit(0);
            return shot == shots.Count ? 0 : 1;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"scenes: {e.Message}");
            return 1;
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static bool Same(double a, double b) => Math.Abs(a - b) < 0.5 / 60;

    static void Seed(PlatformServices platform, Scene scene, string? language, bool reduced)
    {
        var prefs = platform.Preferences;
        foreach (var (key, value) in scene.Prefs) prefs.SetString(key, value);
        prefs.SetString("lang", language ?? "ja");
        if (reduced) prefs.SetString("reducedMotion", "1");
        prefs.Save();
        if (scene.Drawings <= 0) return;
        var store = new ArtworkStore(ArtworkStore.DefaultRoot(platform.Folders));
        var prompts = RoomDirectory.In("ja");
        for (int i = 0; i < scene.Drawings; i++)
        {
            var p = prompts[i % prompts.Length];
            store.Save(p.id, p.name, Drawing(i), null, "oil", p.Variant(0), 0, "");
        }
    }

    // A drawing made from its index alone: a disc of one of the palette's inks on bare paper.
    internal static byte[] Drawing(int seed)
    {
        var ink = new[] { new Color32(168, 49, 79, 255), new Color32(44, 35, 39, 255), new Color32(70, 110, 150, 255) }[seed % 3];
        var pixels = new Color32[PaintSurface.Size * PaintSurface.Size];
        int size = PaintSurface.Size;
        float r = 120 + 30 * (seed % 4);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - 256, dy = y - 256;
                if (dx * dx + dy * dy < r * r) pixels[y * size + x] = ink;
            }
        return PaintSurface.EncodePng(pixels);
    }

    static void Click(Host host, GameApp app, string name)
    {
        var target = app.canvas.Element.FindActive(name);
        if (target == null || host.Events is not EventSystem events || !events.Click(target))
            Console.Error.WriteLine($"scenes: nothing named \"{name}\" took a click");
    }

    static void ReportRect(Host host, GameApp app, string name)
    {
        var e = app.canvas.Element.FindActive(name);
        if (e == null) return;
        var b = e.WorldBounds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rect {name.Replace(' ', '_')} {Math.Round(b.XMin)} {Math.Round(host.Height - b.YMax)} {Math.Round(b.Width)} {Math.Round(b.Height)}"));
    }

    static double Seconds(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new ArgumentException($"not a time: {s}");

    static Press ParsePress(string s)
    {
        int at = s.LastIndexOf('@');
        if (at <= 0) throw new ArgumentException($"--press wants NAME@S, got {s}");
        return new Press(s[..at], Seconds(s[(at + 1)..]));
    }

    static Hold ParseHold(string s)
    {
        int at = s.LastIndexOf('@'), dash = s.LastIndexOf('-');
        if (at <= 0 || dash < at || !Enum.TryParse<Key>(s[..at], out var key)) throw new ArgumentException($"--hold wants KEY@S-S2, got {s}");
        return new Hold(key, Seconds(s[(at + 1)..dash]), Seconds(s[(dash + 1)..]));
    }

    static int Usage(string why)
    {
        Console.Error.WriteLine($"scenes: {why}");
        Console.Error.WriteLine("usage: Scenes --scene NAME [--lang L] [--phone] [--reduced-motion] [--headless] [--report NAME] [--press NAME@S] [--hold KEY@S-S2] [--at S]... [--out DIR] | --list");
        return 2;
    }
}
