/*
 * Breaks text greedily: from each line start it takes the furthest allowed place that fits, and
 * falls back to single characters when none does. Cuts are gathered as indices into the unbroken
 * text and inserted at the end.
 */
using Inkmire;
using Inkmire.Engine;

namespace Inkmire.Bench.TextServices;

/// <summary>
/// The breaker the game had before phrases, kept as the yardstick: every place the East Asian rules
/// allow is a candidate, each measured afresh by the text generator, the last that fits wins.
/// </summary>
static class PreviousBreaker
{
    public static string Wrap(string plain, Font? font, float width, int size)
    {
        var settings = BookLayout.Settings(font, width, size);
        var generator = new TextLayout();
        var candidates = new List<int>();
        // Index i means a break before plain[i].
        for (var i = 1; i < plain.Length; i++)
            if (!BookLayout.NoStart.Contains(plain[i]) && !BookLayout.NoEnd.Contains(plain[i - 1])) candidates.Add(i);
        var limit = width * 0.97f;
        bool Fits(int from, int to)
        {
            var line = plain[from..to].TrimEnd();
            // One hanging mark at the line's end may stick out, so it isn't measured.
            if (line.Length > 1 && BookLayout.Hang.Contains(line[^1])) line = line[..^1];
            return generator.GetPreferredWidth(line, settings) <= limit;
        }

        var cuts = new List<int>();
        var at = 0;
        while (at < plain.Length && !Fits(at, plain.Length))
        {
            int best = -1, bound = -1;
            foreach (var candidate in candidates)
            {
                if (candidate <= at) continue;
                if (Fits(at, candidate)) best = candidate;
                else { bound = candidate; break; }
            }
            var end = best;
            if (end < 0)
            {
                // No allowed place fits: grow by characters, stopping short of the failed one.
                // From 10 with bound 14, end runs from 11 to at most 13, and always advances.
                var last = bound >= 0 ? bound : plain.Length;
                end = at + 1;
                if (at + 1 < last && Fits(at, at + 1))
                    while (end + 1 < last && Fits(at, end + 1)) end++;
            }
            if (end >= plain.Length) break;
            cuts.Add(end);
            at = end;
        }
        var wrapped = plain;
        // Last cut first, so earlier indices stay valid.
        for (var i = cuts.Count - 1; i >= 0; i--) wrapped = wrapped.Insert(cuts[i], "\n");
        return wrapped;
    }
}
