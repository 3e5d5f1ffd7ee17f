namespace Inkmire;

// Which beat list plays for a chapter id, and the music a chapter starts with.
public sealed partial class GameApp
{
    /// <summary>The beat list of chapter <paramref name="id"/>; an unknown id closes as itself at once.</summary>
    public Beat[] Chapter(string id) => id switch
    {
        "invite" => InviteBeats,
        "contract" => ContractBeats,
        "heir" => HeirBeats,
        "key" => KeyBeats,
        "ruler" => RulerBeats,
        "endA" => EndABeats,
        "endB" => EndBBeats,
        "keyuse" => KeyUseBeats,
        "endC" => EndCBeats,
        "endD" => EndDBeats,
        _ => [End(id)],
    };

    /// <summary>The music pool a chapter starts with.</summary>
    public static MusicPlayer.Pool ChapterMusic(string? id) => id switch
    {
        "contract" or "heir" or "key" => MusicPlayer.Pool.StoryUneasy,
        "ruler" or "endC" => MusicPlayer.Pool.StoryPlan,
        "endA" or "endD" => MusicPlayer.Pool.StoryBattle,
        "endB" => MusicPlayer.Pool.StoryTrue,
        _ => MusicPlayer.Pool.Tutorial,
    };
}
