/*
 * Drives the self-check run, RuntimeQA, on a headless host and checks how it reads its options,
 * keeps its own store, waits, fails and passes. A rig class holds the fixture and the output path,
 * and the tests build on it. Short tests boot the application bare and start single routines
 * through Guarded, while whole walks call Prepare, boot with the same arguments and run frames
 * until the host quits. The verdict is then read from the exit code and from the text files in the
 * output folder. Options, store path and room clock are static, so they must be set before the
 * boot that uses them.
 */
using System.Collections;
using Inkmire.Engine;
using Inkmire.Tests.App;

namespace Inkmire.Tests.SelfCheck;

/// <summary>The application on the headless host with a folder for a self-check run's outcome, and the waits for its end.</summary>
public abstract class QARunRig : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a fixture of its own, and
    /// Dispose ends it.
    /// </summary>
    protected readonly AppFixture f = new();
    protected readonly string output;

    /// <summary>
    /// Only the path is built here. A test that puts files there, or reads FAILED.txt without a
    /// whole walk, creates the folder first.
    /// </summary>
    protected QARunRig() => output = Path.Combine(f.Folder, "qa-out");

    public void Dispose() => f.Dispose();

    // Runs frames until the run quits, at most the given seconds.
    protected void RunUntilQuit(double seconds)
    {
        // Seconds are turned into frames at sixty a second, so 30 means at most 1800 frames.
        // Running out of frames raises nothing: the caller must check IsQuitting or the exit code.
        for (int i = 0; i < seconds * 60 && !f.Host.IsQuitting; i++) f.Run();
    }

    /// <summary>
    /// Null means that no FAILED.txt exists, which callers take as "has not failed"; an empty file
    /// would give an empty string instead.
    /// </summary>
    protected string? Failure()
    {
        var path = Path.Combine(output, "FAILED.txt");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
}

/// <summary>The self-check run's options, its own store, its outcome files, its probes and waits, and the walk's first stretch broken.</summary>
public sealed class RuntimeQATests : QARunRig
{

    /// <summary>
    /// The value is whatever follows the name, even another option: "-qa-output" followed by
    /// "-qa-lang" yields "-qa-lang". A name at the end of the line has no value and gives null, the
    /// first of two equal names wins, and case counts.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-qa-output", "-qa-lang", "en" }, "-qa-output", "-qa-lang")]
    [InlineData(new[] { "-qa-lang" }, "-qa-lang", null)]
    [InlineData(new[] { "-qa-lang", "zh", "-qa-lang", "ko" }, "-qa-lang", "zh")]
    [InlineData(new[] { "-QA-LANG", "zh" }, "-qa-lang", null)]
    public void ArgTakesTheElementAfterTheFirstExactMatch(string[] args, string name, string? expected)
    {
        RuntimeQA.ReadOptions(args);
        Assert.Equal(expected, RuntimeQA.Arg(name));
    }

    /// <summary>
    /// An unknown code such as "fr" and an option without a value both fall back to "ja" rather
    /// than failing the run.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "ja")]
    [InlineData(new[] { "-qa-lang", "fr" }, "ja")]
    [InlineData(new[] { "-qa-lang" }, "ja")]
    [InlineData(new[] { "-qa-lang", "ko" }, "ko")]
    [InlineData(new[] { "-qa-lang", "en" }, "en")]
    public void TheRunsLanguageIsAKnownCodeOrJapanese(string[] args, string expected)
    {
        RuntimeQA.ReadOptions(args);
        Assert.Equal(expected, RuntimeQA.Language);
    }

