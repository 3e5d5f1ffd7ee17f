/*
 * Holds the repository's localization table, story prompts and talk lines to data/glossary.tsv.
 * Glossary parses the terms, and Texts gathers the texts as maps from language to wording. One
 * test requires a term's fixed rendering wherever the Japanese text contains the term; the other
 * searches for forms to avoid. Both collect their findings and assert once at the end, so a single
 * run lists them all.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Inkmire.Tests.Ui;

/// <summary>The shipped translations against the glossary: each term stays one word in every language.</summary>
public sealed class GlossaryTests
{
    static string RepoFile(string relative) => Path.Combine(Audio.ShippedSound.Repository(), relative);

    static readonly string[] Languages = ["ja", "en", "zh", "ko"];

    sealed record Term(string Ja, Dictionary<string, string> Renderings, List<(string language, string form)> Avoided);

    /// <summary>
    /// Columns are Japanese, English, Chinese and Korean, then an optional comma-separated list of
    /// avoided forms, each written language:form. "zh:部长" becomes ("zh", "部长"). A row with fewer
    /// than four columns, or an avoided form without a colon, throws here.
    /// </summary>
    static List<Term> Glossary() =>
        [.. File.ReadAllLines(RepoFile("data/glossary.tsv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'))
            .Select(c => new Term(c[0],
                new Dictionary<string, string> { ["en"] = c[1].Trim(), ["zh"] = c[2].Trim(), ["ko"] = c[3].Trim() },
                [.. (c.Length > 4 ? c[4] : "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(a => (a[..a.IndexOf(':')], a[(a.IndexOf(':') + 1)..]))]))];

    // Every text the game speaks, by language: the translation table, the story's drawing prompts
    // and the hand-broken pages.
    static List<Dictionary<string, string>> Texts()
    {
        var texts = new List<Dictionary<string, string>>();
        using (var table = JsonDocument.Parse(File.ReadAllText(RepoFile("src/Inkmire/Resources/Localization.json"))))
            foreach (var e in table.RootElement.GetProperty("entries").EnumerateArray())
                texts.Add(Languages.Where(l => e.TryGetProperty(l, out _)).ToDictionary(l => l, l => e.GetProperty(l).GetString() ?? ""));
        using (var prompts = JsonDocument.Parse(File.ReadAllText(RepoFile("src/Inkmire/Resources/StoryPrompts.json"))))
            foreach (var texts_ in prompts.RootElement.EnumerateObject().SelectMany(p => Walk(p.Value)))
                texts.Add(texts_);
        string? language = null;
        foreach (var line in File.ReadLines(RepoFile("src/Inkmire/Resources/TalkLines.txt")))
        {
            // A header ending in a language code, such as "[intro ko]", sets the language of the
            // lines after it, and an "@" line sets Japanese. Lines before the first of these are
            // dropped. Each talk line becomes a map with one language, so the rendering test has
            // no translation to compare it with and only the avoided-form test can catch it.
            var m = Regex.Match(line, @"^\[.* (ja|en|zh|ko)\]$");
            if (m.Success) language = m.Groups[1].Value;
            else if (line.StartsWith('@')) language = "ja";
            else if (language != null && !line.StartsWith('#') && line != "---") texts.Add(new() { [language] = line });
        }
        return texts;
    }

    // Objects with a text per language, wherever they sit in a document.
    static IEnumerable<Dictionary<string, string>> Walk(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray().SelectMany(Walk)) yield return x;
        if (e.ValueKind != JsonValueKind.Object) yield break;
        // An object with a "ja" property is taken as one text, and nothing nested in it is
        // searched for more.
        if (e.TryGetProperty("ja", out _))
        {
            yield return Languages.Where(l => e.TryGetProperty(l, out _)).ToDictionary(l => l, l => Flat(e.GetProperty(l)));
            yield break;
        }
        foreach (var x in e.EnumerateObject().SelectMany(p => Walk(p.Value))) yield return x;
    }

    /// <summary>
    /// Pages are joined with line feeds, so a term split across two array items is not found as one
    /// word.
    /// </summary>
    static string Flat(JsonElement e) => e.ValueKind == JsonValueKind.Array
        ? string.Join("\n", e.EnumerateArray().Select(Flat)) : e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";

    [Fact]
    public void EveryTranslationOfATermUsesTheGlossarysOneWord()
    {
        var glossary = Glossary();
        // Guards against an empty or misread glossary, with which the loops below would pass
        // without checking anything.
        Assert.Contains(glossary, t => t.Ja == "銀の鍵");
        var missing = new List<string>();
        foreach (var text in Texts())
        foreach (var term in glossary)
        {
            if (!text.TryGetValue("ja", out var ja) || !ja.Contains(term.Ja, StringComparison.Ordinal)) continue;
            foreach (var (language, rendering) in term.Renderings)
            {
                // An empty glossary cell leaves that language unchecked for the term, and a text
                // with no entry in the language is skipped.
                if (rendering.Length == 0 || !text.TryGetValue(language, out var shown)) continue;
                // English ignores case so that a term may open a sentence. This is a substring
                // test, so a plural that only adds an ending passes too.
                if (!shown.Contains(rendering, language == "en" ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                    missing.Add($"{term.Ja} → {language} \"{rendering}\" not in \"{shown}\"");
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void NoTextUsesAFormTheGlossaryAvoids()
    {
        var avoided = Glossary().SelectMany(t => t.Avoided).ToList();
        Assert.Contains(("zh", "部长"), avoided);
        var found = new List<string>();
        foreach (var text in Texts())
            foreach (var (language, form) in avoided)
                if (text.TryGetValue(language, out var shown) && shown.Contains(form, StringComparison.Ordinal))
                    found.Add($"{language} \"{form}\" in \"{shown}\"");
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
