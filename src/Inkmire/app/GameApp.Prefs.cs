using System.Globalization;

namespace Inkmire;

// Preferences: strings read and written through the self-check run's prefix (or its in-memory map),
// comma-separated sets, the two name keys, the sound gains and streamer mode.
public sealed partial class GameApp
{
    /// <summary>The gain of a sound preference that is missing or unreadable.</summary>
    public const float DefaultGain = 0.5f;

    /// <summary>The preferences of a self-check run on a store of its own without a persistent prefix; never saved.</summary>
    public static Dictionary<string, string> volatilePrefs => ToolkitState.Current.volatilePrefs;

    static bool Volatile => RuntimeQA.StorePath != null && RuntimeQA.PersistentSettingsPrefix == null;

    static string Prefixed(string key) => (RuntimeQA.PersistentSettingsPrefix ?? "") + key;

    /// <summary>The stored string, or empty when absent.</summary>
    public string Pref(string key)
    {
        if (Volatile) return volatilePrefs.TryGetValue(key, out var v) ? v : "";
        return Platform.Preferences.GetString(Prefixed(key), "");
    }

    /// <summary>
    /// Stores a string and saves the store at once. A save that fails keeps the value in memory for
    /// the next save: preference writes never stop a screen.
    /// </summary>
    public void SetPref(string key, string value)
    {
        if (Volatile)
        {
            volatilePrefs[key] = value ?? "";
            return;
        }
        Platform.Preferences.SetString(Prefixed(key), value ?? "");
        SavePrefs();
    }

    void SavePrefs()
    {
        try
        {
            Platform.Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The comma-separated values of a preference, empty pieces dropped.</summary>
    public HashSet<string> PrefSet(string key) =>
        new(Pref(key).Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);

    /// <summary>Adds a value after those already in the set; writes only when it is new.</summary>
    public void AddPrefSet(string key, string value)
    {
        var values = Pref(key).Split(',', StringSplitOptions.RemoveEmptyEntries).Distinct(StringComparer.Ordinal).ToList();
        if (values.Contains(value, StringComparer.Ordinal)) return;
        values.Add(value);
        SetPref(key, string.Join(",", values));
    }

    /// <summary>The key of the player's name: "name", or "name." and the player's number after the first.</summary>
    public string NameKey => player == 0 ? "name" : "name." + (player + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The key of the older name, read first: "onlineName", numbered like <see cref="NameKey"/>.</summary>
    public string OnlineKey => player == 0 ? "onlineName" : "onlineName." + (player + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>A gain from 0 to 1; 0.5 when missing or not a number written with a point.</summary>
    public float GainPref(string key) => ParseGain(Pref(key));

    /// <summary>A stored gain text read as a number with a point as its only separator, clamped to 0..1; else 0.5.</summary>
    public static float ParseGain(string? text)
    {
        if (string.IsNullOrEmpty(text) || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || float.IsNaN(v))
            return DefaultGain;
        return Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Stores a gain with at most three decimals and hands it to the music player ("bgm" the music, any other the effects).</summary>
    public void SetGainPref(string key, float value)
    {
        var v = float.IsNaN(value) ? DefaultGain : Math.Clamp(value, 0f, 1f);
        SetPref(key, v.ToString("0.###", CultureInfo.InvariantCulture));
        if (key == "bgm") MusicPlayer.Bgm = v;
        else MusicPlayer.Se = v;
    }

    /// <summary>
    /// Streamer mode: room codes are masked and no peer connection is offered. Kept as the integer
    /// "hideCode" directly in the store, never prefixed nor in memory only.
    /// </summary>
    public bool StreamerMode
    {
        get => HidesCode(Platform.Preferences);
        set
        {
            Platform.Preferences.SetInt("hideCode", value ? 1 : 0);
            SavePrefs();
        }
    }

    /// <summary>Whether a preference store has streamer mode on ("hideCode" is 1).</summary>
    public static bool HidesCode(Engine.Preferences store) => store.GetInt("hideCode") == 1;
}
