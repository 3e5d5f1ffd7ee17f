/*
 * Checks what a host does in a frame and in what order: component calls, input and event hooks,
 * layout, destruction, quitting, canvases and captures. Most tests create a headless host, add
 * components or callbacks that write to one shared log, call Step for a single frame, and compare
 * the log as a string. The log is cleared before the frame under test, so calls made while adding
 * components don't count. Requests such as destroying or capturing take effect within the next
 * Step, not at the call.
 */
using System.Collections;
using Inkmire.Tests;

namespace Inkmire.Engine.Tests;

public class FrameLoopTests
{
    private sealed class Logger : Component
    {
        /// <summary>
        /// Has to be set before the component is added, since Awake can run during AddComponent and
        /// writes to it at once.
        /// </summary>
        public List<string> Log = null!;
        public string Tag = "";
        /// <summary>
        /// Runs inside Update after its log entry, which lets a test act in the middle of a frame.
        /// </summary>
        public Action? OnUpdate;
        protected internal override void Awake() => Log.Add(Tag + ".awake");
        protected internal override void OnEnable() => Log.Add(Tag + ".enable");
        protected internal override void Start() => Log.Add(Tag + ".start");
        protected internal override void Update()
        {
            Log.Add(Tag + ".update");
            OnUpdate?.Invoke();
        }
        protected internal override void LateUpdate() => Log.Add(Tag + ".late");
        protected internal override void OnDisable() => Log.Add(Tag + ".disable");
        protected internal override void OnDestroy() => Log.Add(Tag + ".destroy");
    }

    /// <summary>
    /// Adds a ready-made instance instead of letting the element create one, so that Log and Tag
    /// are in place when Awake runs.
    /// </summary>
    private static Logger Add(Element e, List<string> log, string tag) => e.AddComponent(new Logger { Log = log, Tag = tag });

    [Fact]
    public void AFrameStartsThenUpdatesThenLateUpdatesInTreeOrder()
    {
        using var host = new HeadlessHost();
        var canvas = host.CreateCanvas();
        var log = new List<string>();
        var a = Add(new Element("a", canvas.Element), log, "a");
        Add(new Element("b", a.Element), log, "b");
        log.Clear();
        host.Step();
        // Start comes right before a component's own first update, not in a pass of its own, while
        // the late updates wait until all updates are done.
        Assert.Equal("a.start a.update b.start b.update a.late b.late", string.Join(' ', log));
        log.Clear();
        host.Step();
        // Start does not run a second time.
        Assert.Equal("a.update b.update a.late b.late", string.Join(' ', log));
    }

    [Fact]
    public void HooksRunInFrameOrder()
    {
        using var host = new HeadlessHost();
        var canvas = host.CreateCanvas();
        var log = new List<string>();
        host.Input = new Hook(() => log.Add("input"));
        host.Events = new Hook(() => log.Add("events"));
        host.Layout += () => log.Add("layout");
        host.PreRender += () => log.Add("prerender");
        var c = Add(new Element("a", canvas.Element), log, "a");
        // Started before the frame, so the routine is already waiting when the end of that frame
        // comes, after prerender.
        c.StartRoutine(EndOfFrame(log));
        log.Clear();
        host.Step();
        Assert.Equal("input events a.start a.update a.late layout prerender endofframe", string.Join(' ', log));
    }

    private static IEnumerator EndOfFrame(List<string> log)
    {
        yield return Wait.EndOfFrame;
        log.Add("endofframe");
    }

    /// <summary>
    /// Stands in for the input source or the event dispatcher, whichever the host property it is
    /// given to asks for, and runs the same action either way.
    /// </summary>
    private sealed class Hook(Action a) : IInputSource, IEventDispatcher
    {
        public void Poll(Host host) => a();
        public void Dispatch(Host host) => a();
    }

