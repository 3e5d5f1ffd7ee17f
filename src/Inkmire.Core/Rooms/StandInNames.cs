/*
 * Brings names to one comparable form and tells which characters are acceptable. Clean and Key
 * both go through Normalize, while Allowed judges a single character and is not applied by the
 * others.
 */
using System.Globalization;
using System.Text;

namespace Inkmire.Core;

// Stand-in for the player-name rules until they land; the blocklist check accepts every name here.
internal static class StandInNames
{
    public static string Normalize(string? text)
    {
        // Null becomes empty, and compatibility forms fold together: full-width "Ａ" becomes "A",
        // and Key then gives "a".
        var s = (text ?? "").Normalize(NormalizationForm.FormKC).Trim();
        var b = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            var cat = char.GetUnicodeCategory(c);
            if (cat is not (UnicodeCategory.Control or UnicodeCategory.Format)) b.Append(c);
        }
        return b.ToString();
    }

    public static bool Allowed(char c)
    {
        if (c is >= '0' and <= '9' or >= 'A' and <= 'Z' or >= 'a' and <= 'z') return true;
        // Drops non-letters inside the ranges below, such as the katakana middle dot U+30FB.
        if (!char.IsLetter(c)) return false;
        return c is >= '\u3040' and <= '\u30FF' or >= '\u31F0' and <= '\u31FF' or >= '\u3400' and <= '\u9FFF'
            or >= '\uAC00' and <= '\uD7A3' or '\u3005';
    }

    public static bool Clean(string name) => Normalize(name).Length > 0;

    public static string Key(string name) => Normalize(name).ToLowerInvariant();
}
