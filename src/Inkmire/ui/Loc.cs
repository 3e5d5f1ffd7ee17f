using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The interface language and the translation of Japanese source strings through the
/// "Localization" table. A text without a translation is shown in Japanese.
/// </summary>
public static class Loc
{
    /// <summary>One source string and its translations.</summary>
    public sealed class Entry
    {
        public string? ja;
        public string? en;
        public string? zh;
        public string? ko;
    }

    /// <summary>The root record of the "Localization" resource.</summary>
    public sealed class Table
    {
        public Entry[]? entries;
    }

    public static readonly string[] Languages = ["ja", "en", "zh", "ko"];
    public static readonly string[] LanguageNames = ["日本語", "English", "简体中文", "한국어"];

    // The shipped table is read once for the process and never changes; every application shares it.
    static readonly Lazy<IReadOnlyDictionary<string, Entry>> shipped = new(() => Load(Resources.LoadText));

    /// <summary>
    /// Reads a text resource by name for the running application: the platform's resource loader
    /// (whose table all share) unless a test swaps it.
    /// </summary>
    internal static Func<string, string?> Source
    {
        get => ToolkitState.Current.locSource ?? Resources.LoadText;
        set => ToolkitState.Current.locSource = value == (Func<string, string?>)Resources.LoadText ? null : value;
    }

    /// <summary>The device's language; the platform's reading unless a test swaps it.</summary>
    internal static Func<SystemLanguage> DeviceSystemLanguage
    {
        get => ToolkitState.Current.deviceLanguage ?? (() => SystemLocale.Language);
        set => ToolkitState.Current.deviceLanguage = value;
    }

    /// <summary>The current interface language code of the running application; "ja" until a language is applied.</summary>
    public static string Language
    {
        get => ToolkitState.Current.language;
        set => ToolkitState.Current.language = value;
    }

    /// <summary><paramref name="language"/> when it is one of <see cref="Languages"/>, else "ja".</summary>
    public static string Known(string? language) => language != null && Array.IndexOf(Languages, language) >= 0 ? language : "ja";

    public static void Use(string? language) => Language = Known(language);

    /// <summary>
    /// The language to start with: "lang" read directly from <paramref name="store"/> (never prefixed)
    /// when it is there, else the device's.
    /// </summary>
    public static string Preferred(Preferences store)
    {
        var stored = store.GetString("lang", "");
        return stored.Length > 0 ? Known(stored) : DeviceLanguage();
    }

    public static string DeviceLanguage() => DeviceSystemLanguage() switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => "zh",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        _ => "en",
    };

    public static string? Pick(string? language, string? ja, string? en, string? zh, string? ko) => language switch
    {
        "en" => en,
        "zh" => zh,
        "ko" => ko,
        _ => ja,
    };

    /// <summary>The translation of the source string <paramref name="ja"/> into the current language.</summary>
    public static string T(string ja)
    {
        var state = ToolkitState.Current;
        var language = state.language;
        if (language == "ja" || string.IsNullOrEmpty(ja)) return ja;
        var entries = state.locTable ??= state.locSource is { } source ? Load(source) : shipped.Value;
        if (!entries.TryGetValue(ja, out var entry)) return ja;
        var s = Pick(language, entry.ja, entry.en, entry.zh, entry.ko);
        return string.IsNullOrEmpty(s) ? ja : s;
    }

    /// <summary>
    /// <see cref="T"/> of <paramref name="ja"/> as a composite format. A translation with a stray brace
    /// or a placeholder beyond the arguments is shown unformatted rather than failing the screen.
    /// </summary>
    public static string F(string ja, params object?[] args)
    {
        var format = KoreanParticles.Resolve(T(ja), args);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>Forgets the loaded table, so the next translation reads the resource again (tests only).</summary>
    internal static void Reload() => ToolkitState.Current.locTable = null;

    // A table that is missing or unreadable stays empty: every text in Japanese.
    static IReadOnlyDictionary<string, Entry> Load(Func<string, string?> source)
    {
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var text = source("Localization");
        if (text == null) return loaded;
        Table? read;
        try
        {
            read = RecordJson.Read<Table>(text);
        }
        catch (JsonException)
        {
            return loaded;
        }
        foreach (var entry in read?.entries ?? [])
            if (entry?.ja != null) loaded[entry.ja] = entry;
        return loaded.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
