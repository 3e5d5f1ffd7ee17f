using System.Globalization;
using System.Text.RegularExpressions;

namespace Inkmire;

/// <summary>
/// Korean particles after a value filled into a text: a translation writes the pair after the
/// placeholder ("{0}을(를)", "{0}이(가)", "{0}은(는)", "{0}과(와)", "{0}(이)구나", "{0}(으)로") and
/// the value's last sound picks one, as a reader would say it, so a name never shows "(이)".
/// </summary>
public static partial class KoreanParticles
{
    [GeneratedRegex(@"\{(\d+)\}(?:(이|은|을|과)(?:\((가|는|를|와)\)|/(가|는|를|와))|\((이|으)\))")]
    private static partial Regex Pair();

    /// <summary><paramref name="template"/> with every particle pair after a placeholder settled by that value.</summary>
    public static string Resolve(string template, IReadOnlyList<object?> args)
    {
        if (template.IndexOf('{') < 0 || (template.IndexOf('(') < 0 && template.IndexOf('/') < 0)) return template;
        return Pair().Replace(template, m =>
        {
            int index = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (index >= args.Count) return m.Value;
            var final = Final(Convert.ToString(args[index], CultureInfo.InvariantCulture) ?? "");
            string placeholder = "{" + m.Groups[1].Value + "}";
            if (m.Groups[2].Success)
                return placeholder + (final != Sound.Open ? m.Groups[2].Value : (m.Groups[3].Success ? m.Groups[3] : m.Groups[4]).Value);
            // "(이)" stands before a copula ending, "(으)" before 로, which ㄹ takes without it.
            bool add = m.Groups[5].Value == "이" ? final != Sound.Open : final == Sound.Closed;
            return placeholder + (add ? m.Groups[5].Value : "");
        });
    }

    /// <summary>How a word ends when read aloud: on a vowel, on a final consonant, or on ㄹ.</summary>
    public enum Sound { Open, Closed, Liquid }

    /// <summary>The last sound of <paramref name="word"/>: Hangul by its last syllable, digits and Latin letters as read in Korean.</summary>
    public static Sound Final(string word)
    {
        int end = word.Length;
        while (end > 0 && !char.IsLetterOrDigit(word[end - 1])) end--;
        if (end == 0) return Sound.Open;
        char c = word[end - 1];
        if (c is >= '\uAC00' and <= '\uD7A3')
        {
            int tail = (c - 0xAC00) % 28;
            return tail == 0 ? Sound.Open : tail == 8 ? Sound.Liquid : Sound.Closed;
        }
        if (c is >= '\u3131' and <= '\u314E') return c == 'ㄹ' ? Sound.Liquid : Sound.Closed;
        if (c is >= '0' and <= '9') return c switch { '1' or '7' or '8' => Sound.Liquid, '0' or '3' or '6' => Sound.Closed, _ => Sound.Open };
        if (c is 'ン' or 'ん') return Sound.Closed;
        if (c < 0x80 && char.IsLetter(c)) return Latin(word[..end]);
        return Sound.Open;
    }

    // A Latin name as Korean writes it down: spelled letters for a short capitalised abbreviation,
    // else the usual endings (Tom 톰, Ken 켄, Bill 빌, Jack 잭, Bob 밥; Anna 안나, Mike 마이크, Mark 마크, Alex 알렉스).
    static Sound Latin(string word)
    {
        int start = word.Length;
        while (start > 0 && word[start - 1] < 0x80 && char.IsLetter(word[start - 1])) start--;
        var w = word[start..];
        if (w.Length <= 3 && w.All(char.IsUpper) || w.Length == 1)
            return char.ToUpperInvariant(w[^1]) switch { 'L' or 'R' => Sound.Liquid, 'M' or 'N' => Sound.Closed, _ => Sound.Open };
        w = w.ToLowerInvariant();
        if (w.EndsWith("ng", StringComparison.Ordinal) || w[^1] is 'm' or 'n') return Sound.Closed;
        if (w[^1] == 'l' || w.EndsWith("lle", StringComparison.Ordinal)) return Sound.Liquid;
        // A short vowel closed by a stop keeps the stop as its final consonant: Bob, Pat, Jack, Matt.
        static bool vowel(char x) => x is 'a' or 'e' or 'i' or 'o' or 'u';
        int n = w.Length;
        string stop = w.EndsWith("ck", StringComparison.Ordinal) ? "ck"
            : n >= 2 && w[^1] == w[^2] && w[^1] is 'b' or 'p' or 't' or 'k' ? w[^2..]
            : w[^1] is 'b' or 'p' or 't' or 'k' ? w[^1..] : "";
        if (stop.Length > 0 && n - stop.Length >= 1 && vowel(w[n - stop.Length - 1])
            && (n - stop.Length - 1 == 0 || !vowel(w[n - stop.Length - 2])))
            return Sound.Closed;
        return Sound.Open;
    }
}
