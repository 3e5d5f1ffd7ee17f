namespace Inkmire.Tools.SoundBake;

/// <summary>What a clip is for, which decides its folder, format, level rule and ending.</summary>
public enum ClipKind
{
    /// <summary>A one-shot under "Audio/SFX/", mono WAV, normalised by peak, ending in silence.</summary>
    Effect,
    /// <summary>Under "Audio/Jingle/", stereo WAV, normalised by loudness, ending in silence.</summary>
    Jingle,
    /// <summary>A looping music track under "Audio/BGM/", stereo Ogg, whole bars, normalised by loudness.</summary>
    Track,
    /// <summary>The looping ambience under "Audio/SFX/", stereo Ogg, normalised by loudness.</summary>
    Ambience,
}
