using System.Collections;
using Inkmire.Engine;

namespace Inkmire;

// The cutscene runner and the timing every scene is composed of. A scene is a routine that yields
// nested routines (run at once, without a frame between), null (next frame) or an engine wait; the
// runner keeps its own stack so that it can test its stop conditions before every single step, and
// a scene stops silently once its page goes, a newer scene starts or the story staging ends. All
// time is unscaled real time.
public sealed partial class GameApp
{
    /// <summary>The scene-run generation: raised by every scene run started and by the end of the story staging; only the newest run advances.</summary>
    public int sceneGeneration;

    /// <summary>The scene-run generation by the name its callers know it by.</summary>
    public int endDGeneration { get => sceneGeneration; set => sceneGeneration = value; }

    /// <summary>An ending scene is building a book page: the creature page leaves out its live effects.</summary>
    public bool buildingEndingPage;

    /// <summary>The ending record shows the president's page, so the book lists it meanwhile.</summary>
    public bool endingListsThoth;

    // Slack on time comparisons, so that a span of whole frames of a stepped clock ends on its last frame.
    const double TimeSlack = 1e-6;

    double RealNow => Host?.Time.Realtime ?? 0;

    float FrameSeconds => Host?.Time.UnscaledDeltaTime ?? 0f;

    /// <summary>Starts a scene run over <paramref name="routine"/> on the application object.</summary>
    public void Direct(IEnumerator routine) => StartRoutine(RunEnding(routine));

    /// <summary>
    /// The scene runner. It raises the generation when it starts, then steps the stack of routines
    /// (the scene at the bottom): a finished routine gives way to the one below in the same frame, a
    /// yielded routine runs its first step at once, anything else goes up to the engine. It ends
    /// silently, disposing whatever is still open, once the page changed or a newer run started.
    /// </summary>
    public IEnumerator RunEnding(IEnumerator routine)
    {
        int version = pageVersion;
        int generation = ++sceneGeneration;
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        try
        {
            while (true)
            {
                if (version != pageVersion || generation != sceneGeneration || stack.Count == 0) yield break;
                var top = stack.Peek();
                if (!top.MoveNext())
                {
                    stack.Pop();
                    (top as IDisposable)?.Dispose();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    stack.Push(nested);
                    continue;
                }
                yield return top.Current;
            }
        }
        finally
        {
            while (stack.Count > 0) (stack.Pop() as IDisposable)?.Dispose();
        }
    }

    /// <summary>A real-time wait that is itself a routine: it yields frames until <paramref name="seconds"/> have passed since its first step.</summary>
    IEnumerator RealtimeWait(double seconds)
    {
        double end = RealNow + seconds;
        while (RealNow + TimeSlack < end) yield return null;
    }

    /// <summary>
    /// Calls <paramref name="draw"/> once a frame with the progress 0..1 (smoothstepped with
    /// <paramref name="smooth"/>) and last with exactly 1, ending after <paramref name="seconds"/>;
    /// a page change ends it without the final draw. Reduced motion draws 1 at once and waits at most 0.4 s.
    /// </summary>
    public IEnumerator Ease(float seconds, Action<float> draw, bool smooth)
    {
        int version = pageVersion;
        if (GameUI.ReducedMotion)
        {
            draw(1);
            yield return RealtimeWait(Math.Min(seconds, 0.4f));
            yield break;
        }
        double t = 0;
        while (true)
        {
            bool changed = version != pageVersion;
            if (t + TimeSlack >= seconds || changed)
            {
                if (!changed) draw(1);
                yield break;
            }
            float p = Math.Clamp((float)(t / seconds), 0f, 1f);
            if (smooth) p = p * p * (3 - 2 * p);
            draw(p);
            yield return null;
            t += FrameSeconds;
        }
    }

