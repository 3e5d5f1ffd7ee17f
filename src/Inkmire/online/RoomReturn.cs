using System.Globalization;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The room a stay on the game server was last in, and when the game last knew itself there, kept in
/// the preferences beside the device identity whose seat it is. A stay that ends properly (the player
/// leaves, the room closes) forgets it; one that stops without a word (a crash, a killed process, a
/// quit mid-match) leaves it for the next start, which asks the server whether the seat is still held.
/// </summary>
public sealed class RoomReturn(Preferences prefs, string suffix)
{
    const string CodeKey = "returnRoom";
    const string AtKey = "returnRoomAt";

    /// <summary>The kept room's code, or the empty text; a stored value that is no room code counts as none.</summary>
    public string Code
    {
        get
        {
            var code = prefs.GetString(CodeKey + suffix, "");
            return Plausible(code) && LeftAt != null ? code : "";
        }
    }

    /// <summary>When the game was last known in the kept room, or none.</summary>
    public DateTimeOffset? LeftAt =>
        long.TryParse(prefs.GetString(AtKey + suffix, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
        && ticks >= DateTimeOffset.MinValue.UtcTicks && ticks <= DateTimeOffset.MaxValue.UtcTicks
            ? new DateTimeOffset(ticks, TimeSpan.Zero)
            : null;

    /// <summary>Notes that the game is in room <paramref name="code"/> at <paramref name="at"/>.</summary>
    public void Keep(string code, DateTimeOffset at)
    {
        if (!Plausible(code)) return;
        prefs.SetString(CodeKey + suffix, code);
        prefs.SetString(AtKey + suffix, at.UtcTicks.ToString(CultureInfo.InvariantCulture));
        Save();
    }

    /// <summary>Forgets the kept room.</summary>
    public void Forget()
    {
        if (!prefs.HasKey(CodeKey + suffix) && !prefs.HasKey(AtKey + suffix)) return;
        prefs.DeleteKey(CodeKey + suffix);
        prefs.DeleteKey(AtKey + suffix);
        Save();
    }

    // The record only spares the player a question; a failed save keeps it in memory for this run.
    void Save()
    {
        try { prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // The server's codes are short runs of capitals and digits; anything else was not written here.
    static bool Plausible(string code) => code.Length is > 0 and <= 16 && code.All(char.IsAsciiLetterOrDigit);
}
