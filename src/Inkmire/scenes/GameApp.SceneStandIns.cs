using System.Collections;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the key lift lands: what the shell, the match and the gallery call of it already.
public sealed partial class GameApp
{
    /// <summary>The silver key's rewind scene; a stand-in that ends at once.</summary>
    public IEnumerator RewindKeyRun()
    {
        yield break;
    }

    /// <summary>The close-up on the speaking true form; a stand-in that frames nothing.</summary>
    public void TrueClose(Element talkRoot, bool push) { }

    /// <summary>
    /// The lift of a drawing off its page. The stand-in draws no shadow copies and no motes: it ends
    /// at once, or with <paramref name="hold"/> idles until it is stopped.
    /// </summary>
    public IEnumerator Lift(RawImage? picture, Texture? texture, bool hold)
    {
        while (hold) yield return null;
    }
    /// <summary>A drawing laid out on a paper sheet with its caption; a stand-in that lays the drawing over the whole sheet, without caption or underline.</summary>
    public RawImage KeySheetContents(Element paper, DrawPrompt entry, Texture? texture, float w, float h) =>
        EndingImage(paper, "Drawing", texture, 0, 0, w, h);

    // The chapters' cutscenes still to come: each action goes on at once, each stage hook stages nothing.

    /// <summary>The silver key lifting off its sheet as metal; a stand-in that shows nothing and goes on at once.</summary>
    public void KeyLift(Action next) => next();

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

    /// <summary>Ending C's record in the book; a stand-in that shows nothing and goes on at once.</summary>
    public void EndCRecord(Action next) => next();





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