    /// <summary>
    /// A smoothed ease bound to the stage as well: it also ends, without its final draw, once
    /// <see cref="endDStage"/> is gone. Reduced motion waits at most 0.7 s. An empty draw makes a pause
    /// that ends early with the stage.
    /// </summary>
    public IEnumerator EndingTween(float seconds, Action<float> draw)
    {
        int version = pageVersion;
        if (GameUI.ReducedMotion)
        {
            draw(1);
            yield return RealtimeWait(Math.Min(seconds, 0.7f));
            yield break;
        }
        double t = 0;
        while (true)
        {
            bool changed = version != pageVersion;
            bool staged = endDStage is { IsDestroyed: false };
            if (t + TimeSlack >= seconds || changed || !staged)
            {
                if (!changed && staged) draw(1);
                yield break;
            }
            float p = Math.Clamp((float)(t / seconds), 0f, 1f);
            draw(p * p * (3 - 2 * p));
            t += FrameSeconds;
            yield return null;
        }
    }

    /// <summary>One real-time wait of <paramref name="seconds"/>; reduced motion leaves it whole.</summary>
    public IEnumerator Hold(float seconds)
    {
        yield return RealtimeWait(seconds);
    }

    /// <summary>
    /// Waits for a click anywhere (an invisible covering box "Button 次へ" under <paramref name="parent"/>),
    /// Return, Space or the pad's first button, or until <paramref name="limit"/> seconds when above 0.
    /// Keys count from the frame after the wait began; removing the box from outside ends the wait.
    /// </summary>
    public IEnumerator WaitClick(Element parent, float limit)
    {
        int version = pageVersion;
        bool clicked = false;
        var box = ui.Box(parent, "Button 次へ", -1000, -1000, 3440, 2900, Color.Clear);
        box.RaycastTarget = true;
        ui.Wire(box, () => clicked = true);
        double? deadline = limit > 0 ? RealNow + limit : null;
        yield return null;
        while (!clicked && version == pageVersion && (deadline == null || RealNow + TimeSlack < deadline) && !box.Element.IsDestroyed)
        {
            if (Engine.Input.GetKeyDown(Key.Enter) || Engine.Input.GetKeyDown(Key.Space)
                || Engine.Input.GetGamepadButtonDown(GamepadButton.South))
                clicked = true;
            yield return null;
        }
        if (!box.Element.IsDestroyed) box.Element.Destroy();
    }

    /// <summary>Cross-fades the current stage into the conquered world over 0.8 s (at once without a stage), then runs <paramref name="next"/>.</summary>
    public IEnumerator FadeThen(Action next)
    {
        var previous = endDStage is { IsDestroyed: false } s ? s : null;
        endDStage = null;
        ConqueredBackdrop();
        var stage = endDStage!;
        if (previous != null)
        {
            stage.SetSiblingIndex(previous.SiblingIndex + 1);
            var group = EndingGroup(stage);
            group.Alpha = 0;
            yield return Ease(0.8f, p => group.Alpha = p, true);
            previous.SetActive(false);
            previous.Destroy();
        }
        next();
    }

    /// <summary>Keeps the backdrop as the room, closes the talk keeping its log and cross-fades into the conquered world under a new run.</summary>
    public void FadeStage(Action next)
    {
        KeepStageRoom();
        CloseTalk(true);
        Direct(FadeThen(next));
    }

    /// <summary>Fades the stage's "Key page" out under a new run, then runs <paramref name="next"/>.</summary>
    public void FadeKeyPage(Action next) => Direct(FadeKeyPageRun(next));

    /// <summary>Fades out and removes the stage's "Key page" over 0.8 s, then runs <paramref name="next"/> (at once without one).</summary>
    public IEnumerator FadeKeyPageRun(Action next)
    {
        var keyPage = endDStage is { IsDestroyed: false } stage ? LiveChild(stage, "Key page") : null;
        if (keyPage != null)
        {
            var group = EndingGroup(keyPage);
            yield return Ease(0.8f, p => group.Alpha = 1 - p, true);
            keyPage.Destroy();
        }
        next();
    }
}
