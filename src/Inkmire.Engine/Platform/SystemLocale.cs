using System.Globalization;

namespace Inkmire.Engine;

/// <summary>Reads the user's language from the environment (POSIX locale variables) or the OS culture.</summary>
public static class SystemLocale
{
    /// <summary>The device's language.</summary>
    public static SystemLanguage Language => Detect(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture.Name);

    /// <summary>
    /// The first of LANGUAGE (its first entry), LC_ALL, LC_MESSAGES and LANG that names a language,
    /// else <paramref name="culture"/>. "C" and "POSIX" name none.
    /// </summary>
    public static SystemLanguage Detect(Func<string, string?> env, string culture)
    {
        foreach (var variable in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            var first = value.Split(':')[0];
            var language = Classify(first);
            if (language != SystemLanguage.Unknown) return language;
        }
        return Classify(culture);
    }

    /// <summary>Classifies a locale tag such as "ja_JP.UTF-8", "zh-Hant-TW" or "ko".</summary>
    public static SystemLanguage Classify(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return SystemLanguage.Unknown;
        var clean = tag.Split('.', '@')[0].Replace('_', '-').Trim();
        if (clean.Length == 0 || clean is "C" or "POSIX") return SystemLanguage.Unknown;
        var parts = clean.Split('-');
        var lang = parts[0].ToLowerInvariant();
        switch (lang)
        {
            case "ja": return SystemLanguage.Japanese;
            case "ko": return SystemLanguage.Korean;
            case "en": return SystemLanguage.English;
            case "zh":
                foreach (var part in parts.Skip(1).Select(p => p.ToUpperInvariant()))
                {
                    if (part is "HANS" or "CN" or "SG" or "MY") return SystemLanguage.ChineseSimplified;
                    if (part is "HANT" or "TW" or "HK" or "MO") return SystemLanguage.ChineseTraditional;
                }
                return SystemLanguage.Chinese;
            default: return lang.All(char.IsAsciiLetter) && lang.Length is 2 or 3 ? SystemLanguage.Other : SystemLanguage.Unknown;
        }
    }
}
