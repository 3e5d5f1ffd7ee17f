namespace Inkmire;

/// <summary>
/// The interface language and the translation of Japanese source strings. Stand-in until the
/// translation table is built: every text is shown in its Japanese source form.
/// </summary>
public static class Loc
{
    /// <summary>The current interface language code; "ja" until a language is applied.</summary>
    public static string Language { get; set; } = "ja";

    /// <summary>The translation of <paramref name="ja"/> into the current language.</summary>
    public static string T(string ja) => ja;
}
