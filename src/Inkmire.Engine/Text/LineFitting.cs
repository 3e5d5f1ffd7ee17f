using System.Buffers;

namespace Inkmire.Engine;

/// <summary>
/// Chooses where a text breaks into lines no wider than a limit: within each line, the last phrase
/// boundary that fits, else the best-ranked break the rules allow, else a cut after the last
/// character that fits. Phrases never make a text take more lines than its room holds, nor more
/// than breaking each line at its latest fitting place would when that is already more. Line feeds
/// already in the text end their lines and are never doubled. A paragraph whose last line would
/// hold one or two characters moves one phrase down to it when that phrase still fits.
/// </summary>
public static class LineFitting
{
    /// <summary>The most characters of a paragraph's last line that count as a widow.</summary>
    public const int Widow = 2;

    /// <summary>
    /// Appends to <paramref name="cuts"/> the indices, ascending, before which a line feed is to be
    /// inserted. <paramref name="kinds"/>[i] rates a break before <paramref name="text"/>[i];
    /// <paramref name="hangs"/> tells which closing characters may poke past the limit;
    /// <paramref name="room"/> is how many lines the text may take (0: no more than it must).
    /// </summary>
    public static void Cut<TWidth>(ReadOnlySpan<char> text, ReadOnlySpan<BreakKind> kinds, ILineBreaks? hangs, TWidth width,
        float limit, List<int> cuts, int room = 0) where TWidth : ILineWidth
    {
        var counts = ArrayPool<int>.Shared.Rent(text.Length + 1);
        try
        {
            var fitter = new Fitter<TWidth>(text, kinds, hangs, width, limit, counts);
            var fewest = 0;
            for (var start = 0; ; )
            {
                var end = ParagraphEnd(text, start);
                fitter.Begin(start, end);
                fewest += 1 + fitter.Count(start);
                if (end == text.Length) break;
                start = end + 1;
            }
            // The lines the room holds beyond the fewest the text needs, for phrases to spend.
            var spare = Math.Max(0, room - fewest);
            for (var start = 0; ; )
            {
                var end = ParagraphEnd(text, start);
                fitter.Begin(start, end);
                fitter.Paragraph(cuts, ref spare);
                if (end == text.Length) return;
                start = end + 1;
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(counts);
        }
    }

    static int ParagraphEnd(ReadOnlySpan<char> text, int start)
    {
        var feed = text[start..].IndexOf('\n');
        return feed < 0 ? text.Length : start + feed;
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

    // One paragraph at a time: [from, to) between line feeds. counts[p] caches how many cuts the
    // paragraph needs from p on when every line ends at its latest fitting place (-1: not known yet).
    ref struct Fitter<TWidth>(ReadOnlySpan<char> text, ReadOnlySpan<BreakKind> kinds, ILineBreaks? hangs, TWidth width,
        float limit, int[] counts) where TWidth : ILineWidth
    {
        readonly ReadOnlySpan<char> text = text;
        readonly ReadOnlySpan<BreakKind> kinds = kinds;
        int from, to;

        public void Begin(int start, int end)
        {
            from = start;
            to = end;
            Array.Fill(counts, -1, start, end - start + 1);
        }

        readonly bool Fits(int a, int b) => Width(a, b) <= limit;

        readonly float Width(int a, int b) => Measured(text, hangs, width, a, b);

        // The end of the line from p when it ends at its latest fitting break, else after its last
        // fitting character (at least one character).
        readonly int Latest(int p)
        {
            int latest = -1, bound = -1;
            for (var j = p + 1; j < to; j++)
            {
                if (kinds[j] == BreakKind.None) continue;
                if (!Fits(p, j))
                {
                    bound = j;
                    break;
                }
                latest = j;
            }
            if (latest > 0) return latest;
            var last = bound >= 0 ? bound : to;
            var end = p + 1;
            if (p + 1 < last && Fits(p, p + 1))
                while (end + 1 < last && Fits(p, end + 1)) end++;
            return end;
        }

        /// <summary>How many cuts the paragraph needs from <paramref name="p"/> on.</summary>
        public readonly int Count(int p)
        {
            if (counts[p] >= 0) return counts[p];
            var next = Fits(p, to) ? to : Latest(p);
            // A single character too wide for the line still ends its paragraph, without an empty line after it.
            return counts[p] = next >= to ? 0 : 1 + Count(next);
        }

        public readonly void Paragraph(List<int> cuts, ref int spare)
        {
            var fewest = Count(from);
            if (fewest == 0) return;
            var first = cuts.Count;
            var left = fewest + spare;
            var at = from;
            while (!Fits(at, to))
            {
                // The best-ranked break that fits, the latest among equals, that leaves the rest room
                // enough; one that would leave its line less than a third full serves only when no
                // such break lies further on.
                int best = -1;
                var bestFull = false;
                for (var j = at + 1; j < to; j++)
                {
                    if (kinds[j] == BreakKind.None) continue;
                    var w = Width(at, j);
                    if (w > limit) break;
                    if (Count(j) > left - 1) continue;
                    var full = w >= limit / 3;
                    if (best < 0 || (full && !bestFull) || (full == bestFull && kinds[j] >= kinds[best]))
                    {
                        best = j;
                        bestFull = full;
                    }
                }
                var end = best > 0 ? best : Latest(at);
                if (end >= to) break;
                cuts.Add(end);
                left--;
                at = end;
            }
            spare -= cuts.Count - first - fewest;
            if (cuts.Count == first || Visible(cuts[^1], to) > Widow) return;
            // The widow takes the previous line's last phrase; a line without one gives up the least
            // the rules allow that leaves the widow more than two characters.
            var previous = cuts.Count - 1 > first ? cuts[^2] : from;
            for (var q = cuts[^1] - 1; q > previous; q--)
            {
                if (kinds[q] != BreakKind.Phrase) continue;
                if (Fits(q, to)) cuts[^1] = q;
                return;
            }
            for (var q = cuts[^1] - 1; q > previous; q--)
            {
                if (kinds[q] == BreakKind.None || Visible(q, to) <= Widow) continue;
                if (Fits(q, to)) cuts[^1] = q;
                return;
            }
        }

        readonly int Visible(int a, int b)
        {
            var count = 0;
            for (var i = a; i < b; i++)
                if (!char.IsWhiteSpace(text[i])) count++;
            return count;
        }
    }
}
