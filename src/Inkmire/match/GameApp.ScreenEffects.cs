namespace Inkmire;

// What a mad player's madness does to every page of a match: the third level's music, the bent
// backdrop, the glitch overlay over the page and the eyes beside the round's tag.
public sealed partial class GameApp
{
    partial void ScreenMusic(ScreenRow row, ref MusicPlayer.Pool pool) => pool = MusicFor(row.Id);

    partial void ScreenBackdrop(ScreenRow row) => DerangeBackdrop(Deranged(row.Id));

    partial void ScreenPlaced(ScreenRow row) => Glitch(row.Id);

    partial void ScreenEyebrow(ScreenRow row, float right)
    {
        int level = Deranged(row.Id);
        if (level > 0) Eyes(page!, level, right + 12, 37, 24);
    }
}
