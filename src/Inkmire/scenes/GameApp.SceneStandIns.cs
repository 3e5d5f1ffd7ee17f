using System.Collections;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the cutscenes they name land: what the story and the gallery call of them already.
public sealed partial class GameApp
{
    // The chapters' cutscenes still to come: each action goes on at once, each stage hook stages nothing.

    /// <summary>Ending B's carving of the player's mark into the book; a stand-in that shows nothing and goes on at once.</summary>
    public void CarveMark(Action next) => next();

    /// <summary>Ending C's binding by the player's portrait of her; a stand-in that shows nothing and goes on at once.</summary>
    public void PortraitBind(Action next) => next();

    /// <summary>Ending C's wipe back to her human self; a stand-in that shows nothing and goes on at once.</summary>
    public void EndCRevert(Action next) => next();

    /// <summary>Ending C's record in the book; a stand-in that shows nothing and goes on at once.</summary>
    public void EndCRecord(Action next) => next();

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

    /// <summary>Removes ending C's figure behind the narration; a stand-in with no figure to remove.</summary>
    public void DropEndCFigure() { }

    /// <summary>Ending C's staging of its beats; a stand-in that leaves the list as it is.</summary>
    public Beat[] EndCFrames(Beat[] beats) => beats;
}
