using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The application's one judge of where text may break into lines, for the book and for every
/// wrapped text of its host (message window, dialogs, cards, buttons). Japanese and Chinese break
/// best between phrases (a phrase model per language), else wherever the East Asian rules allow
/// (no line starts with closing punctuation or small kana, none ends with an opening bracket, a
/// ruby base stays whole); Japanese descriptions with hand-chosen break points break only there;
/// English and Korean break between words. Models and break points are read on first use.
/// </summary>
public sealed class LineBreaker : ILineBreaks
{
    /// <summary>The resources of the phrase models, by language.</summary>
    public const string JapaneseModel = "PhraseModel_ja", ChineseModel = "PhraseModel_zh";

    readonly Func<string, string?> resources;
    readonly Func<string> language;
    PhraseModel? japanese, chinese;
    bool japaneseRead, chineseRead;
    Dictionary<string, string>? descriptionBreaks;

    /// <summary>
    /// A breaker reading its models and hand-chosen breaks through <paramref name="resources"/>, for
    /// texts in <paramref name="language"/> unless a call names another.
    /// </summary>
    public LineBreaker(Func<string, string?> resources, Func<string> language)
    {
        this.resources = resources;
        this.language = language;
    }

    /// <summary>A breaker by the rules alone: no phrase model and no hand-chosen breaks.</summary>
    public static LineBreaker Rules(Func<string> language) => new(_ => null, language);

    /// <summary>The language texts are broken for when a call names none.</summary>
    public string Language => language();

    public bool Hangs(char c) => BookLayout.Hang.Contains(c);

    public void Classify(string text, Span<BreakKind> kinds) => Classify(null, text, null, Language, kinds);

    /// <summary>
    /// Fills <paramref name="kinds"/>[i] with how good a break before <paramref name="plain"/>[i] is;
    /// <paramref name="marked"/> is the text before its ruby was taken out (it finds hand-chosen
    /// breaks) and <paramref name="raw"/> the ruby spans of <paramref name="plain"/>.
    /// </summary>
    public void Classify(string? marked, string plain, IReadOnlyList<Ruby.Span>? raw, string language, Span<BreakKind> kinds)
    {
        kinds[..plain.Length].Clear();
        if (language == "ja" && HandBreaks().TryGetValue(marked ?? "", out var chosen))
        {
            var total = 0;
            var pieces = chosen.Split('/');
            for (var i = 0; i < pieces.Length - 1; i++)
            {
                total += Ruby.Plain(pieces[i]).Length;
                // A mark inside a reading counts reading characters; such a point can lie past the text.
                if (total > 0 && total < plain.Length) kinds[total] = BreakKind.Phrase;
            }
            return;
        }
        if (language is "en" or "ko")
        {
            for (var i = 1; i < plain.Length; i++)
            {
                if (char.IsLowSurrogate(plain[i]) || White(plain[i])) continue;
                if (White(plain[i - 1])) kinds[i] = BreakKind.Phrase;
                else if ((Wide(plain[i]) || Wide(plain[i - 1])) && Allowed(plain, i)) kinds[i] = BreakKind.Rule;
            }
            return;
        }
        var model = language switch
        {
            "ja" => Model(ref japanese, ref japaneseRead, JapaneseModel),
            "zh" => Model(ref chinese, ref chineseRead, ChineseModel),
            _ => null,
        };
        for (var i = 1; i < plain.Length; i++)
        {
            if (char.IsLowSurrogate(plain[i]) || White(plain[i])) continue;
            if (White(plain[i - 1])) kinds[i] = BreakKind.Phrase;
            // Runs of letters and digits inside the text are words: they break only as a last resort.
            else if (Allowed(plain, i) && (Wide(plain[i]) || Wide(plain[i - 1])))
                kinds[i] = model == null ? BreakKind.Rule : model.Rank(plain, i);
        }
        if (raw == null) return;
        foreach (var span in raw)
            for (var p = Math.Max(1, span.start + 1); p < span.start + span.length && p < plain.Length; p++)
                kinds[p] = BreakKind.None;
    }

    /// <summary>The indices of <paramref name="plain"/> before which a line may begin, ascending.</summary>
    public List<int> BreakPoints(string? marked, string plain, IReadOnlyList<Ruby.Span>? raw, string language)
    {
        var kinds = new BreakKind[plain.Length];
        Classify(marked, plain, raw, language, kinds);
        var points = new List<int>();
        for (var i = 0; i < kinds.Length; i++)
            if (kinds[i] != BreakKind.None) points.Add(i);
        return points;
    }

    static bool Allowed(string text, int i) => !BookLayout.NoStart.Contains(text[i]) && !BookLayout.NoEnd.Contains(text[i - 1]);

    static bool White(char c) => c is ' ' or '\t' or '\u3000' or '\r' or '\n';

    // Characters of scripts written without blanks (kana, CJK ideographs, full-width forms).
    static bool Wide(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF'
        || char.IsSurrogate(c);

    // A model that is missing or unreadable leaves its language to the rules alone.
    PhraseModel? Model(ref PhraseModel? model, ref bool read, string name)
    {
        if (read) return model;
        read = true;
        var json = resources(name);
        if (json == null) return null;
        try
        {
            model = PhraseModel.Read(json);
        }
        catch (FormatException)
        {
            model = null;
        }
        return model;
    }

    Dictionary<string, string> HandBreaks()
    {
        if (descriptionBreaks != null) return descriptionBreaks;
        var table = new Dictionary<string, string>();
        foreach (var line in (resources("DescriptionBreaks_ja") ?? "").Replace("\r", "").Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            table[line.Replace("/", "")] = line;
        }
        return descriptionBreaks = table;
    }
}
