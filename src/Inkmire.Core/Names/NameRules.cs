using System.Globalization;
using System.Text;

namespace Inkmire.Core;

/// <summary>
/// What a player may be called in online rooms: normalisation, the allowed characters, the length in
/// text elements and the blocklist. The name dialog and the room host apply the same rules.
/// </summary>
public static class NameRules
{
    /// <summary>The words refused in names, as read from the "OnlineNameBlocklist" resource.</summary>
    public sealed class Blocklist
    {
        public string[]? anywhere;
        public string[]? start;
        public string[]? whole;
    }

    /// <summary>The most text elements (extended grapheme clusters) a name may have.</summary>
    public const int MaxLength = 10;

    // One character and how many times it repeats in a row.
    readonly record struct Run(char c, int n);

    sealed class Prepared(Blocklist source, Run[][] anywhere, Run[][] start, Run[][] whole)
    {
        public readonly Blocklist source = source;
        public readonly Run[][] anywhere = anywhere;
        public readonly Run[][] start = start;
        public readonly Run[][] whole = whole;
    }

    static volatile Prepared? words;

    // A list of one flow's own (tests that install different lists side by side). The box is what the
    // flow carries, so a Configure anywhere in the flow is seen by every check after it.
    sealed class Local
    {
        public volatile Prepared? words;
    }

    static readonly AsyncLocal<Local?> local = new();

    /// <summary>Installs the blocklist (a later call replaces it). The lists' words are folded once, here.</summary>
    public static void Configure(Blocklist value)
    {
        // A null word would fail every later name check, so the whole record is refused instead.
        if (value?.anywhere is null || value.start is null || value.whole is null
            || value.anywhere.Any(w => w is null) || value.start.Any(w => w is null) || value.whole.Any(w => w is null))
            throw new InvalidOperationException("OnlineNameBlocklist is invalid");
        var prepared = new Prepared(value, Prepare(value.anywhere), Prepare(value.start), Prepare(value.whole));
        if (local.Value is { } own) own.words = prepared;
        else words = prepared;
    }

    /// <summary>
    /// Tests: until the result is disposed, the current flow (and the tasks and threads it starts) has a
    /// blocklist of its own, none installed at first; <see cref="Configure"/> and the checks there use it
    /// and the process-wide list is neither read nor replaced.
    /// </summary>
    internal static IDisposable Isolate()
    {
        var outer = local.Value;
        local.Value = new Local();
        return new Restore(outer);
    }

    sealed class Restore(Local? outer) : IDisposable
    {
        public void Dispose() => local.Value = outer;
    }

    static Run[][] Prepare(string[] list) => list.Select(w => Runs(Fold(w))).ToArray();

