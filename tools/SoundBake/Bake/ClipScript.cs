namespace Inkmire.Tools.SoundBake;

/// <summary>
/// One clip to bake: its name, kind and level (for tracks, jingles and the ambience an integrated
/// loudness in LUFS, for effects a peak in dBFS), and the script that renders it.
/// </summary>
public sealed record ClipScript(string Name, ClipKind Kind, double Level, Func<Rendered> Script)
{
    public string Folder => Kind switch
    {
        ClipKind.Track => "BGM",
        ClipKind.Jingle => "Jingle",
        _ => "SFX",
    };

    public bool Loops => Kind is ClipKind.Track or ClipKind.Ambience;

    public bool IsOgg => Loops;

    /// <summary>The resource name the game loads, e.g. "Audio/BGM/Darkling".</summary>
    public string Resource => $"Audio/{Folder}/{Name}";

    public string FileName => Name + (IsOgg ? ".ogg" : ".wav");
}
