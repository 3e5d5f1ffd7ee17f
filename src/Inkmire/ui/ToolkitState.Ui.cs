using Inkmire.Engine;

namespace Inkmire;

// The interface kit's part: layout, motion, gamepad probe, language, gains, the music player, the
// dialogue hold, and the tables and sprites read for this application.
public sealed partial class ToolkitState
{
    internal bool phone, reducedMotion, held;

    internal bool gamepad;
    internal float gamepadChecked = -10f;
    internal bool? gamepadPinned;

    internal string language = "ja";
    /// <summary>A test's reader of the localisation table; null reads the shipped one, shared by every application.</summary>
    internal Func<string, string?>? locSource;
    internal Func<SystemLanguage>? deviceLanguage;
    internal IReadOnlyDictionary<string, Loc.Entry>? locTable;

    internal MusicPlayer? music;
    internal float bgm = 1f, se = 1f;

    internal IReadOnlyDictionary<string, string[]>? talkPages;

    internal BrushArt.Caches art = new();
}