    /// <summary>
    /// A width of 0 in a row stands for "no size": a capital X, a zero, a negative, a missing half
    /// or a third part must each give null, not a partly read size.
    /// </summary>
    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("1920X1080", 0, 0)]
    [InlineData("0x100", 0, 0)]
    [InlineData("1920x", 0, 0)]
    [InlineData("1x2x3", 0, 0)]
    [InlineData("-5x10", 0, 0)]
    public void TheShotSizeIsTwoPositiveIntegersAroundALowerCaseX(string value, int w, int h)
    {
        RuntimeQA.ReadOptions(["-qa-shot-size", value]);
        var size = RuntimeQA.ShotSize;
        Assert.Equal(w == 0 ? null : (w, h), size);
        // Read once, then kept.
        RuntimeQA.ReadOptions(["-qa-shot-size", "7x7"]);
        // In the rejected rows this shows that null is kept as well: the valid 7x7 read afterwards
        // does not replace it.
        Assert.Equal(size, RuntimeQA.ShotSize);
    }

    /// <summary>
    /// The last row shows that the tour needs one of the full names: "-qa-story" is still found as
    /// a flag but starts no tour.
    /// </summary>
    [Theory]
    [InlineData("-qa-ending-review", true)]
    [InlineData("-qa-story-tour", true)]
    [InlineData("-qa-story-review", true)]
    [InlineData("-qa-context-review", true)]
    [InlineData("-qa-story", false)]
    public void StoryTourAndFlagsReadTheCommandLineAndTheMarkers(string option, bool tour)
    {
        RuntimeQA.ReadOptions([option]);
        Assert.Equal(tour, RuntimeQA.StoryTour);
        Assert.True(RuntimeQA.Flag(option));
        RuntimeQA.ReadOptions([]);
        Assert.False(RuntimeQA.Flag(option));
        // The command line was emptied just above, so the flag can now come only from the markers.
        RuntimeQA.markerOptions = [option];
        Assert.True(RuntimeQA.Flag(option));
    }

    [Fact]
    public void AFreshStoreOfItsOwnUnderTheTempFolderIsMadeOnlyWhenARunIsRequested()
    {
        // Without its leading dash "qa-output" is not a run option, so no store is made and the
        // settings prefix stays null.
        Assert.False(RuntimeQA.Prepare(["--headless", "qa-output"]));
        Assert.Null(RuntimeQA.StorePath);
        Assert.Null(RuntimeQA.PersistentSettingsPrefix);

        // The folder passed with "-qa-store" must have no effect: the checks below find the store
        // under the temp path all the same.
        Assert.True(RuntimeQA.Prepare(["-qa-output", output, "-qa-store", "/etc"]));
        var store = RuntimeQA.StorePath!;
        Assert.Equal("Artworks", Path.GetFileName(store));
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(store));
        Assert.True(Directory.Exists(store));
        var first = store;
        // A second Prepare makes a new store and deletes the folder around the first, so repeated
        // runs in one process leave no earlier store behind.
        Assert.True(RuntimeQA.Prepare(["-qa-output", output]));
        Assert.NotEqual(first, RuntimeQA.StorePath);
        Assert.False(Directory.Exists(Path.GetDirectoryName(first)));

        var folder = Path.GetDirectoryName(RuntimeQA.StorePath)!;
        RuntimeQA.Forget();
        Assert.Null(RuntimeQA.StorePath);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void AResetDuringARunTouchesNothingOutsideItsFolder()
    {
        // This value goes into the player's own preferences before the run exists. It must still
        // be "1" after the reset, while the same key read through the app, which uses the run's
        // settings, comes back empty.
        f.Prefs.SetString("guide", "1");
        f.Prefs.Save();
        RuntimeQA.Prepare(["-qa-output", output]);
        var folder = Path.GetDirectoryName(RuntimeQA.StorePath)!;
        var app = f.Boot();
        // Hold the walk so the reset is the only thing that happens.
        app.Element.GetComponent<RuntimeQA>()!.StopAllRoutines();
        // The output folder lies outside the run's own folder, so the file in it has to survive
        // the reset too.
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "keep.txt"), "x");
        app.SetPref("guide", "1");
        app.ResetAll();
        Assert.Equal("1", f.Prefs.GetString("guide"));
        Assert.Equal("", app.Pref("guide"));
        Assert.True(File.Exists(Path.Combine(output, "keep.txt")));
        Assert.StartsWith(folder, app.store.Root);
        Assert.StartsWith(folder, app.lastMatch.Folder);
    }

    // The application with no run, and a run component to drive routines on.
    (GameApp app, RuntimeQA qa) Bare(params string[] options)
    {
        // The boot comes before the options are read and without Prepare, so there is no run
        // store, and the test alone decides which routines start.
        var app = f.Boot();
        RuntimeQA.ReadOptions(options);
        var qa = app.Element.AddComponent(new RuntimeQA());
        return (app, qa);
    }

    [Fact]
    public void GuardedRunsNestedRoutinesInTheSameFrameAndPassesWaitsUp()
    {
        var (_, qa) = Bare("-qa-output", output);
        var log = new List<string>();
        // A local function, so each log line takes the frame number at the moment it is written.
        long frame() => f.Host.Time.FrameCount;
        IEnumerator Inner()
        {
            log.Add("inner " + frame());
            yield return Wait.Seconds(1);
            log.Add("inner after " + frame());
        }
        IEnumerator Outer()
        {
            log.Add("outer " + frame());
            yield return Inner();
            log.Add("outer after " + frame());
        }
        // StartRoutine runs the routine at once up to its first wait. The frame number read on the
        // next line is therefore still the one in which both first entries were logged.
        var routine = qa.StartRoutine(qa.Guarded(Outer()));
        long start = frame();
        Assert.Equal(["outer " + start, "inner " + start], log);
        f.RunFor(0.5);
        Assert.Equal(2, log.Count);
        // Together with the half second before, this makes 1.1 seconds, just past the inner wait
        // of one second.
        f.RunFor(0.6);
        Assert.Equal(4, log.Count);
        // The outer routine must go on in the very frame in which the inner one ends; a frame lost
        // at each nested return would add up over a long walk.
        Assert.Equal(log[2]["inner after ".Length..], log[3]["outer after ".Length..]);
        Assert.True(routine.Done);
        // A guarded routine that ends normally does not quit the host; only a failure or a verdict
        // does.
        Assert.False(f.Host.IsQuitting);
    }

    [Fact]
    public void AFailingProbeEndsTheRunWithFailedTxtAndExitCodeOneEvenAgainstAQuitHook()
    {
        var (_, qa) = Bare("-qa-output", output);
        Directory.CreateDirectory(output);
        // This hook refuses every request to quit, so the test passes only if a failed run can end
        // in spite of it.
        f.Host.QuitRequested += () => false;
        IEnumerator Walk()
        {
            // Waiting one frame makes the click fail in a resumed routine, not inside
            // StartRoutine, so Guarded has to catch it on a later frame.
            yield return null;
            RuntimeQA.Click("No such button");
            // Click throws before this line is reached, which is why no PASS.txt may exist below.
            qa.Pass(false);
        }
        qa.StartRoutine(qa.Guarded(Walk()));
        f.Run(2);
        Assert.True(f.Host.IsQuitting);
        Assert.Equal(1, f.Host.ExitCode);
        Assert.False(File.Exists(Path.Combine(output, "PASS.txt")));
        var failed = File.ReadAllText(Path.Combine(output, "FAILED.txt"));
        Assert.Contains("CheckFailed", failed);
        Assert.Contains("Missing or disabled button: No such button", failed);
        // The routine's name must be in the text too, so that a reader learns where the check
        // failed and not only its message.
        Assert.Contains("Walk", failed);
    }

    [Fact]
    public void ARunThatCannotWriteFailedTxtStillQuitsWithOne()
    {
        // The output "folder" is a file: nothing can be written into it.
        Directory.CreateDirectory(f.Folder);
        File.WriteAllText(output, "in the way");
        var (_, qa) = Bare("-qa-output", output);
        IEnumerator Walk()
        {
            RuntimeQA.Check(false, "Broken on purpose");
            yield break;
        }
        qa.StartRoutine(qa.Guarded(Walk()));
        f.Run();
        Assert.True(f.Host.IsQuitting);
        // With no file to read, the exit code is the only sign of the failure that is left.
        Assert.Equal(1, f.Host.ExitCode);
    }

    [Fact]
    public void UntilHoldsAtOnceOrTimesOutWithTheScreenAndItsTag()
    {
        var (app, qa) = Bare("-qa-output", output);
        // The condition holds at the first look, so the routine is done before a single frame has
        // run.
        var routine = qa.StartRoutine(qa.Guarded(qa.Until(() => true, 1, 5)));
        Assert.True(routine.Done);

        Directory.CreateDirectory(output);
        qa.StartRoutine(qa.Guarded(qa.Until(() => false, 1, 820)));
        // The bound is one second: after 0.9 the run must still be alive, and after 1.2 in all it
        // must have failed.
        f.RunFor(0.9);
        Assert.False(f.Host.IsQuitting);
        f.RunFor(0.3);
        Assert.Equal(1, f.Host.ExitCode);
        var failed = File.ReadAllText(Path.Combine(output, "FAILED.txt"));
        // No room was entered, so phase and submitted are empty in the message. The 820 is the tag
        // passed to Until, which tells one wait from another.
        Assert.True(failed.Contains($"Timed out waiting for game state (RuntimeQA:820, screen {app.screen}, phase , submitted )"), failed);
    }

    /// <summary>
    /// On frames slower than the game's typing step the walk's bounds stretch with them: a bound
    /// counts each frame as at most <see cref="RuntimeQA.StepLimit"/>, so one second of Until and the
    /// thirty seconds of AdvanceUntil last as many frames at four frames a second as the game needs.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0 / 60)]
    [InlineData(false, 0.25)]
    [InlineData(true, 0.25)]
    [InlineData(true, 1.0)]
    public void TheWalksBoundsLastTheSameGameStepsOnSlowFrames(bool advance, double frameSeconds)
    {
        var (_, qa) = Bare("-qa-output", output);
        Directory.CreateDirectory(output);
        f.Clock.Step = frameSeconds;
        double bound = advance ? 30 : 1;
        // With a limit of a twentieth of a second, a one-second bound at 0.25 seconds a frame
        // lasts 1 / 0.05 = 20 frames, which is five seconds on the clock; the thirty-second bound
        // lasts 600. At sixty frames a second the limit does not bite, and one second is 60
        // frames.
        int frames = (int)Math.Round(bound / Math.Min(frameSeconds, RuntimeQA.StepLimit));
        qa.StartRoutine(qa.Guarded(advance ? qa.AdvanceUntil(() => false, 10, 839) : qa.Until(() => false, 1, 820)));
        // The run must live until two frames before the computed end and be over two frames after
        // it, which leaves room for rounding and for the frame in which the wait starts.
        f.Run(frames - 2);
        Assert.False(f.Host.IsQuitting, Failure());
        f.Run(4);
        Assert.True(f.Host.IsQuitting);
        Assert.Contains(advance ? "Lines did not reach the expected step at RuntimeQA:839" : "Timed out waiting for game state (RuntimeQA:820,", Failure());
    }

    /// <summary>A run's rooms count on the walk's clock, a frame of a quarter second as a twentieth; a clock a test set stays.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARunsRoomsCountOnTheWalksClockUnlessATestSetOne(bool testClock)
    {
        string[] args = ["-qa-output", output];
        RuntimeQA.Prepare(args);
        // This is set before the boot because the boot fills in the walk's clock only where it
        // finds null.
        OnlineClient.RoomClock = testClock ? () => 7 : null;
        var app = f.Boot(args);
        app.Element.GetComponent<RuntimeQA>()!.StopAllRoutines();
        f.Clock.Step = 0.25;
        double before = OnlineClient.RoomClock!();
        f.Run(8);
        // Eight frames of 0.25 seconds are two seconds on the fixture's clock but add only 8 *
        // 0.05 = 0.4 to the rooms' clock. The test's own clock stays at 7.
        Assert.Equal(testClock ? before : before + 8 * 0.05, OnlineClient.RoomClock!(), 4);
    }

    [Fact]
    public void AdvanceUntilWithoutANextButtonPollsForItsThirtySecondsWithoutPressing()
    {
        var (_, qa) = Bare("-qa-output", output);
        Directory.CreateDirectory(output);
        qa.StartRoutine(qa.Guarded(qa.AdvanceUntil(() => false, 10, 839)));
        // The bound is thirty seconds: 29 must not end the run, and 30.5 must.
        f.RunFor(29);
        Assert.False(f.Host.IsQuitting);
        f.RunFor(1.5);
        Assert.Contains("Lines did not reach the expected step at RuntimeQA:839", File.ReadAllText(Path.Combine(output, "FAILED.txt")));
    }

    [Fact]
    public void TextMatchesAcrossLineFeedsWhereShownDoesNotAndButtonsAreFoundByNameOrLabel()
    {
        var (app, _) = Bare();
        var ui = app.ui;
        var t = ui.Label(app.root, "Which\nlanguage", 0, 0, 300, 60, 20);
        // Text and Count ignore the line feed in a wrapped label, while Shown wants the string
        // exactly as it was set.
        Assert.True(RuntimeQA.Text("Whichlanguage"));
        Assert.False(RuntimeQA.Shown("Whichlanguage"));
        Assert.True(RuntimeQA.Shown("Which\nlanguage"));
        Assert.Equal(1, RuntimeQA.Count("Whichlanguage"));
        // A hidden label must not count as text on the screen, although its element still exists.
        t.Element.SetActive(false);
        Assert.False(RuntimeQA.Text("Whichlanguage"));

        int pressed = 0;
        // This button has no label, so it can only be found by its element name, without the
        // leading "Button ".
        var plain = ui.Box(app.root, "Button 色5", 0, 0, 40, 40, Color.White);
        ui.Wire(plain, () => pressed++);
        Assert.NotNull(RuntimeQA.Find("色5"));
        RuntimeQA.Click("色5");
        Assert.Equal(1, pressed);
        RuntimeQA.Find("色5")!.Interactable = false;
        // A disabled button gives the same message as a missing one, and its action must not run:
        // the count below stays at 1.
        var e = Assert.Throws<RuntimeQA.CheckFailed>(() => RuntimeQA.Click("色5"));
        Assert.Equal("Missing or disabled button: 色5", e.Message);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void TimedMeasuresTheActionByTheClockItIsGiven()
    {
        // This clock moves only when told to, so an empty action measures exactly 0 and the
        // result, in milliseconds, does not depend on the machine.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        Assert.Equal(0, RuntimeQA.Timed(() => { }, clock));
        Assert.Equal(186, RuntimeQA.Timed(() => clock.Advance(TimeSpan.FromMilliseconds(186)), clock), 3);
    }

    /// <summary>
    /// One channel below 0.9 is enough: red at 0.89 is painted even with the others at full, while
    /// blue at exactly 0.9 is still bare. Alpha is 0 in each row, so it plays no part in the
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(0.95f, 0.92f, 0.9f, false)]
    [InlineData(0.89f, 1f, 1f, true)]
    public void PaintedIsAnythingDarkerThanBarePaper(float r, float g, float b, bool painted) =>
        Assert.Equal(painted, RuntimeQA.Painted(new Color(r, g, b, 0)));

    [Fact]
    public void SkipWaitEndsTheTutorialClockOnlyDuringARun()
    {
        var app = f.Boot();
        int up = 0;
        app.tutorialEnd = 60;
        app.tutorialTimeUp = () => up++;
        app.SkipWait();
        // No store path is set yet, so no run is under way and SkipWait leaves the clock running.
        Assert.Equal(0, up);
        Assert.True(app.TutorialClockRunning);

        // A store path is what marks a run as under way; no real store is needed for this.
        RuntimeQA.StorePath = Path.Combine(f.Folder, "run");
        app.SkipWait();
        Assert.Equal(1, up);
        Assert.False(app.TutorialClockRunning);
        app.SkipWait();
        // The first skip stopped the clock, so another one finds nothing to end and the callback
        // is not called twice.
        Assert.Equal(1, up);
    }

    /// <summary>Breaks one screen as the walk meets it: hides, every frame, the elements named or labelled <see cref="target"/>.</summary>
    sealed class Breaker(GameApp app, string screen, string target) : Component
    {
        /// <summary>
        /// Hiding is repeated on each update because a screen may build or show its elements after
        /// the first one.
        /// </summary>
        protected override void Update()
        {
            if (app.screen != screen) return;
            var texts = new List<TextGraphic>();
            app.root.GetComponentsInChildren(texts);
            // A match by label hides only the element that carries the text, whereas a match by
            // name below hides the element with everything under it.
            foreach (var t in texts.Where(t => t.Text == target && t.Element.ActiveInHierarchy))
                t.Element.SetActive(false);
            foreach (var e in Named(app.root))
                e.SetActive(false);
        }

        /// <summary>
        /// Walks the tree depth first and skips hidden branches. It does not look below a match,
        /// since hiding the parent hides its children as well.
        /// </summary>
        IEnumerable<Element> Named(Element root)
        {
            foreach (var c in root.Children)
            {
                if (!c.ActiveInHierarchy) continue;
                if (c.Name == target) yield return c;
                else foreach (var e in Named(c)) yield return e;
            }
        }
    }

    /// <summary>
    /// Each row hides one thing on one screen and gives the message of the check that must notice
    /// it. Rows without an option go through the first launch and the tutorial; the others skip the
    /// tutorial to reach later screens.
    /// </summary>
    [Theory]
    [InlineData("", "intro", "Message", "Timed out waiting for game state (RuntimeQA:830, screen intro, phase , submitted )")]
    [InlineData("", "tutorial-drawing", "Glow", "Palette was not highlighted")]
    [InlineData("", "tutorial-answer", "Glow", "Guess practice must highlight two drawings")]
    [InlineData("-qa-skip-tutorial", "title", "Button 設定", "Missing or disabled button: 設定")]
    [InlineData("-qa-skip-tutorial", "settings", "Button コピー", "Settings must show the device ID with a copy button")]
    [InlineData("-qa-skip-tutorial", "connect", "Button " + RuntimeQA.TestName, "Online page lost the saved online name")]
    public void ABrokenScreenFailsTheWalkWithItsCheck(string option, string screen, string target, string message)
    {
        // The empty option is left out, so that the run does not get an empty string as an
        // argument.
        string[] args = option == "" ? ["-qa-output", output] : ["-qa-output", output, option];
        RuntimeQA.Prepare(args);
        var app = f.Boot(args);
        app.Element.AddComponent(new Breaker(app, screen, target));
        RunUntilQuit(200);
        Assert.Equal(1, f.Host.ExitCode);
        var failed = Failure() ?? "";
        // The line end after the message makes sure that it is matched to its last character, not
        // as the start of a longer one. Both kinds of line end are accepted.
        Assert.True(failed.Contains("CheckFailed: " + message + "\n", StringComparison.Ordinal) || failed.Contains("CheckFailed: " + message + Environment.NewLine, StringComparison.Ordinal), failed);
        Assert.False(File.Exists(Path.Combine(output, "STOPPED.txt")));
        Assert.False(File.Exists(Path.Combine(output, "PASS.txt")));
    }

    [Fact]
    public void AShotThatCannotBeWrittenFailsTheRunAndReleasesItsTexture()
    {
        Directory.CreateDirectory(output);
        // A folder that already has the shot's file name makes writing the picture fail.
        Directory.CreateDirectory(Path.Combine(output, "00-language.png"));
        // The verdict of an earlier run must go even when this run fails, or the folder would hold
        // both a pass and a failure.
        File.WriteAllText(Path.Combine(output, "PASS.txt"), "old run");
        RuntimeQA.Prepare(["-qa-output", output]);
        f.Boot();
        RunUntilQuit(30);
        Assert.Equal(1, f.Host.ExitCode);
        Assert.False(File.Exists(Path.Combine(output, "PASS.txt")));
        Assert.Contains("00-language", File.ReadAllText(Path.Combine(output, "FAILED.txt")));
    }

    [Fact]
    public void ARunWithoutAnOutputFolderQuitsWithOne()
    {
        // An option other than "-qa-output" still asks for a run, but leaves it no folder to
        // report to, so it has to end with exit code 1 within the first frame.
        RuntimeQA.Prepare(["-qa-skip-tutorial"]);
        f.Boot();
        f.Run();
        Assert.True(f.Host.IsQuitting);
        Assert.Equal(1, f.Host.ExitCode);
    }
}

