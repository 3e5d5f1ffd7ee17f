using Pool = Inkmire.MusicPlayer.Pool;

namespace Inkmire;

// The gallery's screens. A chapter's music goes on over the pages a chapter can be asked or played
// from; the practice's drawing and completion pages belong here though the match's code builds them.
public sealed partial class GameApp
{
    static ScreenRow[] GalleryScreens =>
    [
        new("gallery-hub", Pool.Gallery) { StoryPool = true, TalkHides = true, PinnedHeading = true },
        new("practice", Pool.Gallery) { StoryPool = true, Back = BackTo.None },
        new("favorites", Pool.Gallery) { Back = BackTo.None },
        new("practice-prompt", Pool.Gallery) { StoryPool = true },
        new("practice-drawing", Pool.Gallery) { StoryPool = true, Back = BackTo.None },
        new("practice-complete", Pool.Gallery) { StoryPool = true, Back = BackTo.None },
        new("achievements"),
    ];
}
