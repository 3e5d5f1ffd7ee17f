using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Line breaking of the text printed on book pages: East Asian rules for Japanese and Chinese
/// (with hand-chosen break points for Japanese descriptions), breaks between words for English
/// and Korean, ruby bases never split, and a character fallback for lines without a break point.
/// </summary>
public static partial class BookLayout
{
    /// <summary>Line spacing of book text without readings.</summary>
    public const float LineSpacing = 1.25f;

    /// <summary>Characters that may not begin a line.</summary>
    public const string NoStart = "、。，．,.・：；:;？！?!）)］]｝}」』〕〉》】’”ーぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々〜～…‥％%";

    /// <summary>Characters that may not end a line.</summary>
    public const string NoEnd = "（(［[｛{「『〔〈《【‘“";

    /// <summary>Characters that may hang past the right margin.</summary>
    public const string Hang = "、。，．,.";

    const float Margin = 0.97f;

    static Dictionary<string, string>? descriptionBreaks;

    /// <summary>The indices of <paramref name="plain"/> before which a line may begin, ascending.</summary>
    public static List<int> BreakPoints(string? marked, string plain, IReadOnlyList<Ruby.Span>? raw, string language)
    {
        var points = new List<int>();
        if (language == "ja" && HandBreaks().TryGetValue(marked ?? "", out var chosen))
        {
            var pieces = chosen.Split('/');
            var total = 0;
            for (var i = 0; i < pieces.Length - 1; i++)
            {
                total += Ruby.Plain(pieces[i]).Length;
                // A mark inside a reading counts reading characters; such a point can lie past the text.
                if (total < plain.Length && (points.Count == 0 || points[^1] < total)) points.Add(total);
            }
            return points;
        }
        if (language is "en" or "ko")
        {
            for (var i = 0; i + 1 < plain.Length; i++)
                if (plain[i] == ' ' && plain[i + 1] != ' ') points.Add(i + 1);
            return points;
        }
        var inBase = new bool[plain.Length];
        if (raw != null)
            foreach (var span in raw)
                for (var p = span.start + 1; p < span.start + span.length && p < plain.Length; p++)
                    if (p >= 0) inBase[p] = true;
        for (var i = 1; i < plain.Length; i++)
            if (!inBase[i] && !NoStart.Contains(plain[i]) && !NoEnd.Contains(plain[i - 1])) points.Add(i);
        return points;
    }

    /// <summary>
    /// The generation settings book text is measured with: one unwrapped line from the upper left,
    /// free overflow, no rich text or best fit.
    /// </summary>
    public static TextSettings Settings(Font? font, float width, int size, float line = LineSpacing) => new()
    {
        font = font,
        color = Color.White,
        fontSize = size,
        lineSpacing = line,
        richText = false,
        scaleFactor = 1f,
        alignment = TextAnchor.UpperLeft,
        bestFit = false,
        horizontalOverflow = HorizontalWrapMode.Overflow,
        verticalOverflow = VerticalWrapMode.Overflow,
        extents = new Vector2(width, 0),
        pivot = Vector2.Zero,
    };

    /// <summary>
    /// Lays out ruby-marked text for the book: the wrapped plain text, its reading spans mapped onto
    /// it, and the line spacing to show it with (wider when there are readings).
    /// </summary>
    public static string Format(string? marked, Font? font, float width, int size, string language, out List<Ruby.Span> spans, out float line) =>
        Format(marked, Measure(font, width, size), width, language, out spans, out line);

    /// <summary><paramref name="plain"/> with line feeds inserted so that each line fits 97 % of <paramref name="width"/> in <paramref name="font"/> at <paramref name="size"/>.</summary>
    public static string Wrap(string? marked, string plain, IReadOnlyList<Ruby.Span>? raw, Font? font, float width, int size, string language) =>
        Wrap(marked, plain, raw, Measure(font, width, size), width, language);

    static Func<string, float> Measure(Font? font, float width, int size)
    {
        var settings = Settings(font, width, size);
        var generator = new TextLayout();
        return line => generator.GetPreferredWidth(line, settings);
    }

    internal static string Format(string? marked, Func<string, float> measure, float width, string language, out List<Ruby.Span> spans, out float line)
    {
        var plain = Ruby.Plain(marked, out var raw);
        var wrapped = Wrap(marked, plain, raw, measure, width, language);
        var result = Ruby.Rebreak(plain, wrapped, raw, out spans);
        line = spans.Count == 0 ? LineSpacing : Ruby.LineSpacing;
        return result;
    }

    /// <summary>
    /// <paramref name="plain"/> with line feeds inserted so that every line fits 97 % of
    /// <paramref name="width"/> as measured by <paramref name="measure"/> (the unwrapped width of one line).
    /// </summary>
    internal static string Wrap(string? marked, string plain, IReadOnlyList<Ruby.Span>? raw, Func<string, float> measure, float width, string language)
    {
        var candidates = BreakPoints(marked, plain, raw, language);
        var limit = width * Margin;
        bool Fits(int from, int to)
        {
            var line = plain[from..to].TrimEnd();
            if (line.Length > 1 && Hang.Contains(line[^1])) line = line[..^1];
            return measure(line) <= limit;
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
                var last = bound >= 0 ? bound : plain.Length;
                end = at + 1;
                if (at + 1 < last && Fits(at, at + 1))
                    while (end + 1 < last && Fits(at, end + 1)) end++;
            }
            // A single character too wide for the line still ends the text, without an empty line after it.
            if (end >= plain.Length) break;
            cuts.Add(end);
            at = end;
        }
        var wrapped = plain;
        for (var i = cuts.Count - 1; i >= 0; i--) wrapped = wrapped.Insert(cuts[i], "\n");
        return wrapped;
    }

    static Dictionary<string, string> HandBreaks()
    {
        if (descriptionBreaks == null) LoadBreaks(Resources.LoadText("DescriptionBreaks_ja"));
        return descriptionBreaks!;
    }

    internal static void LoadBreaks(string? text)
    {
        var table = new Dictionary<string, string>();
        foreach (var line in (text ?? "").Replace("\r", "").Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            table[line.Replace("/", "")] = line;
        }
        descriptionBreaks = table;
    }
}
