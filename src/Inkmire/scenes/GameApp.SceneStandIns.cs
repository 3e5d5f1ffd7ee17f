using System.Collections;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the cutscenes they name land: what the story and the gallery call of them already.
public sealed partial class GameApp
{
    // The chapters' cutscenes still to come: each action goes on at once, each stage hook stages nothing.

    /// <summary>Ending D's invocation of the drawn old rulers; a stand-in that shows nothing and goes on at once.</summary>
    public void EndDInvocation(Action next) => next();

    /// <summary>Ending D's push-back of the old rulers; a stand-in that shows nothing and goes on at once.</summary>
    public void EndDPushBack(Action next) => next();

    /// <summary>Ending D's showing of the player's portrait of her; a stand-in that shows nothing and goes on at once.</summary>
    public void ThothPortraitShow(Action next) => next();

    /// <summary>Ending D's record in the book; a stand-in that shows nothing and goes on at once.</summary>
    public void EndDRecord(Action next) => next();

}
