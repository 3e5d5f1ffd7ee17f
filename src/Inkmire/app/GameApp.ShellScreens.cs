using Pool = Inkmire.MusicPlayer.Pool;

namespace Inkmire;

// The shell's own screens: the opening, the title and the pages reached from it.
public sealed partial class GameApp
{
    static ScreenRow[] ShellScreens =>
    [
        new("title") { Room = ScreenRoom.Far, Back = BackTo.None },
        new("opening", Pool.Tutorial) { Room = ScreenRoom.Far, Back = BackTo.None },
        new("language", Pool.Tutorial) { Back = BackTo.None },
        new("settings"),
        new("credits"),
        new("last-match"),
        new("blocked-authors"),
    ];
}
