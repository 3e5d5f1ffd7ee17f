/*
 * Declares one row per match and tutorial screen, keyed by the id that page code hands to Begin,
 * such as "results-last" in ShowLastCall or "intro" in ShowWelcome. A row holds settings rather
 * than drawing code: the music pool, flags, the way back and, on some rows, a Make factory for the
 * page object. A running page reads its settings through Row; Page.TutorialClock, for instance,
 * gives TutorialSeconds where the row sets TutorialClock and 0 elsewhere.
 */
using Pool = Inkmire.MusicPlayer.Pool;

namespace Inkmire;

// The match's screens, from the room entry to the match book, and the tutorial's. Madness shows
// from the roll to the healing; the tutorial's paper pages have no portrait beside a talk.
public sealed partial class GameApp
{
    /// <summary>
    /// Expression-bodied, so each read builds a new array with new rows. Renaming an id means
    /// changing its Begin call, MusicTable and checks such as screen == "results-winner" as well.
    /// MusicFor looks pools up in MusicTable, which repeats the pairs given here, so keep both in
    /// step; "connect", "closed" and "results-points" name no pool and get the menu music there.
    /// Only "connect" leaves Back at its default. Deranged ends with "results-heal", so the winner
    /// call after it is already free of madness.
    /// </summary>
    static ScreenRow[] MatchScreens =>
    [
        new("connect"),
        new("closed") { Back = BackTo.None },
        new("lobby", Pool.Lobby) { Gear = true, Back = BackTo.None },
        new("roll", Pool.Drawing) { Deranged = true, Gear = true, Back = BackTo.None },
        new("round-call", Pool.Drawing) { Deranged = true, Gear = true, Back = BackTo.None },
        new("order-call", Pool.Drawing) { Deranged = true, Gear = true, Back = BackTo.None },
        new("prompt", Pool.Drawing) { Deranged = true, Gear = true, Back = BackTo.None },
        new("drawing", Pool.Drawing) { Deranged = true, Gear = true, Back = BackTo.None },
        new("waiting", Pool.Drawing) { Deranged = true, Gear = true, Back = BackTo.None },
        new("answer", Pool.Answer) { Deranged = true, Gear = true, Back = BackTo.None, Make = app => new AnswerScreen(app) },
        new("reveal", Pool.Answer) { Deranged = true, Gear = true, Back = BackTo.None, Make = app => new RevealScreen(app) },
        new("madness-call", Pool.Answer) { Deranged = true, Gear = true, Back = BackTo.None },
        new("results-last", Pool.Results) { Deranged = true, Gear = true, Results = true, Back = BackTo.None },
        new("results-heal", Pool.Results) { Deranged = true, Gear = true, TalkHides = true, Results = true, Back = BackTo.None },
        new("results-call", Pool.Results) { Gear = true, Results = true, Room = ScreenRoom.Talk, Back = BackTo.None },
        new("results-winner", Pool.Results) { Gear = true, Results = true, Back = BackTo.None },
        new("results", Pool.Results) { Gear = true, Results = true, Back = BackTo.None },
        new("book-call", Pool.Results) { Gear = true, TalkHides = true, Results = true, Back = BackTo.None },
        new("book", Pool.Results) { Gear = true, Results = true, Back = BackTo.None },
        new("results-points") { Gear = true, Results = true, Back = BackTo.None },
        new("intro", Pool.Tutorial) { Gear = true, TalkHides = true, Room = ScreenRoom.Talk, Back = BackTo.None },
        new("tutorial-prompt", Pool.Tutorial) { Gear = true, Speaker = false, Back = BackTo.None },
        new("tutorial-drawing", Pool.Tutorial) { Gear = true, Speaker = false, TutorialClock = true, Back = BackTo.None },
        new("tutorial-shapes", Pool.Tutorial) { Gear = true, Speaker = false, TutorialClock = true, Back = BackTo.None },
        new("tutorial-art", Pool.Tutorial) { Gear = true, Back = BackTo.None },
        new("tutorial-answer", Pool.Tutorial) { Gear = true, Speaker = false, TutorialClock = true, Back = BackTo.None,
            Make = app => new AnswerScreen(app, practising: true) },
        new("tutorial-reveal", Pool.Tutorial) { Gear = true, Speaker = false, Back = BackTo.None },
    ];
}