/// <summary>
/// The whole walk, from a first launch to the pass, in each of its ways; the one with real waits has a
/// class of its own, so that the longest walks run side by side.
/// </summary>
public abstract class WholeWalkRig : QARunRig
{
    /// <summary>
    /// Expected in each walk that does not skip the tutorial. The names share the "00-tutorial"
    /// prefix, by which a skipped tutorial is checked to have left no such shot.
    /// </summary>
    static readonly string[] TutorialShots =
    [
        "00-tutorial-prompt", "00-tutorial-colors", "00-tutorial-tools", "00-tutorial-drawing", "00-tutorial-timeup",
        "00-tutorial-art", "00-tutorial-shapes", "00-tutorial-shapes-timeup", "00-tutorial-guess", "00-tutorial-guess-reveal",
        "00-tutorial-scoring", "00-tutorial-closing", "00-tutorial-title",
    ];

    /// <summary>The whole walk with <paramref name="option"/> from a first launch to the pass, over an old verdict.</summary>
    protected void WholeWalk(string option)
    {
        Directory.CreateDirectory(output);
        // Leftovers of an earlier run: the old verdicts must be gone for the checks below to hold,
        // and the old gear list must not mix with the new one.
        foreach (var old in new[] { "PASS.txt", "FAILED.txt", "gear-shots.txt", "gear-overlaps.txt" })
            File.WriteAllText(Path.Combine(output, old), "old run");
        string[] args = option == "" ? ["-qa-output", output] : ["-qa-output", output, option];
        RuntimeQA.Prepare(args);
        // The room directory is static and shared by the tests in this process, so it starts fresh
        // here.
        RoomDirectory.Reset();
        // The run's rooms count on the stepped clock, as its waits do.
        OnlineClient.RoomClock = () => f.Clock.Now;
        var store = RuntimeQA.StorePath!;
        f.Boot(args);
        // No frame has run yet, so the old pass must already be cleared by the boot, not only when
        // the new verdict is written.
        Assert.False(File.Exists(Path.Combine(output, "PASS.txt")));
        // These are 90000 or 24000 frames at sixty a second, upper bounds that only a stuck walk
        // should reach.
        RunUntilQuit(option == "-qa-timeout" ? 1500 : 400);
        Assert.True(f.Host.IsQuitting, Failure() ?? "still running");
        // Checked before the exit code so that a failed walk shows its own message and not just a
        // wrong number.
        Assert.True(Failure() == null, Failure());
        Assert.Equal(0, f.Host.ExitCode);
        // STOPPED.txt is what a walk started midway leaves in place of a pass; one that ran from
        // the first launch must not write it.
        Assert.False(File.Exists(Path.Combine(output, "STOPPED.txt")));
        var pass = File.ReadAllText(Path.Combine(output, "PASS.txt"));
        Assert.EndsWith(".\n", pass, StringComparison.Ordinal);
        Assert.StartsWith(option == "-qa-timeout" ? "Real waits (" : "Waits skipped with RoomHost.Skip", pass, StringComparison.Ordinal);
        Assert.Equal(option == "-qa-skip-tutorial", pass.Contains("one shared name and skipped tutorial. ", StringComparison.Ordinal));
        Assert.Equal(option == "-qa-random", pass.Contains("Random match room (", StringComparison.Ordinal));
        // Real waits sit out the tutorial's minute and five drawing times; otherwise the walk cuts them short.
        Assert.Equal(option == "-qa-timeout", f.Host.Time.Realtime > 60 + 5 * 60);

        bool tutorial = option != "-qa-skip-tutorial";
        // The terms question belongs to making a room for friends, so the random entry has no
        // "01-terms" shot.
        string[] shots = ["00-language", "00-welcome", "00-name", "00-choice", .. tutorial ? TutorialShots : [],
            "01-title", "01-settings", "01-connect", .. option == "-qa-random" ? [] : new[] { "01-terms" },
            "02-lobby", "07-last-match", "09-title-artworks", "10-replay-drawing"];
        var written = Directory.GetFiles(output, "*.png").Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.Ordinal);
        Assert.All(shots, shot => Assert.Contains(shot, written));
        Assert.Equal(tutorial, written.Any(w => w!.StartsWith("00-tutorial", StringComparison.Ordinal)));
        // The gear stands over the welcome; only this run's shots are listed.
        var gearShots = File.ReadAllLines(Path.Combine(output, "gear-shots.txt"));
        // Each line holds the shot's name, a tab and the screen it was taken on.
        Assert.Contains("00-welcome\tintro", gearShots);
        // A leftover "old run" line would fail here, since no picture has that name.
        Assert.All(gearShots, line => Assert.Contains(line.Split('\t')[0], written));