    [Fact]
    public void DestructionWaitsForTheEndOfTheFrameAndDisablesBeforeDestroyingChildrenFirst()
    {
        using var host = new HeadlessHost();
        var canvas = host.CreateCanvas();
        var log = new List<string>();
        var parent = Add(new Element("p", canvas.Element), log, "p");
        var child = Add(new Element("c", parent.Element), log, "c");
        // Added after p, so k updates last and destroys elements that have already updated in this
        // frame.
        var killer = Add(new Element("k", canvas.Element), log, "k");
        host.Step();
        // Set after the first step, so that frame passes with nothing destroyed and has the start
        // calls behind it.
        killer.OnUpdate = () =>
        {
            parent.Element.Destroy();
            // Until the frame ends, a destroyed element can still be found in the tree.
            Assert.Same(parent.Element, canvas.Element.Find("p"));
        };
        log.Clear();
        host.Step();
        // p and c already updated before k destroyed them; their late update is skipped.
        Assert.Equal("p.update c.update k.update k.late p.disable c.disable c.destroy p.destroy", string.Join(' ', log));
        Assert.Null(canvas.Element.Find("p"));
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void AComponentDestroyedAloneLeavesItsElement()
    {
        using var host = new HeadlessHost();
        var canvas = host.CreateCanvas();
        var log = new List<string>();
        var e = new Element("e", canvas.Element);
        var a = Add(e, log, "a");
        host.Step();
        a.Destroy();
        // Destroyed between frames, the component stays on its element until the next step.
        Assert.Same(a, e.GetComponent<Logger>());
        log.Clear();
        host.Step();
        // No update is logged: a component already marked for destruction is left out of the
        // frame's updates.
        Assert.Equal("a.disable a.destroy", string.Join(' ', log));
        Assert.Null(e.GetComponent<Logger>());
        Assert.False(e.IsDestroyed);
    }

    [Fact]
    public void WithoutAHostDestructionIsImmediate()
    {
        var log = new List<string>();
        var e = new Element("e");
        Add(e, log, "a");
        e.Destroy();
        // The element is under no canvas, so there is no frame end to wait for. No start is logged
        // because no frame ever ran.
        Assert.Equal("a.awake a.enable a.disable a.destroy", string.Join(' ', log));
    }

    [Fact]
    public void AQuitCanBeRefusedAndAnAcceptedOneEndsTheLoopWithItsCode()
    {
        using var host = new HeadlessHost();
        bool allow = false;
        int quitting = 0;
        host.QuitRequested += () => allow;
        host.Quitting += () => quitting++;
        // Asks to close as a window would; while the handler refuses, Step keeps returning true.
        host.CloseRequested = true;
        Assert.True(host.Step());
        Assert.False(host.Quit(3));
        Assert.False(host.IsQuitting);
        allow = true;
        Assert.True(host.Quit(3));
        Assert.False(host.Step());
        Assert.Equal(3, host.ExitCode);
        // Refused requests do not raise Quitting; just the accepted one does.
        Assert.Equal(1, quitting);
    }

    [Fact]
    public void FocusAndPauseNoticesFireOnChangeOnly()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.FocusChanged += f => log.Add("focus " + f);
        host.PauseChanged += p => log.Add("pause " + p);
        // Logs nothing because the host starts out focused. The second pause below is silent too,
        // as nothing changes.
        host.SimulateFocus(true);
        host.SimulateFocus(false);
        host.SimulatePause(true);
        host.SimulatePause(true);
        host.SimulatePause(false);
        Assert.Equal("focus False|pause True|pause False", string.Join('|', log));
    }

    [Fact]
    public void CanvasesDrawInSortOrderEvenWhenItChangesAndLeaveWhenDestroyed()
    {
        using var host = new HeadlessHost();
        var a = host.CreateCanvas("a", 5);
        var b = host.CreateCanvas("b", 1);
        var c = host.CreateCanvas("c", 1);
        // b and c share order 1 and keep the order they were created in; a, with 5, comes last.
        Assert.Equal(new[] { b, c, a }, host.Canvases);
        a.SortOrder = 0;
        // The new sort order is checked after a frame has run, as is the destroyed canvas leaving
        // the list.
        host.Step();
        Assert.Equal(new[] { a, b, c }, host.Canvases);
        b.Element.Destroy();
        host.Step();
        Assert.Equal(new[] { a, c }, host.Canvases);
    }

    [Fact]
    public void EachHeadlessCaptureIsATransparentScreenOfTheWindowsSizeThatItsTakerOwns()
    {
        using var host = new HeadlessHost(320, 200);
        var shots = new List<Texture>();
        // Asks for a capture, runs the frame that delivers it, and checks its size and that no
        // pixel carries earlier paint. The caller then owns the texture.
        Texture Shot()
        {
            Texture? taken = null;
            host.CaptureScreen(t => taken = t);
            host.Step();
            Assert.NotNull(taken);
            Assert.Equal((320, 200), (taken.Width, taken.Height));
            Each.Holds(taken.Pixels, p => p == default);
            shots.Add(taken);
            return taken;
        }

        // Each taker paints over its capture: one kept is never handed out again, one destroyed may be, and
        // what its taker painted is gone from every capture after it; so too after the window's size changed.
        var kept = Shot();
        kept.SetPixel(3, 4, new Color32(1, 2, 3, 4));
        var destroyed = Shot();
        Assert.NotSame(kept.Pixels, destroyed.Pixels);
        destroyed.SetPixel(5, 6, new Color32(9, 9, 9, 9));
        destroyed.Destroy();
        var after = Shot();
        Assert.NotSame(kept.Pixels, after.Pixels);
        // Fills the whole capture, so any pixel left over in a reused buffer would show up in a
        // later one.
        after.Pixels.AsSpan().Fill(new Color32(7, 7, 7, 7));
        after.Destroy();
        host.SetWindowSize(160, 100);
        Texture? small = null;
        host.CaptureScreen(t => small = t);
        host.Step();
        // The capture follows the new size: 160 × 100, a quarter of the earlier pixels.
        Assert.Equal((160, 100), (small!.Width, small.Height));
        Each.Holds(small.Pixels, p => p == default);
        host.SetWindowSize(320, 200);
        Shot();
        // The kept capture still holds its paint after all the later captures and both size
        // changes.
        Assert.Equal(new Color32(1, 2, 3, 4), kept.GetPixel(3, 4));
    }

    [Fact]
    public void AScreenshotIsWrittenAsAPngOfTheWindowSizeAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost(320, 200);
        // A fresh name for each run keeps parallel or repeated runs from meeting each other's
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"engine-shot-{Guid.NewGuid():N}.png");
        try
        {
            string? written = null;
            host.SaveScreenshot(path, p => written = p);
            // The call just queues the screenshot; the file and the callback come with the next
            // step.
            Assert.False(File.Exists(path));
            host.Step();
            Assert.Equal(path, written);
            var (w, h, _) = Png.Decode(File.ReadAllBytes(path));
            Assert.Equal((320, 200), (w, h));
        }
        finally
        {
            // Deleting a file that does not exist does not throw, so this also holds when the test
            // fails before the file is written.
            File.Delete(path);
        }
    }
}