    /// <summary>NFKC, trimmed, with every control and format character removed; null counts as empty.</summary>
    public static string Normalize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        string n;
        try { n = text.Normalize(NormalizationForm.FormKC); }
        catch (ArgumentException)
        {
            // A lone surrogate cannot be normalised; it stands in as U+FFFD, which no name may hold.
            n = ReplaceLoneSurrogates(text).Normalize(NormalizationForm.FormKC);
        }
        n = n.Trim();
        StringBuilder? sb = null;
        for (int i = 0; i < n.Length; i++)
        {
            int width = char.IsSurrogatePair(n, i) ? 2 : 1;
            var cat = CharUnicodeInfo.GetUnicodeCategory(n, i);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format)
                sb ??= new StringBuilder(n, 0, i, n.Length);
            else
                sb?.Append(n, i, width);
            i += width - 1;
        }
        return sb?.ToString() ?? n;
    }

    static string ReplaceLoneSurrogates(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
            if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return new string(chars);
    }

    /// <summary>
    /// Whether one UTF-16 code unit may appear in a name: ASCII letters and digits, and letters among kana,
    /// CJK ideographs and Hangul syllables, plus "々" and "〇".
    /// </summary>
    public static bool Allowed(char c)
    {
        if (char.IsAsciiLetterOrDigit(c)) return true;
        if (c is '\u3005' or '\u3007') return true;
        var cat = char.GetUnicodeCategory(c);
        if (cat is not (UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter)) return false;
        return c is (>= '\u3040' and <= '\u30FF') or (>= '\u31F0' and <= '\u31FF') or (>= '\u3400' and <= '\u9FFF')
            or (>= '\uAC00' and <= '\uD7A3');
    }

    /// <summary>Whether the name may be used: not empty, at most 10 text elements, allowed characters, clean.</summary>
    public static bool Valid(string? name)
    {
        string n = Normalize(name);
        if (n.Length == 0) return false;
        if (TooLong(n)) return false;
        foreach (char c in n)
            if (!Allowed(c)) return false;
        return Clean(n);
    }

    static bool TooLong(string n) => n.Length > MaxLength && new StringInfo(n).LengthInTextElements > MaxLength;

    /// <summary>
    /// Whether the normalised name is free of blocklist words, compared on a folded, run-length form
    /// (the digit 1 read both as "i" and as "l"). An empty name is not clean.
    /// </summary>
    public static bool Clean(string? name)
    {
        var list = (local.Value is { } own ? own.words : words)
            ?? throw new InvalidOperationException("OnlineNameBlocklist is not configured");
        string n = Normalize(name);
        if (n.Length == 0) return false;
        return CleanReading(list, Normalize(n, 'i')) && CleanReading(list, Normalize(n, 'l'));
    }

    static bool CleanReading(Prepared list, string reading)
    {
        var text = Runs(Fold(reading));
        for (int at = 0; at < text.Length; at++)
        {
            foreach (var w in list.anywhere)
                if (Matches(text, at, w)) return false;
            if (at != 0) continue;
            foreach (var w in list.start)
                if (Matches(text, 0, w)) return false;
            foreach (var w in list.whole)
                if (w.Length == text.Length && Matches(text, 0, w)) return false;
        }
        return true;
    }

    // The blocklist reading of a normalised name: lower case, with digits that stand for letters read as letters.
    static string Normalize(string name, char one)
    {
        var chars = name.ToLowerInvariant().ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = chars[i] switch
            {
                '0' => 'o',
                '1' => one,
                '3' => 'e',
                '4' => 'a',
                '5' => 's',
                '7' => 't',
                '8' => 'b',
                '9' => 'g',
                var c => c,
            };
        }
        return new string(chars);
    }

    // Katakana reads as hiragana; the small tsu and the long-vowel mark are ignored.
    static string Fold(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c is '\u3063' or '\u30C3' or '\u30FC') continue;
            sb.Append(c is >= '\u30A1' and <= '\u30F6' ? (char)(c - 0x60) : c);
        }
        return sb.ToString();
    }

    static Run[] Runs(string text)
    {
        var runs = new List<Run>(text.Length);
        foreach (char c in text)
        {
            if (runs.Count > 0 && runs[^1].c == c) runs[^1] = runs[^1] with { n = runs[^1].n + 1 };
            else runs.Add(new Run(c, 1));
        }
        return runs.ToArray();
    }

    // A word matches where each of its runs meets a run of the same character at least as long.
    static bool Matches(Run[] text, int at, Run[] word)
    {
        if (text.Length < at + word.Length) return false;
        for (int i = 0; i < word.Length; i++)
        {
            var t = text[at + i];
            if (t.c != word[i].c || t.n < word[i].n) return false;
        }
        return true;
    }

    /// <summary>The comparison key under which two names count as the same: normalised, invariant lower case.</summary>
    public static string Key(string? name) => Normalize(name).ToLowerInvariant();

    /// <summary>What the player typed, normalised, without the characters a name may not hold, cut to 10 text elements.</summary>
    public static string Filter(string? text)
    {
        string n = Normalize(text);
        var sb = new StringBuilder(n.Length);
        foreach (char c in n)
            if (Allowed(c)) sb.Append(c);
        string kept = sb.ToString();
        return TooLong(kept) ? new StringInfo(kept).SubstringByTextElements(0, MaxLength) : kept;
    }
}
