// Prints the shape of the creature catalogue: how many creatures each genre and kind holds, and the
// longest name, description and summary of every language, so that writers can check the screens fit them.
// Usage: dotnet run --project tools/CatalogueReport [resource folder [catalogue folder]]
using System.Text.Json;
using Inkmire.Core;

// One argument serves as both folders; with none, each is searched for separately by Find.
string folder = args.Length > 0 ? args[0] : Find("src", "Inkmire", "Resources");
// The creature catalogue is shared with the game server, apart from the game's own resources.
string catalogue = args.Length > 1 ? args[1] : args.Length > 0 ? args[0] : Find("data");
string[] languages = ["ja", "en", "zh", "ko"];

// A missing file gives an empty set, so that language is reported with 0 creatures instead of
// stopping the run.
DrawPrompt[] Prompts(string language)
{
    var path = Path.Combine(catalogue, language == "ja" ? "DrawPrompts.json" : $"DrawPrompts_{language}.json");
    return File.Exists(path) ? RecordJson.Read<DrawPromptList>(File.ReadAllText(path))?.prompts ?? [] : [];
}

// A missing file gives a default element of kind Undefined, which Items must test for, since
// TryGetProperty throws on anything but an object.
JsonElement Root(string name)
{
    var path = Path.Combine(folder, name + ".json");
    return File.Exists(path) ? JsonDocument.Parse(File.ReadAllText(path)).RootElement : default;
}

IEnumerable<JsonElement> Items(JsonElement root, string field)
    => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(field, out var list) ? list.EnumerateArray() : [];

string Text(JsonElement e, string field) => e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

var ja = Prompts("ja");
// ToDictionary throws on a repeated key, and entries without a key all count as "", so at most one
// may lack it.
var genres = Items(Root("Genres"), "genres").ToDictionary(g => Text(g, "key"), g => Text(g, "ja"));
var story = Items(Root("StoryPrompts"), "prompts").ToArray();
var summaries = Items(Root("Summaries"), "summaries").ToArray();

Console.WriteLine($"Catalogue in {catalogue}: {ja.Length} creatures, {story.Length} story pages");
Console.WriteLine();
Console.WriteLine("Creatures per genre:");
foreach (var g in ja.GroupBy(p => p.genre).OrderBy(g => g.Key, StringComparer.Ordinal))
    Console.WriteLine($"  {(g.Key == "" ? "(none)" : g.Key),-10} {g.Count(),4}  {genres.GetValueOrDefault(g.Key, "(no announcement)")}");
Console.WriteLine();
Console.WriteLine("Creatures per kind (story pages apart):");
foreach (var k in ja.GroupBy(p => p.kind))
    Console.WriteLine($"  {k.Key,-6} {k.Count(),4}  descriptions {k.Sum(p => p.Variants)}");

// The sort is stable, so the first of equally long texts wins. With no items the default tuple has
// a null text and nothing is printed. Length counts UTF-16 units, so a character outside the basic
// plane counts as 2.
static void Longest(string what, IEnumerable<(string id, string text)> items)
{
    var best = items.OrderByDescending(x => x.text.Length).FirstOrDefault();
    if (best.text != null) Console.WriteLine($"    {what,-12} {best.text.Length,4} chars  {best.id}: {best.text}");
}

foreach (var language in languages)
{
    var set = Prompts(language);
    Console.WriteLine();
    Console.WriteLine($"Longest texts, {language} ({set.Length} creatures):");
    // A page without texts in this language adds nothing to the comparison.
    var storyTexts = story.SelectMany(s => s.TryGetProperty("texts", out var t) && t.TryGetProperty(language, out var l)
        ? l.EnumerateArray().Select(x => (Text(s, "id"), x.GetString() ?? "")) : []);
    // Each variant is measured by itself, and story pages compete with them for the one
    // description line.
    Longest("description", set.SelectMany(p => (p.texts ?? [p.text]).Select(t => (p.id, t))).Concat(storyTexts));
    Longest("name", set.Select(p => (p.id, p.name)));
    Longest("summary", summaries.Select(s => (Text(s, "id"), Text(s, language))));
}

// Tries the path under the working directory, then under each parent: from /a/b, "data" is sought
// as /a/b/data, /a/data, /data. The nearest match wins; the fallback beside the program is
// returned without checking that it exists.
static string Find(params string[] parts)
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        var candidate = Path.Combine([dir.FullName, .. parts]);
        if (Directory.Exists(candidate)) return candidate;
    }
    return Path.Combine(AppContext.BaseDirectory, "Resources");
}
