using Pool = Inkmire.MusicPlayer.Pool;

namespace Inkmire;

// The story's screen: the chapter call after a match, an end-of-match page with the gear.
public sealed partial class GameApp
{
    static ScreenRow[] StoryScreens =>
    [
        new("results-story", Pool.Results) { Gear = true, TalkHides = true, Results = true, Back = BackTo.None },
    ];
}
