/*
 * Finds the prompts and the name blocklist by climbing from the program's own folder towards the
 * root, and makes up 40 prompts when no folder on the way has them. Source tells which of the two
 * happened.
 */
using Inkmire.Core;

namespace Inkmire.Tools.RoomSim;

/// <summary>The game's prompt catalogue and name blocklist, read from the repository's data folder.</summary>
public sealed class Resources
{
    public DrawPrompt[] Catalogue = [];
    /// <summary>
    /// Stays in force, blocking nothing, when the file is absent or reads as null, and with the
    /// made-up catalogue.
    /// </summary>
    public NameRules.Blocklist Blocklist = new() { anywhere = [], start = [], whole = [] };
    public string Source = "";

    public static Resources Find()
    {
        // The nearest folder whose data folder holds DrawPrompts.json wins. That file alone
        // decides; the blocklist beside it is optional.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "data");
            var prompts = Path.Combine(folder, "DrawPrompts.json");
            if (!File.Exists(prompts)) continue;
            var r = new Resources
            {
                Catalogue = RecordJson.Read<DrawPromptList>(File.ReadAllText(prompts))?.prompts ?? [],
                Source = prompts,
            };
            var blocklist = Path.Combine(folder, "OnlineNameBlocklist.json");
            if (File.Exists(blocklist)) r.Blocklist = RecordJson.Read<NameRules.Blocklist>(File.ReadAllText(blocklist)) ?? r.Blocklist;
            return r;
        }
        // Outside the repository: a made-up catalogue of three genres.
        return new Resources
        {
            Catalogue = Enumerable.Range(0, 40).Select(i => new DrawPrompt
            {
                id = $"sim_{i:00}", name = $"Creature {i}", text = "one", genre = $"g{i % 3}", texts = ["one", "two"],
            }).ToArray(),
            Source = "a made-up catalogue",
        };
    }
}
