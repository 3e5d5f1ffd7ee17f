using System.Text;

namespace Inkmire;

/// <summary>
/// Ruby text: readings written inline as base《reading》 (｜ starts an explicit base) are split
/// into plain text plus spans, kept valid across inserted line breaks, and laid out as small
/// labels above their bases.
/// </summary>
public static partial class Ruby
{
    /// <summary>One reading over <c>length</c> base characters starting at <c>start</c> of the plain text.</summary>
    public readonly record struct Span(int start, int length, string reading);

    /// <summary>Line spacing of a text element that shows readings.</summary>
    public const float LineSpacing = 1.6f;

    const char Open = '《';
    const char Close = '》';
    const char BaseMark = '｜';

    public static bool Kanji(char c) =>
        c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF' or '々' or '〆' or 'ヶ';

    /// <summary>Whether the characters from <paramref name="start"/> up to <paramref name="end"/> form a kana reading.</summary>
    public static bool Reading(string text, int start, int end)
    {
        if (end <= start) return false;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (c is not (>= '\u3041' and <= '\u3096' or >= '\u30A1' and <= '\u30FA' or 'ー')) return false;
        }
        return true;
    }

    public static string Plain(string? marked) => Plain(marked, out _);

    public static string Plain(string? marked, out List<Span> spans)
    {
        spans = new List<Span>();
        marked ??= "";
        if (marked.IndexOf(Open) < 0) return marked.Replace(BaseMark.ToString(), "");

        var plain = new StringBuilder(marked.Length);
        var baseStart = -1;
        for (var i = 0; i < marked.Length; i++)
        {
            var c = marked[i];
            if (c == Open)
            {
                var close = marked.IndexOf(Close, i + 1);
                if (close >= 0 && Reading(marked, i + 1, close))
                {
                    if (baseStart < 0) baseStart = KanjiRunStart(plain);
                    if (baseStart < plain.Length)
                    {
                        spans.Add(new Span(baseStart, plain.Length - baseStart, marked.Substring(i + 1, close - i - 1)));
                        i = close;
                        baseStart = -1;
                        continue;
                    }
                }
                plain.Append(Open);
                baseStart = -1;
            }
            else if (c == BaseMark) baseStart = plain.Length;
            else plain.Append(c);
        }
        return plain.ToString();
    }

    static int KanjiRunStart(StringBuilder plain)
    {
        var start = plain.Length;
        while (start > 0 && Kanji(plain[start - 1])) start--;
        return start;
    }

    /// <summary>
    /// Moves a line feed that a line breaker put inside a ruby base to just before that base, and
    /// maps the spans of <paramref name="plain"/> onto the adjusted text.
    /// </summary>
    public static string Rebreak(string plain, string broken, IReadOnlyList<Span>? spans, out List<Span> mapped)
    {
        mapped = new List<Span>();
        if (spans == null || spans.Count == 0) return broken;

        var text = broken;
        foreach (var span in spans)
        {
            var a = Index(plain, text, span.start);
            var b = Index(plain, text, span.start + span.length - 1);
            for (var p = b; p > a; p--)
            {
                if (text[p] != '\n' || text[p - 1] == '\n' || Original(plain, text, p)) continue;
                text = text.Remove(p, 1);
                if (a > 0 && text[a - 1] != '\n') text = text.Insert(a, "\n");
                break;
            }
        }
        foreach (var span in spans)
        {
            var s = Index(plain, text, span.start);
            var e = Index(plain, text, span.start + span.length - 1);
            mapped.Add(new Span(s, e - s + 1, span.reading));
        }
        return text;
    }

    /// <summary>The position in <paramref name="text"/> of plain character <paramref name="index"/>, or the last position when it has none.</summary>
    public static int Index(string plain, string text, int index)
    {
        var p = 0;
        for (var k = 0; k < text.Length; k++)
        {
            if (p >= plain.Length || text[k] != plain[p]) continue;
            if (p == index) return k;
            p++;
        }
        return text.Length - 1;
    }

    /// <summary>Whether position <paramref name="k"/> of <paramref name="text"/> is a character of <paramref name="plain"/> rather than an inserted one.</summary>
    public static bool Original(string plain, string text, int k)
    {
        var p = 0;
        for (var i = 0; i < text.Length && i <= k; i++)
        {
            if (p >= plain.Length || text[i] != plain[p]) continue;
            if (i == k) return true;
            p++;
        }
        return false;
    }
}
