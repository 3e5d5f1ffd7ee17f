using System.Text.Json;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// A phrase segmenter read from a table of feature weights: the characters around a place in a text
/// (one, two or three of them at fixed offsets) each vote for or against a phrase boundary there
/// with their weight; a feature that is absent votes against with its weight. A boundary is where the
/// votes sum above zero.
/// </summary>
public sealed class PhraseModel
{
    // Each feature: its name in the table, how many characters it takes and where they begin,
    // relative to the character just after the place being judged.
    static readonly (string name, int offset, int length)[] Features =
    [
        ("UW1", -3, 1), ("UW2", -2, 1), ("UW3", -1, 1), ("UW4", 0, 1), ("UW5", 1, 1), ("UW6", 2, 1),
        ("BW1", -2, 2), ("BW2", -1, 2), ("BW3", 0, 2),
        ("TW1", -3, 3), ("TW2", -2, 3), ("TW3", -1, 3), ("TW4", 0, 3),
    ];

    readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>>[] weights;
    readonly long total;

    PhraseModel(Dictionary<string, int>[] tables)
    {
        weights = new Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>>[tables.Length];
        for (var f = 0; f < tables.Length; f++)
        {
            weights[f] = tables[f].GetAlternateLookup<ReadOnlySpan<char>>();
            foreach (var w in tables[f].Values) total += w;
        }
    }

    /// <summary>
    /// Reads a model: a JSON object from feature names to objects from character strings to integer
    /// weights. Unknown features are ignored; anything else malformed throws <see cref="FormatException"/>.
    /// </summary>
    public static PhraseModel Read(string json)
    {
        var tables = new Dictionary<string, int>[Features.Length];
        for (var f = 0; f < tables.Length; f++) tables[f] = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("A phrase model is a JSON object.");
            foreach (var feature in document.RootElement.EnumerateObject())
            {
                var f = Array.FindIndex(Features, x => x.name == feature.Name);
                if (f < 0) continue;
                if (feature.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"Phrase model feature {feature.Name} is not an object.");
                foreach (var entry in feature.Value.EnumerateObject())
                {
                    if (entry.Name.Length != Features[f].length || entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var w))
                        throw new FormatException($"Phrase model feature {feature.Name} has a bad entry \"{entry.Name}\".");
                    tables[f][entry.Name] = w;
                }
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("A phrase model is not valid JSON: " + e.Message, e);
        }
        return new PhraseModel(tables);
    }

    /// <summary>The vote for a phrase boundary before <paramref name="text"/>[<paramref name="at"/>]: above zero is a boundary.</summary>
    public long Score(ReadOnlySpan<char> text, int at)
    {
        long present = 0;
        for (var f = 0; f < Features.Length; f++)
        {
            var (_, offset, length) = Features[f];
            var from = at + offset;
            if (from < 0 || from + length > text.Length) continue;
            if (weights[f].TryGetValue(text.Slice(from, length), out var w)) present += w;
        }
        // Present features vote with their weight and absent ones against it: 2·present − total.
        return 2 * present - total;
    }

    /// <summary>
    /// The break kind of the place before <paramref name="text"/>[<paramref name="at"/>]: a phrase
    /// boundary, or a rule break ranked by how near its vote came to one.
    /// </summary>
    public BreakKind Rank(ReadOnlySpan<char> text, int at)
    {
        var score = Score(text, at);
        if (score > 0) return BreakKind.Phrase;
        if (total <= 0) return BreakKind.Rule;
        var above = Math.Clamp((score + total) * (BreakKind.Phrase - BreakKind.Rule - 1) / total, 0, BreakKind.Phrase - BreakKind.Rule - 1);
        return (BreakKind)((long)BreakKind.Rule + above);
    }

    /// <summary>Whether a phrase begins at <paramref name="text"/>[<paramref name="at"/>], for 0 &lt; at &lt; length.</summary>
    public bool Boundary(ReadOnlySpan<char> text, int at) => Score(text, at) > 0;
}
