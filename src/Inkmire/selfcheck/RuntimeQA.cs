using System.Collections;
using System.Globalization;
using System.Text;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The self-check run: requested by any command-line argument beginning with "-qa-", it walks the
/// real interface from inside the running game, checks what it sees, writes screenshots and a
/// verdict into the output folder and quits with its result. While a run is prepared its store path
/// is set, and the preferences, stores, language, story and room entry take their run branches.
/// </summary>
public sealed partial class RuntimeQA : Component
{
    /// <summary>The president's orders met during the match, one per round that had one, in round order.</summary>
    public readonly List<string> orders = [];

    /// <summary>What a run keeps for the application it runs in, from its preparation to its end.</summary>
    internal sealed class Prepared
    {
        public string[] markerOptions = [];
        public IReadOnlyList<string> commandLine = [];
        public (int width, int height)? shotSize;
        public bool shotSizeRead;
        public string? runFolder;
        public string? storePath;
    }

    // The run of the application on the current host.
    static Prepared PreparedRun => ToolkitState.Current.selfCheck;

    /// <summary>Option words accepted by <see cref="Flag"/> as if they stood on the command line.</summary>
    public static ref string[] markerOptions => ref PreparedRun.markerOptions;

    /// <summary>The run's artwork folder; none when no run is prepared.</summary>
    public static string? StorePath
    {
        get => PreparedRun.storePath;
        internal set => PreparedRun.storePath = value;
    }

    /// <summary>The run's preference key prefix; a run keeps its preferences in memory, so none.</summary>
    public static string? PersistentSettingsPrefix => null;

    /// <summary>The run's interface language: "-qa-lang", or "ja"; an unknown code becomes "ja".</summary>
    public static string Language => Loc.Known(Arg("-qa-lang") ?? "ja");

    /// <summary>Whether a run turns story mode on.</summary>
    public static bool StoryTour =>
        Flag("-qa-ending-review") || Flag("-qa-story-tour") || Flag("-qa-story-review") || Flag("-qa-context-review");

