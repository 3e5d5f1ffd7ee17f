/*
 * Holds the Japanese break file to the shipped prompt catalogue: each line that is neither empty
 * nor a "#" comment must, with its "/" marks removed, equal a description character for character,
 * ruby markup included. LineBreaker must then find as many break points as the line has marks.
 */
using Inkmire.Core;

namespace Inkmire.Tests.Ui;

/// <summary>The shipped hand-chosen breaks must belong to descriptions the catalogue really holds.</summary>
public sealed class DescriptionBreaksResourceTests
{
    static string Resource(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", file));

    [Fact]
    public void EveryLineIsACatalogueDescriptionWithBreaksInsideIt()
    {
        var catalogue = RecordJson.Read<DrawPromptList>(Resource("DrawPrompts.json"))!;
        var descriptions = catalogue.prompts.SelectMany(p => p.texts is { Length: > 0 } ? p.texts : [p.text]).ToHashSet();
        var text = Resource("DescriptionBreaks_ja.txt");
        // The loader answers only this one name, so the breaker works from the very text parsed
        // below.
        var breaks = new LineBreaker(name => name == "DescriptionBreaks_ja" ? text : null, () => "ja");
        var lines = text.Replace("\r", "").Split('\n')
            .Where(line => line.Length > 0 && line[0] != '#').ToList();

        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            Assert.Contains(line.Replace("/", ""), descriptions);
            var marked = line.Replace("/", "");
            var plain = Ruby.Plain(marked, out var spans);
            Assert.Equal(line.Count(c => c == '/'), breaks.BreakPoints(marked, plain, spans, "ja").Count);
        }
    }
}
