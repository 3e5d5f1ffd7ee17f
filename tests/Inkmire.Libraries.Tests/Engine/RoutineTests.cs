/*
 * Fixes the timing of routines: when a step runs, what a yielded value waits for, and what ends a
 * routine. Make sets up a headless host, a clock with a fixed step and one component to own the
 * routines. Nothing moves until a test calls Step or RunFrames, so frame numbers and times can be
 * asserted exactly. The iterators are local functions that log into captured variables, and the
 * order of the log entries is what gets checked.
 */
using System.Collections;

namespace Inkmire.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Routines need a component to own them; OnUpdate lets a test also run code from the update
    /// phase, and does nothing while it is null.
    /// </summary>
    private sealed class Owner : Component
    {
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }

    private static (HeadlessHost host, StepClock clock, Owner owner) Make(double step = 0.1)
    {
        var clock = new StepClock(step);
        var host = new HeadlessHost(clock: clock);
        var owner = new Element("o", host.CreateCanvas().Element).AddComponent<Owner>();
        return (host, clock, owner);
    }

    [Fact]
    public void ARoutineRunsAtOnceUpToItsFirstYieldThenOncePerFrame()
    {
        var (host, _, owner) = Make();
        var log = new List<long>();
        IEnumerator Steps()
        {
            for (int i = 0; i < 3; i++)
            {
                log.Add(host.Time.FrameCount);
                yield return null;
            }
        }
        var r = owner.StartRoutine(Steps());
        // The first entry is there before any frame has run, so StartRoutine itself takes the
        // first step.
        Assert.Equal(new long[] { 0 }, log);
        // Five frames are more than the routine needs: in frame 3 it runs off its end, and the
        // rest show that nothing more is logged.
        host.RunFrames(5);
        Assert.Equal(new long[] { 0, 1, 2 }, log);
        Assert.True(r.Done);
    }

    [Fact]
    public void ARealTimeWaitResumesOnTheFirstFrameAtOrAfterItsEnd()
    {
        var (host, _, owner) = Make(0.1);
        double resumed = -1;
        IEnumerator Steps()
        {
            // With steps of 0.1 the wait of 0.25 falls between frames: 0.2 is too early, so it
            // resumes at 0.3.
            yield return Wait.Seconds(0.25);
            resumed = host.Time.Realtime;
        }
        owner.StartRoutine(Steps());
        host.RunFrames(2);
        Assert.Equal(-1, resumed);
        host.Step();
        Assert.Equal(0.3, resumed, 6);
    }

    [Fact]
    public void NestedRoutinesFinishBeforeTheOuterOneGoesOn()
    {
        var (host, _, owner) = Make();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner 1");
            yield return null;
            log.Add("inner 2");
        }
        IEnumerator Outer()
        {
            log.Add("outer 1");
            yield return Inner();
            log.Add("outer 2");
        }
        owner.StartRoutine(Outer());
        Assert.Equal("outer 1|inner 1", string.Join('|', log));
        host.Step();
        // One frame ends the inner routine and carries on with the outer one, so returning from a
        // nested routine costs no extra frame.
        Assert.Equal("outer 1|inner 1|inner 2|outer 2", string.Join('|', log));
    }

    [Fact]
    public void WaitUntilChecksOncePerFrame()
    {
        var (host, _, owner) = Make();
        bool ready = false, done = false;
        IEnumerator Steps()
        {
            yield return Wait.Until(() => ready);
            done = true;
        }
        owner.StartRoutine(Steps());
        host.RunFrames(3);
        Assert.False(done);
        ready = true;
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void WaitingForATaskResumesOnTheFrameAfterItFinishes()
    {
        var (host, _, owner) = Make();
        var source = new TaskCompletionSource();
        bool done = false;
        IEnumerator Steps()
        {
            yield return Wait.For(source.Task);
            done = true;
        }
        owner.StartRoutine(Steps());
        host.RunFrames(2);
        Assert.False(done);
        // A failed task counts as finished. Its exception is not thrown out of the yield, so the
        // line after it still runs.
        source.SetException(new IOException("failed"));
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void RoutinesStopWhenTheirOwnerIsDisabledOrDestroyed()
    {
        var (host, _, owner) = Make();
        int count = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }
        var r = owner.StartRoutine(Forever());
        host.RunFrames(2);
        // One step came from StartRoutine and two from the frames.
        Assert.Equal(3, count);
        owner.Enabled = false;
        host.RunFrames(2);
        Assert.Equal(3, count);
        // Disabling ends the routine for good and does not pause it, which is why a new one is
        // started after enabling the owner again.
        Assert.True(r.Done);
        owner.Enabled = true;
        var r2 = owner.StartRoutine(Forever());
        owner.Element.Destroy();
        host.RunFrames(2);
        Assert.True(r2.Done);
    }

    /// <summary>
    /// Earlier and later refer to the order in which the two owners are created, first and then
    /// second.
    /// </summary>
    public enum StartedFrom { Update, StepOfSameOwner, StepOfLaterOwner, StepOfEarlierOwner, EndOfFrameStep }

    // Wherever a routine is started, its first step runs at once and what it yields is waited for from
    // there: null resumes it in the next frame's routine pass, the end of frame at the next end of a
    // frame that has not begun its end-of-frame steps yet. A routine started by another routine's step
    // is no exception: the pass that is running does not step it a second time.
    [Theory]
    [InlineData(StartedFrom.Update, false, 1)]
    [InlineData(StartedFrom.StepOfSameOwner, false, 1)]
    [InlineData(StartedFrom.StepOfLaterOwner, false, 1)]
    [InlineData(StartedFrom.StepOfEarlierOwner, false, 1)]
    [InlineData(StartedFrom.EndOfFrameStep, false, 1)]
    [InlineData(StartedFrom.Update, true, 0)]
    [InlineData(StartedFrom.StepOfSameOwner, true, 0)]
    [InlineData(StartedFrom.StepOfLaterOwner, true, 0)]
    [InlineData(StartedFrom.EndOfFrameStep, true, 1)]
    public void ANewRoutineRunsAtOnceAndResumesAtTheNextMatchingPoint(StartedFrom from, bool waitsForEndOfFrame, int framesToResume)
    {
        var clock = new StepClock(0.1);
        using var host = new HeadlessHost(clock: clock);
        var canvas = host.CreateCanvas();
        var first = new Element("first", canvas.Element).AddComponent<Owner>();
        var second = new Element("second", canvas.Element).AddComponent<Owner>();
        var started = new List<long>();
        var starter = new List<long>();
        bool go = false;
        // Notes the frame of its start, of its return from the wait under test, and of its return
        // from a plain null after that.
        IEnumerator Probe()
        {
            started.Add(host.Time.FrameCount);
            yield return waitsForEndOfFrame ? Wait.EndOfFrame : null;
            started.Add(host.Time.FrameCount);
            yield return null;
            started.Add(host.Time.FrameCount);
        }
        // Holds back until go is set, then starts the probe from inside its own step. Its two
        // entries show that starting another routine does not disturb its own resumption a frame
        // later.
        IEnumerator Starter(Owner target, bool atEndOfFrame)
        {
            yield return Wait.Until(() => go);
            if (atEndOfFrame) yield return Wait.EndOfFrame;
            target.StartRoutine(Probe());
            starter.Add(host.Time.FrameCount);
            yield return null;
            starter.Add(host.Time.FrameCount);
        }
        switch (from)
        {
            case StartedFrom.Update:
                second.OnUpdate = () =>
                {
                    // Update runs every frame, but the probe logs as soon as it starts, so the
                    // count keeps a second one from being started.
                    if (!go || started.Count > 0) return;
                    second.StartRoutine(Probe());
                };
                break;
            case StartedFrom.StepOfSameOwner: first.StartRoutine(Starter(first, false)); break;
            case StartedFrom.StepOfLaterOwner: first.StartRoutine(Starter(second, false)); break;
            case StartedFrom.StepOfEarlierOwner: second.StartRoutine(Starter(first, false)); break;
            case StartedFrom.EndOfFrameStep: first.StartRoutine(Starter(first, true)); break;
        }
        host.RunFrames(2);
        go = true;
        host.RunFrames(4);

        // Two frames pass before go is set, so the start falls in frame 3.
        long n = 3;
        // With framesToResume 1 this is 3, 4, 5; with 0 the probe is back within its starting
        // frame, giving 3, 3, 4.
        Assert.Equal(new[] { n, n + framesToResume, n + framesToResume + 1 }, started);
        // The Update case starts the probe without Starter, so its list stays empty.
        if (from != StartedFrom.Update) Assert.Equal(new[] { n, n + 1 }, starter);
    }
}
