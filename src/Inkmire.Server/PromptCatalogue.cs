using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>The game's prompt sets per language and its name blocklist, read from the resource files.</summary>
public sealed class PromptCatalogue
{
    readonly Dictionary<string, Dictionary<string, DrawPrompt>> byLanguage = new(StringComparer.Ordinal);

    public PromptCatalogue(string folder)
    {
        Prompts = Read(Path.Combine(folder, "DrawPrompts.json"))
            ?? throw new FileNotFoundException("The prompt catalogue is missing", Path.Combine(folder, "DrawPrompts.json"));
        Deck = new PromptDeck(Prompts);
        foreach (var lang in new[] { "en", "zh", "ko" })
            if (Read(Path.Combine(folder, "DrawPrompts_" + lang + ".json")) is { } set)
                byLanguage[lang] = set.GroupBy(p => p.id).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        var blocklist = Path.Combine(folder, "OnlineNameBlocklist.json");
        if (File.Exists(blocklist) && RecordJson.Read<NameRules.Blocklist>(File.ReadAllText(blocklist)) is { } list)
            NameRules.Configure(list);
    }

    /// <summary>The Japanese set, which every room deals from.</summary>
    public DrawPrompt[] Prompts { get; }

    /// <summary>The same set as one deck that every room shares.</summary>
    public PromptDeck Deck { get; }

    /// <summary>The same prompt in a player's language, else the prompt itself.</summary>
    public DrawPrompt Localized(DrawPrompt prompt, string language) =>
        byLanguage.TryGetValue(language, out var set) && set.TryGetValue(prompt.id, out var found) ? found : prompt;

    static DrawPrompt[]? Read(string path)
    {
        if (!File.Exists(path)) return null;
        var list = RecordJson.Read<DrawPromptList>(File.ReadAllText(path))?.prompts ?? [];
        var set = list.Where(p => p is not null).ToArray();
        foreach (var p in set)
            if (string.IsNullOrEmpty(p.text)) p.text = p.Variant(0) ?? "";
        return set;
    }
}
