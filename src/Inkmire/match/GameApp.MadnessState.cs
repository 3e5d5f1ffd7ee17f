using Inkmire.Engine;

namespace Inkmire;

// Which music plays on a screen and which madness level it shows: the player's madness is visible
// only on the screens of a match in progress, and only while the player is in a room.
public sealed partial class GameApp
{
    /// <summary>The madness level to show on <paramref name="screen"/>, 0 to 3.</summary>
    public int Deranged(string? screen) =>
        madness > 0 && online != null && online.Connected && Screens.Find(screen)?.Deranged == true ? madness : 0;

    /// <summary>The music pool of <paramref name="screen"/>.</summary>
    public MusicPlayer.Pool MusicFor(string? screen)
    {
        var row = Screens.Find(screen) ?? ScreenRow.None;
        if (storyPool != MusicPlayer.Pool.None && row.StoryPool) return storyPool;
        if (Deranged(screen) == 3) return MusicPlayer.Pool.Madness3;
        return row.Music;
    }

    /// <summary>A row of madness eyes, one per level (clamped to 0 … 3), size × size with 2 between.</summary>
    public void Eyes(Element parent, int level, float x, float y, float size)
    {
        int n = Madness.Clamp(level);
        for (int i = 0; i < n; i++)
        {
            var eye = ui.Sprite(parent, "Madness", BrushArt.Icon("eye", size), x + i * (size + 2), y, size, size, GameUI.Stamp);
            eye.RaycastTarget = false;
        }
    }
}