        // The name was kept for online play; the player's own stores were never touched.
        Assert.Equal(RuntimeQA.TestName, f.App.SavedName());
        // These are the player's own preferences, not the run's: the name saved during the walk is
        // found through the app but must not appear here.
        Assert.Equal("", f.Prefs.GetString("guide"));
        Assert.Equal("", f.Prefs.GetString("name"));
        Assert.StartsWith(Path.GetDirectoryName(store)!, f.App.store.Root);
        // The walk has to leave its room before it passes.
        Assert.Null(f.App.online.State);
        // One drawing of the player's is kept for each of the five rounds.
        Assert.Equal(5, f.App.store.List().Count);
    }
}

/// <summary>
/// By default xUnit runs the cases of one class in turn and separate classes side by side, so these
/// three walks queue behind each other but not behind the one with real waits.
/// </summary>
public sealed class WholeWalkTests : WholeWalkRig
{
    /// <summary>
    /// The empty option is the plain walk: the full tutorial, then a room made for friends.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-qa-skip-tutorial")]
    [InlineData("-qa-random")]
    public void TheWholeWalkGoesFromAFirstLaunchToThePassAndClearsAnOldVerdict(string option) => WholeWalk(option);
}

/// <summary>
/// This walk must last more than 360 seconds of host time, the tutorial's minute and five drawing
/// times of a minute each, so it gets the larger frame bound in WholeWalk.
/// </summary>
public sealed class RealWaitWalkTests : WholeWalkRig
{
    [Fact]
    public void TheWholeWalkWithRealWaitsGoesFromAFirstLaunchToThePassAndClearsAnOldVerdict() => WholeWalk("-qa-timeout");
}
