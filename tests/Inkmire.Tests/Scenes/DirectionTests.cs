/*
 * Checks how long the scene runner and its waits last by counting frames. The constructor boots
 * the app on the gallery hub, a test hands an iterator to app.Direct, and the fixture steps the
 * clock while the test watches a flag or a log. FramesOf joins these steps: Wrap sets a flag
 * behind the routine, and the frames until then are the routine's length. At 60 frames a second,
 * 0.5 s is 30 frames.
 */
using System.Collections;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>The scene runner and its timing on the fixture's fixed 1/60 s clock, to the frame.</summary>
public sealed class DirectionTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public DirectionTests()
    {
        app = f.BootOnGalleryHub();
    }

    public void Dispose() => f.Dispose();

    // Runs a routine under a runner and counts the frames until it has ended (0: inside the call).
    int FramesOf(IEnumerator routine, int limit = 2000)
    {
        bool done = false;
        app.Direct(Wrap(routine, () => done = true));
        return f.FramesUntil(() => done, limit);
    }

    /// <summary>
    /// The runner has to finish the yielded inner iterator before it resumes here, so done marks a
    /// natural end. A scene stopped midway doesn't reach it, which the stopping tests rely on.
    /// </summary>
    static IEnumerator Wrap(IEnumerator inner, Action done)
    {
        yield return inner;
        done();
    }

    /// <summary>
    /// Columns are the step, reduced motion and the expected frames. Reduced motion cuts a 2 s ease
    /// to 24 frames (0.4 s) and a 2 s tween to 42 (0.7 s), but leaves holds and click waits at full
    /// length.
    /// </summary>
    public static TheoryData<string, bool, int> Durations => new()
    {
        { "ease 1 s", false, 60 },
        { "ease 0 s", false, 0 },
        { "tween 1 s", false, 60 },
        { "hold 1 s", false, 60 },
        { "hold 0 s", false, 0 },
        { "ease 2 s", true, 24 },
        { "tween 2 s", true, 42 },
        { "hold 2 s", true, 120 },
        { "click 3 s", false, 180 },
        { "click 3 s", true, 180 },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void EachWaitLastsItsFrames(string what, bool reduced, int frames)
    {
        GameUI.ReducedMotion = reduced;
        // The stage must exist first: a tween without one ends at once under full motion, and
        // WaitClick is given the stage itself.
        app.EndingStage("Stage");
        float seconds = float.Parse(what.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        IEnumerator routine = what.Split(' ')[0] switch
        {
            "ease" => app.Ease(seconds, _ => { }, true),
            "tween" => app.EndingTween(seconds, _ => { }),
            "hold" => app.Hold(seconds),
            _ => app.WaitClick(app.endDStage!, seconds),
        };
        Assert.Equal(frames, FramesOf(routine));
        Assert.Null(f.Find("Button 次へ"));
    }

    [Fact]
    public void AnEaseDrawsZeroFirstAndExactlyOneLast()
    {
        var drawn = new List<float>();
        Assert.Equal(30, FramesOf(app.Ease(0.5f, drawn.Add, false)));
        Assert.Equal(0f, drawn[0]);
        Assert.Equal(1f, drawn[^1]);
        // One draw at zero, then one per frame for 30 frames, so index 15 is the halfway point.
        Assert.Equal(31, drawn.Count);
        Assert.Equal(0.5f, drawn[15], 3);

        drawn.Clear();
        FramesOf(app.Ease(0.5f, drawn.Add, true));
        Assert.Equal(0.5f, drawn[15], 3);
        // With the last argument true the ease follows 3p² − 2p³: index 6 is p = 6/30 = 0.2, which
        // draws 0.104.
        Assert.Equal(3 * 0.2f * 0.2f - 2 * 0.2f * 0.2f * 0.2f, drawn[6], 3);
    }

    [Fact]
    public void NestedZeroLengthStepsRunInOneFrame()
    {
        var log = new List<string>();
        IEnumerator Scene()
        {
            yield return app.Ease(0, p => log.Add("ease " + p), true);
            yield return app.Hold(0);
            log.Add("after");
        }
        app.Direct(Scene());
        // No frame is run before this check, so the whole scene ended inside Direct. A zero-length
        // ease skips its zero draw and draws only 1.
        Assert.Equal(["ease 1", "after"], log);
    }

    [Fact]
    public void ANewerSceneStopsTheOlderMidWaitAndItsFinallyRuns()
    {
        var log = new List<string>();
        IEnumerator Older()
        {
            try
            {
                yield return app.Hold(0.1f);
                log.Add("older went on");
            }
            finally
            {
                log.Add("older disposed");
            }
        }
        app.Direct(Older());
        // Three frames is half of the 0.1 s hold; the 20 run later would have finished it had it
        // survived.
        f.Run(3);
        app.Direct(app.Hold(1));
        f.Run(20);
        Assert.Equal(["older disposed"], log);
    }

    [Fact]
    public void APageChangeStopsAnEaseWithoutItsLastDraw()
    {
        var drawn = new List<float>();
        app.Direct(app.Ease(1, drawn.Add, false));
        f.Run(10);
        app.Begin("title");
        // 10 + 80 frames outlast the 60 of the ease, so a missing 1 means it was stopped.
        f.Run(80);
        Assert.DoesNotContain(1f, drawn);
        Assert.InRange(drawn.Count, 10, 11);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void ATweenWithoutItsStageEndsAtOnceUnlessMotionIsReduced(bool reduced, int draws)
    {
        GameUI.ReducedMotion = reduced;
        var drawn = new List<float>();
        Assert.Equal(reduced ? 42 : 0, FramesOf(app.EndingTween(2, drawn.Add)));
        Assert.Equal(draws, drawn.Count);
    }

    [Fact]
    public void AClickOrAKeyEndsTheClickWait()
    {
        app.EndingStage("Stage");
        bool done = false;
        // Zero seconds sets no time limit: the wait is still open after 600 frames.
        app.Direct(Wrap(app.WaitClick(app.endDStage!, 0), () => done = true));
        f.Run(600);
        Assert.False(done);
        f.Click("Button 次へ");
        f.Run();
        Assert.True(done);

        done = false;
        app.Direct(Wrap(app.WaitClick(app.endDStage!, 0), () => done = true));
        f.Run();
        f.Tap(Key.Space);
        f.Run();
        Assert.True(done);
        f.Run();
        Assert.Null(f.Find("Button 次へ"));
    }

    [Fact]
    public void AKeyPageFadesOutBeforeItsNextAndNoKeyPageGoesOnAtOnce()
    {
        bool next = false;
        app.FadeKeyPage(() => next = true);
        Assert.True(next);

        var stage = app.EndingStage("Stage");
        app.ui.Rect(stage, "Key page", 0, 0, 10, 10);
        next = false;
        app.FadeKeyPage(() => next = true);
        // The fade ends on frame 48 or 49, and only then is next called.
        f.Run(47);
        Assert.False(next);
        f.Run(2);
        Assert.True(next);
        f.Run();
        Assert.Null(f.Find("Key page"));
    }

    [Fact]
    public void TheStageFadesIntoTheConqueredWorld()
    {
        var old = app.EndingStage("Old stage");
        bool next = false;
        app.FadeStage(() => next = true);
        Assert.Equal("Conquered world", app.endDStage!.Name);
        Assert.Equal(0, GameApp.EndingGroup(app.endDStage).Alpha);
        f.Run(49);
        Assert.True(next);
        Assert.True(old.IsDestroyed || !old.ActiveSelf);
        Assert.Equal(1, GameApp.EndingGroup(app.endDStage).Alpha);
    }

    [Fact]
    public void EndingTheStoryStagingStopsTheScene()
    {
        bool done = false;
        app.Direct(Wrap(app.Hold(0.5f), () => done = true));
        app.ClearStoryScene();
        // Twice the 30 frames the hold needs.
        f.Run(60);
        Assert.False(done);
    }
}
