using Inkmire;

namespace Inkmire.Tools.SoundBake;

/// <summary>Every clip the game can ask for, by resource name: the pools' tracks, the effect table and click, the ambience and the jingles.</summary>
public static class Playable
{
    public static IReadOnlyList<string> Resources()
    {
        var list = new List<string>();
        foreach (var tracks in MusicPlayer.Tracks.Values)
            foreach (var t in tracks) list.Add("Audio/BGM/" + t);
        list.Add("Audio/Jingle/" + MusicPlayer.OddRoundJingle);
        list.Add("Audio/Jingle/" + MusicPlayer.EvenRoundJingle);
        foreach (var clip in MusicPlayer.EffectClips.Values) list.Add("Audio/SFX/" + clip);
        list.Add("Audio/SFX/" + MusicPlayer.ClickClip);
        list.Add("Audio/SFX/" + MusicPlayer.AuraClip);
        return list.Distinct().ToList();
    }
}
