namespace Inkmire.Engine;

/// <summary>
/// Chooses where a text breaks into lines no wider than a limit: within each line, the last phrase
/// boundary that fits, else the best-ranked break the rules allow, else a cut after the last
/// character that fits; a paragraph never takes more lines for its phrases than breaking each line
/// at its latest fitting break would. Line feeds already in the text end their lines and are never doubled. A paragraph whose last
/// line would hold one or two characters moves one phrase down to it when that phrase still fits.
/// </summary>
public static class LineFitting
{
    /// <summary>The most characters of a paragraph's last line that count as a widow.</summary>
    public const int Widow = 2;

    /// <summary>
    /// Appends to <paramref name="cuts"/> the indices, ascending, before which a line feed is to be
    /// inserted. <paramref name="kinds"/>[i] rates a break before <paramref name="text"/>[i];
    /// <paramref name="hangs"/> tells which closing characters may poke past the limit.
    /// </summary>
    public static void Cut<TWidth>(ReadOnlySpan<char> text, ReadOnlySpan<BreakKind> kinds, ILineBreaks? hangs, TWidth width,
        float limit, List<int> cuts) where TWidth : ILineWidth
    {
        var start = 0;
        while (true)
        {
            var feed = text[start..].IndexOf('\n');
            var end = feed < 0 ? text.Length : start + feed;
            Paragraph(text, kinds, hangs, width, limit, start, end, cuts);
            if (feed < 0) return;
            start = end + 1;
        }
    }

    /// <summary>
    /// The width of the line from <paramref name="from"/> to <paramref name="to"/> as fitting sees it:
    /// without trailing blanks, and without a last closing character that may hang.
    /// </summary>
    public static float Measured<TWidth>(ReadOnlySpan<char> text, ILineBreaks? hangs, TWidth width, int from, int to) where TWidth : ILineWidth
    {
        while (to > from && char.IsWhiteSpace(text[to - 1])) to--;
        if (to - from > 1 && hangs != null && hangs.Hangs(text[to - 1])) to--;
        return width.Width(from, to);
    }

    static void Paragraph<TWidth>(ReadOnlySpan<char> text, ReadOnlySpan<BreakKind> kinds, ILineBreaks? hangs, TWidth width,
        float limit, int from, int to, List<int> cuts) where TWidth : ILineWidth
    {
        var first = cuts.Count;
        var fewest = Lines(text, kinds, hangs, width, limit, from, to, float.PositiveInfinity, cuts);
        if (fewest == 0) return;
        // The share of the limit a line must fill for its break to be chosen by rank rather than by
        // position grows until the paragraph takes no more lines than breaking at the latest place.
        var chosen = false;
        for (var thirds = 1; thirds <= 2; thirds++)
        {
            cuts.RemoveRange(first, cuts.Count - first);
            if (Lines(text, kinds, hangs, width, limit, from, to, thirds / 3f, cuts) <= fewest)
            {
                chosen = true;
                break;
            }
        }
        if (!chosen)
        {
            cuts.RemoveRange(first, cuts.Count - first);
            Lines(text, kinds, hangs, width, limit, from, to, float.PositiveInfinity, cuts);
        }
        if (cuts.Count == first || Visible(text, cuts[^1], to) > Widow) return;
        // The widow takes the previous line's last phrase; a line without one gives up the least
        // the rules allow that leaves the widow more than two characters.
        var previous = cuts.Count - 1 > first ? cuts[^2] : from;
        for (var q = cuts[^1] - 1; q > previous; q--)
        {
            if (kinds[q] != BreakKind.Phrase) continue;
            if (Measured(text, hangs, width, q, to) <= limit) cuts[^1] = q;
            return;
        }
        for (var q = cuts[^1] - 1; q > previous; q--)
        {
            if (kinds[q] == BreakKind.None || Visible(text, q, to) <= Widow) continue;
            if (Measured(text, hangs, width, q, to) <= limit) cuts[^1] = q;
            return;
        }
    }

    // Breaks one paragraph, appending its cuts; returns how many it made. Each line ends at the
    // best-ranked break that fits and fills at least <paramref name="share"/> of the limit, the latest
    // among equals; at the latest fitting break when none does; else after the last character that fits.
    static int Lines<TWidth>(ReadOnlySpan<char> text, ReadOnlySpan<BreakKind> kinds, ILineBreaks? hangs, TWidth width,
        float limit, int from, int to, float share, List<int> cuts) where TWidth : ILineWidth
    {
        var made = 0;
        var at = from;
        while (at < to && Measured(text, hangs, width, at, to) > limit)
        {
            int latest = -1, ranked = -1, bound = -1;
            for (var j = at + 1; j < to; j++)
            {
                if (kinds[j] == BreakKind.None) continue;
                var w = Measured(text, hangs, width, at, j);
                if (w > limit)
                {
                    bound = j;
                    break;
                }
                latest = j;
                if (w >= limit * share && (ranked < 0 || kinds[j] >= kinds[ranked])) ranked = j;
            }
            var end = ranked > 0 ? ranked : latest;
            if (end < 0)
            {
                var last = bound >= 0 ? bound : to;
                end = at + 1;
                if (at + 1 < last && Measured(text, hangs, width, at, at + 1) <= limit)
                    while (end + 1 < last && Measured(text, hangs, width, at, end + 1) <= limit) end++;
            }
            // A single character too wide for the line still ends its paragraph, without an empty line after it.
            if (end >= to) break;
            cuts.Add(end);
            made++;
            at = end;
        }
        return made;
    }

    static int Visible(ReadOnlySpan<char> text, int from, int to)
    {
        var count = 0;
        for (var i = from; i < to; i++)
            if (!char.IsWhiteSpace(text[i])) count++;
        return count;
    }
}
