using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Line breaking of the text printed on book pages and typed in talks, by a <see cref="LineBreaker"/>:
/// Japanese and Chinese between phrases where a line can, else by the East Asian rules (with
/// hand-chosen break points for Japanese descriptions), English and Korean between words, ruby
/// bases never split, and a character fallback for lines without a break point.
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

    /// <summary>The indices of <paramref name="plain"/> before which a line may begin, ascending.</summary>
    public static List<int> BreakPoints(string? marked, string plain, IReadOnlyList<Ruby.Span>? raw, string language) =>
        Breaker().BreakPoints(marked, plain, raw, language);

    // The breaker of the running application; without one (tools), the resources' models, read afresh.
    static LineBreaker Breaker() =>
        Host.Current?.LineBreaks as LineBreaker ?? new LineBreaker(Resources.LoadText, () => Loc.Language);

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
        Format(marked, font, width, size, language, Breaker(), out spans, out line);

    /// <inheritdoc cref="Format(string?, Font?, float, int, string, out List{Ruby.Span}, out float)"/>
    public static string Format(string? marked, Font? font, float width, int size, string language, LineBreaker breaks,
        out List<Ruby.Span> spans, out float line) =>
        Format(marked, font, width, size, language, breaks, 0, out spans, out line);

    /// <summary>
    /// As <see cref="Format(string?, Font?, float, int, string, LineBreaker, out List{Ruby.Span}, out float)"/>,
    /// for a text that may take up to <paramref name="room"/> lines: phrases may spend the lines beyond the fewest.
    /// </summary>
    public static string Format(string? marked, Font? font, float width, int size, string language, LineBreaker breaks, int room,
        out List<Ruby.Span> spans, out float line)
    {
        var plain = Ruby.Plain(marked, out var raw);
        return Rebroken(plain, Wrap(marked, plain, raw, font, width, size, language, breaks, room), raw, out spans, out line);
    }

    /// <summary><paramref name="plain"/> with line feeds inserted so that each line fits 97 % of <paramref name="width"/> in <paramref name="font"/> at <paramref name="size"/>.</summary>
    public static string Wrap(string? marked, string plain, IReadOnlyList<Ruby.Span>? raw, Font? font, float width, int size, string language) =>
        Wrap(marked, plain, raw, font, width, size, language, Breaker());

    /// <inheritdoc cref="Wrap(string?, string, IReadOnlyList{Ruby.Span}?, Font?, float, int, string)"/>
    public static string Wrap(string? marked, string plain, IReadOnlyList<Ruby.Span>? raw, Font? font, float width, int size, string language,
        LineBreaker breaks, int room = 0)
    {
        var kinds = new BreakKind[plain.Length];
        breaks.Classify(marked, plain, raw, language, kinds);
        var cuts = new List<int>();
        new TextLayout().Cuts(plain, Settings(font, width, size), kinds, breaks, width * Margin, cuts, room);
        return Insert(plain, cuts);
    }

    internal static string Format(string? marked, Func<string, float> measure, float width, string language, LineBreaker breaks,
        out List<Ruby.Span> spans, out float line)
    {
        var plain = Ruby.Plain(marked, out var raw);
        return Rebroken(plain, Wrap(marked, plain, raw, measure, width, language, breaks), raw, out spans, out line);
    }

    static string Rebroken(string plain, string wrapped, List<Ruby.Span> raw, out List<Ruby.Span> spans, out float line)
    {
        var result = Ruby.Rebreak(plain, wrapped, raw, out spans);
        line = spans.Count == 0 ? LineSpacing : Ruby.LineSpacing;
        return result;
    }

    // A width measured by a function of the line's text, for layouts measured some other way.
    readonly struct Measuring(string plain, Func<string, float> measure) : ILineWidth
    {
        public float Width(int from, int to) => measure(plain[from..to]);
    }

    /// <summary>
    /// <paramref name="plain"/> with line feeds inserted so that every line fits 97 % of
    /// <paramref name="width"/> as measured by <paramref name="measure"/> (the unwrapped width of one line).
    /// </summary>
    internal static string Wrap(string? marked, string plain, IReadOnlyList<Ruby.Span>? raw, Func<string, float> measure, float width, string language,
        LineBreaker breaks, int room = 0)
    {
        var kinds = new BreakKind[plain.Length];
        breaks.Classify(marked, plain, raw, language, kinds);
        var cuts = new List<int>();
        LineFitting.Cut(plain, kinds, breaks, new Measuring(plain, measure), width * Margin, cuts, room);
        return Insert(plain, cuts);
    }

    // Blanks at the end of a line stay in the text: they are only left out of the measurement.
    static string Insert(string plain, List<int> cuts)
    {
        if (cuts.Count == 0) return plain;
        var wrapped = new System.Text.StringBuilder(plain.Length + cuts.Count);
        var at = 0;
        foreach (var cut in cuts)
        {
            wrapped.Append(plain, at, cut - at).Append('\n');
            at = cut;
        }
        return wrapped.Append(plain, at, plain.Length - at).ToString();
    }
}