    /// <summary>Whether the command line asks for a run.</summary>
    public static bool Requested(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            if (a.StartsWith("-qa-", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Reads the command line before start-up. When a run is requested, its store path becomes the
    /// "Artworks" folder of a fresh folder under the system's temp folder, so that the last match and
    /// everything a reset deletes lie inside it. Returns whether a run was requested.
    /// </summary>
    public static bool Prepare(IReadOnlyList<string> args)
    {
        Forget();
        var run = PreparedRun;
        run.commandLine = [.. args];
        if (!Requested(args)) return false;
        run.runFolder = Path.Combine(Path.GetTempPath(), "inkmire-selfcheck-" + Guid.NewGuid().ToString("N"));
        run.storePath = Path.Combine(run.runFolder, "Artworks");
        Directory.CreateDirectory(run.storePath);
        return true;
    }

    /// <summary>Takes <paramref name="args"/> as the command line the options are read from, without preparing a run.</summary>
    internal static void ReadOptions(IReadOnlyList<string> args) => PreparedRun.commandLine = [.. args];

    /// <summary>Ends the current application's prepared run and removes its own folder.</summary>
    public static void Forget()
    {
        var state = ToolkitState.Current;
        if (state.selfCheck.runFolder is { } folder)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        state.selfCheck = new Prepared();
    }

    /// <summary>The argument after the first one equal to <paramref name="name"/>, or none.</summary>
    public static string? Arg(string name)
    {
        var commandLine = PreparedRun.commandLine;
        for (int i = 0; i < commandLine.Count; i++)
            if (commandLine[i] == name) return i + 1 < commandLine.Count ? commandLine[i + 1] : null;
        return null;
    }

    /// <summary>Whether <paramref name="name"/> stands on the command line or among the marker options.</summary>
    public static bool Flag(string name)
    {
        var run = PreparedRun;
        foreach (var a in run.commandLine)
            if (a == name) return true;
        return Array.IndexOf(run.markerOptions, name) >= 0;
    }

    /// <summary>"-qa-shot-size" as width "x" height, both positive; read once.</summary>
    public static (int width, int height)? ShotSize
    {
        get
        {
            var run = PreparedRun;
            if (run.shotSizeRead) return run.shotSize;
            run.shotSizeRead = true;
            var parts = Arg("-qa-shot-size")?.Split('x');
            if (parts is { Length: 2 }
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w > 0
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h > 0)
                run.shotSize = (w, h);
            return run.shotSize;
        }
    }

    /// <summary>The start hook, called last by start-up: starts the walk when a run was prepared.</summary>
    public static void StartIfRequested(GameApp app)
    {
        var run = PreparedRun;
        if (run.runFolder == null || run.storePath == null || !Requested(run.commandLine)) return;
        var qa = app.Element.AddComponent(new RuntimeQA());
        qa.app = app;
        // The rooms the run hosts in this process count on the walk's clock (unless a test set
        // theirs): the room's countdowns then move with the frames the walk steps through them, and
        // a busy machine cannot run a room's results out while the walk still reads them.
        OnlineClient.RoomClock ??= () => qa.WalkSeconds;
        qa.StartRoutine(qa.Guarded(qa.Run(app)));
    }

    GameApp? app;

    // The application object the run belongs to: the one it was started on, else its own object's.
    GameApp? App => app ??= Element?.GetComponent<GameApp>();

    /// <summary>The output folder, "-qa-output", or none.</summary>
    public static string? Output => Arg("-qa-output");

    static string OutputFile(string name)
    {
        // Only the run's own names reach here; anything that could leave the folder is refused.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException("Not an outcome file name: " + name);
        var folder = Output ?? throw new InvalidOperationException("Missing -qa-output: the self-check run has no output folder");
        return Path.Combine(folder, name);
    }

    static void Append(string name, string text) => File.AppendAllText(OutputFile(name), text, new UTF8Encoding(false));

    // The run's first step: the output folder, and no file of an earlier run that could mislead.
    void MakeOutput()
    {
        walkedFromFirstStep = true;
        var folder = Output ?? throw new InvalidOperationException("Missing -qa-output: the self-check run has no output folder");
        Directory.CreateDirectory(folder);
        foreach (var old in new[] { "PASS.txt", "FAILED.txt", "STOPPED.txt", "gear-shots.txt", "gear-overlaps.txt" })
            File.Delete(OutputFile(old));
    }

    /// <summary>
    /// Runs <paramref name="routine"/> with its own stack of nested routines (a nested one starts in
    /// the same frame, a finished one resumes its parent at once), passing every other wait up. Any
    /// failure is logged, written to "FAILED.txt" and ends the process with exit code 1.
    /// </summary>
    public IEnumerator Guarded(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            object? yielded;
            bool waits = false;
            try
            {
                var top = stack.Peek();
                if (!top.MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                yielded = top.Current;
                if (yielded is IEnumerator nested) stack.Push(nested);
                else waits = true;
            }
            catch (Exception e)
            {
                Fail(e);
                yield break;
            }
            if (waits) yield return yielded;
        }
    }

    /// <summary>Logs a failure, writes "FAILED.txt" when it can and always quits with exit code 1.</summary>
    public void Fail(Exception e)
    {
        try
        {
            Console.Error.WriteLine("INKMIRE_RUNTIME_QA_FAILED " + e);
            if (Output != null) File.WriteAllText(OutputFile("FAILED.txt"), e.ToString() + "\n", new UTF8Encoding(false));
        }
        catch (Exception write)
        {
            Console.Error.WriteLine("FAILED.txt could not be written: " + write.Message);
        }
        finally
        {
            Host?.Quit(1, force: true);
        }
    }

    /// <summary>Ends a passed run: "PASS.txt" with the summary, the pass line logged, exit code 0.</summary>
    public void Pass(bool shapes)
    {
        File.WriteAllText(OutputFile("PASS.txt"), PassSummary(shapes, orders), new UTF8Encoding(false));
        Console.WriteLine("INKMIRE_RUNTIME_QA_PASS");
        Host?.Quit(0, force: true);
    }

    /// <summary>Ends a run whose walk stops early: "STOPPED.txt" names the last step walked; exit code 0.</summary>
    public void Stop(string lastStep)
    {
        File.WriteAllText(OutputFile("STOPPED.txt"), "Stopped after " + lastStep + ".\n", new UTF8Encoding(false));
        Console.WriteLine("INKMIRE_RUNTIME_QA_STOPPED " + lastStep);
        Host?.Quit(0, force: true);
    }

    /// <summary>The seven sentences of "PASS.txt", from the run's flags, the match's style and its orders.</summary>
    public static string PassSummary(bool shapes, IReadOnlyList<string> orders)
    {
        var s = new StringBuilder();
        s.Append(Flag("-qa-timeout")
            ? "Real waits (one-minute tutorial, ten-second prompts, 60-second automatic submission preserved exact PNG). "
            : "Waits skipped with RoomHost.Skip and GameApp.SkipWait (-qa-timeout waits for real). ");
        s.Append(shapes ? "Shape mode (four shapes, undo, locking), 60 seconds. " : "Oil mode. ");
        bool random = Flag("-qa-random");
        if (random)
            s.Append("Random match room (code, settings, host mark and start button hidden; one minute and hard fixed; style rolled on screen after the countdown without a ready button; reveal and results advanced by everyone's votes with a countdown; a player leaving mid-game returned the other to the lobby with a notice). ");
        if (random || Flag("-qa-hard"))
            s.Append("Hard difficulty, the same request for everyone in one or two rounds after the first, after the president's interruption (")
                .Append(string.Join(", ", orders)).Append("). ");
        s.Append("Ten-second prompt before the drawing time without a start button. ");
        s.Append(Flag("-qa-skip-tutorial")
            ? "First-launch title and Start, language choice, fade directly to welcome, one shared name and skipped tutorial. "
            : "First-launch title and Start, language choice, the fade and the beat straight into the welcome, one shared name shown online, empty and blocked names refused and Japanese, English and Chinese names accepted; the tutorial's lines, its highlighted palette and brush sizes, its one-minute clock locking the brush and its highlighted start button. ");
        s.Append("Every run covered the title frames (prepared paintings first, then saved artworks, each picture once), adoption stamps and outstanding members, the tutorial replay from the title's guide with a way back over its lines, going back from gallery prompts, five rounds through the real interface and the in-process room host with two players, three description candidates without the player's own prompt, a reassigned choice, an enlarged artwork, hidden authors, both players scoring ten, drawing with the pointer, five saved images, the gallery reload and the keeping of a second artwork of the same creature.\n");
        return s.ToString();
    }
}
