using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the cutscene runner, the key lift and the ending book pages land: what the shell,
// the match and the gallery call of them already.
public sealed partial class GameApp
{
    /// <summary>The scene-run generation: raised by every scene run started and by the end of the story staging; only the newest run advances.</summary>
    public int endDGeneration;

    /// <summary>An ending scene is building a book page: the creature page leaves out its live effects.</summary>
    public bool buildingEndingPage;

    /// <summary>The ending record shows the president's page, so the book lists it meanwhile.</summary>
    public bool endingListsThoth;

    /// <summary>Starts <see cref="RunEnding"/> over a scene routine on the frame scheduler.</summary>
    public void Direct(IEnumerator routine) => StartRoutine(RunEnding(routine));

    /// <summary>
    /// Steps a scene routine (and the routines it yields, without frame gaps). It stops silently
    /// before any step once the page changes or a newer scene run starts or the story staging ends.
    /// A stand-in of the cutscene runner.
    /// </summary>
    public IEnumerator RunEnding(IEnumerator routine)
    {
        int version = pageVersion;
        int generation = ++endDGeneration;
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (true)
        {
            if (version != pageVersion || generation != endDGeneration || stack.Count == 0) yield break;
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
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

    /// <summary>An eased change over time; a stand-in that draws the end state at once.</summary>
    public IEnumerator Ease(float seconds, Action<float> draw, bool smooth = true)
    {
        draw(1);
        yield break;
    }

    /// <summary>A real-time wait; a stand-in that ends at once.</summary>
    public IEnumerator Hold(float seconds)
    {
        yield break;
    }

    /// <summary>A wait for a click; a stand-in that ends at once.</summary>
    public IEnumerator WaitClick(Element parent, float limit)
    {
        yield break;
    }

    /// <summary>The silver key's rewind scene; a stand-in that ends at once.</summary>
    public IEnumerator RewindKeyRun()
    {
        yield break;
    }

    /// <summary>
    /// The way out of an ending record: a stand-in that clears <see cref="storyBookEnding"/> and puts
    /// up the chapter end's own leave button.
    /// </summary>
    public void EndingExit(Action leave)
    {
        storyBookEnding = false;
        LeaveButton("タイトルに戻る", leave);
    }

    /// <summary>The close-up on the speaking true form; a stand-in that frames nothing.</summary>
    public void TrueClose(Element talkRoot, bool push) { }

    /// <summary>Starts loading the push-back pictures; a stand-in that loads nothing.</summary>
    public void PreloadPushBack() { }

    /// <summary>
    /// The lift of a drawing off its page. The stand-in draws no shadow copies and no motes: it ends
    /// at once, or with <paramref name="hold"/> idles until it is stopped.
    /// </summary>
    public IEnumerator Lift(RawImage? picture, Texture? texture, bool hold)
    {
        while (hold) yield return null;
    }

    /// <summary>
    /// A piece of the book spread at (x, y, w, h): <paramref name="texture"/> (the spread picture when
    /// null) showing, unless given, the part of the spread (60, 118, 1300, 760) under the piece. With
    /// <paramref name="spineRight"/> it hinges on its top-right corner, so it narrows toward its right edge.
    /// </summary>
    public RawImage SpreadPiece(Element parent, string name, float x, float y, float w, float h, bool spineRight,
        Texture? texture = null, Engine.Rect? uv = null)
    {
        var image = ui.Rect(parent, name, x, y, w, h).AddComponent<RawImage>();
        image.Texture = texture ?? Picture("UI/GallerySpread");
        image.RaycastTarget = false;
        image.UvRect = uv ?? new Engine.Rect((x - 60) / 1300f, 1 - (y + h - 118) / 760f, w / 1300f, h / 760f);
        if (spineRight)
        {
            image.Element.Pivot = new Vector2(1, 1);
            image.Element.AnchoredPosition = new Vector2(x + w, -y);
        }
        return image;
    }

    // The chapters' cutscenes still to come: each action goes on at once, each stage hook stages nothing.

    /// <summary>The silver key lifting off its sheet as metal; a stand-in that shows nothing and goes on at once.</summary>
    public void KeyLift(Action next) => next();

    /// <summary>The fade of the silver key's page; a stand-in that shows nothing and goes on at once.</summary>
    public void FadeKeyPage(Action next) => next();

    /// <summary>The fade of the current stage; a stand-in that shows nothing and goes on at once.</summary>
    public void FadeStage(Action next) => next();

    /// <summary>Ending A's casting of the drawn elder sign; a stand-in that shows nothing and goes on at once.</summary>
    public void SealCast(Action next) => next();

    /// <summary>Ending A's breaking of her power; a stand-in that shows nothing and goes on at once.</summary>
    public void SealBreak(Action next) => next();

    /// <summary>Ending B's carving of the player's mark into the book; a stand-in that shows nothing and goes on at once.</summary>
    public void CarveMark(Action next) => next();

    /// <summary>Ending C's binding by the player's portrait of her; a stand-in that shows nothing and goes on at once.</summary>
    public void PortraitBind(Action next) => next();

    /// <summary>Ending C's wipe back to her human self; a stand-in that shows nothing and goes on at once.</summary>
    public void EndCRevert(Action next) => next();

    /// <summary>Ending A's record in the book; a stand-in that shows nothing and goes on at once.</summary>
    public void EndARecord(Action next) => next();

    /// <summary>Ending B's record in the book; a stand-in that shows nothing and goes on at once.</summary>
    public void EndBRecord(Action next) => next();

    /// <summary>Ending C's record in the book; a stand-in that shows nothing and goes on at once.</summary>
    public void EndCRecord(Action next) => next();

    /// <summary>Ending D's invocation of the drawn old rulers; a stand-in that shows nothing and goes on at once.</summary>
    public void EndDInvocation(Action next) => next();

    /// <summary>Ending D's push-back of the old rulers; a stand-in that shows nothing and goes on at once.</summary>
    public void EndDPushBack(Action next) => next();

    /// <summary>Ending D's showing of the player's portrait of her; a stand-in that shows nothing and goes on at once.</summary>
    public void ThothPortraitShow(Action next) => next();

    /// <summary>Ending D's record in the book; a stand-in that shows nothing and goes on at once.</summary>
    public void EndDRecord(Action next) => next();

    /// <summary>Ending A's threat behind the narration; a stand-in stage hook that stages nothing.</summary>
    public void SealThreat(Element talkRoot) { }

    /// <summary>Ending A's glowing sign; a stand-in stage hook that stages nothing.</summary>
    public void SealBind(Element talkRoot) { }

    /// <summary>Ending A's lingering of her sealed face; a stand-in stage hook that stages nothing.</summary>
    public void SealLinger(Element talkRoot) { }

    /// <summary>Ending A's fading seal lights; a stand-in stage hook that stages nothing.</summary>
    public void SealAfter(Element talkRoot) { }

    /// <summary>Ending B's book losing its printed mark; a stand-in stage hook that stages nothing.</summary>
    public void PrepareUnmarkedBook(Element talkRoot) { }

    /// <summary>Ending B's wall shadow behind the marked book; a stand-in stage hook that stages nothing.</summary>
    public void PlaceMarkShadow(Element talkRoot) { }

    /// <summary>Ending B's ritual behind the chant; a stand-in stage hook that stages nothing.</summary>
    public void RitualReachStage(Element talkRoot) { }

    /// <summary>Ending C's portrait holding her; a stand-in stage hook that stages nothing.</summary>
    public void PortraitHold(Element talkRoot) { }

    /// <summary>Ending C's red haze of domination; a stand-in stage hook that stages nothing.</summary>
    public void EndCDominate(Element talkRoot) { }

    /// <summary>Ending C's haze breaking into shards; a stand-in stage hook that stages nothing.</summary>
    public void EndCResist(Element talkRoot) { }

    /// <summary>Ending C's figure behind the narration; a stand-in stage hook that stages nothing.</summary>
    public void EndCBehind(Element talkRoot) { }

    /// <summary>Ending C's shadow streaming into the portrait; a stand-in stage hook that stages nothing.</summary>
    public void EndCAbsorb(Element talkRoot) { }

    /// <summary>The true-form reveal; a stand-in that shows nothing and goes on at once.</summary>
    public void TrueReveal(Action next, MusicPlayer.Pool music, string from, bool showRim, bool brief) => next();

    /// <summary>The refusal rewritten by hand into agreeing; a stand-in routine that leaves the label and goes on at once.</summary>
    public IEnumerator RewriteRun(Button button, Action next)
    {
        next();
        yield break;
    }

    /// <summary>Removes ending C's figure behind the narration; a stand-in with no figure to remove.</summary>
    public void DropEndCFigure() { }

    /// <summary>Ending C's staging of its beats; a stand-in that leaves the list as it is.</summary>
    public Beat[] EndCFrames(Beat[] beats) => beats;
}
