using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The prompt catalogue of every interface language, loaded once and merged with the story's own
/// prompts, with the lookups the screens need; and the registry of in-process rooms by code.
/// </summary>
public static class RoomDirectory
{
    /// <summary>One text in the four interface languages.</summary>
    public sealed class StoryWords
    {
        public string? ja;
        public string? en;
        public string? zh;
        public string? ko;
    }

    /// <summary>The description variants in the four interface languages.</summary>
    public sealed class StoryTexts
    {
        public string[]? ja;
        public string[]? en;
        public string[]? zh;
        public string[]? ko;
    }

    /// <summary>A prompt that belongs to the story, in all four languages.</summary>
    public sealed class StoryEntry
    {
        public string id = "";
        public string kind = "";
        public StoryWords? name;
        public StoryWords? summary;
        public StoryTexts? texts;
    }

    public sealed class StoryList
    {
        public StoryEntry[]? prompts;
    }

    /// <summary>The announcement of a story genre, per language.</summary>
    public sealed class GenreEntry
    {
        public string key = "";
        public string? ja;
        public string? en;
        public string? zh;
        public string? ko;
        public int page;
    }

    public sealed class GenreList
    {
        public GenreEntry[]? genres;
    }

    /// <summary>A creature's summary, per language.</summary>
    public sealed class SummaryEntry
    {
        public string id = "";
        public string? ja;
        public string? en;
        public string? zh;
        public string? ko;
    }

    public sealed class SummaryList
    {
        public SummaryEntry[]? summaries;
    }

    const string JapaneseSet = "DrawPrompts";

    /// <summary>
    /// The catalogue read through one resource reader: each set, list and map is read on first use and
    /// never changes after, so one catalogue may serve every application of the process.
    /// </summary>
    internal sealed class Catalogue(Func<string, string?> source)
    {
        public readonly Func<string, string?> Source = source;
        readonly Dictionary<string, DrawPrompt[]> sets = new(StringComparer.Ordinal);
        StoryEntry[]? story;
        GenreEntry[]? genres;
        Dictionary<string, SummaryEntry>? summaries;

        // Applications on other threads share the shipped catalogue: the first reader of a table builds it.
        readonly Lock building = new();

        public DrawPrompt[] In(string code)
        {
            lock (building)
            {
                if (sets.TryGetValue(code, out var cached)) return cached;
                var text = Source(code == "ja" ? JapaneseSet : JapaneseSet + "_" + code);
                if (text == null)
                {
                    // Japanese is every other language's fallback; without it there is nothing to fall back on.
                    if (code == "ja") throw new InvalidOperationException(JapaneseSet + " is missing");
                    var japanese = In("ja");
                    sets[code] = japanese;
                    return japanese;
                }

                var own = RecordJson.Read<DrawPromptList>(text)?.prompts ?? [];
                var merged = new List<DrawPrompt>(own.Length + Story().Length);
                var ids = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in own)
                {
                    if (p == null) continue;
                    merged.Add(p);
                    ids.Add(p.id);
                }
                foreach (var entry in Story())
                {
                    if (ids.Contains(entry.id)) continue;
                    merged.Add(new DrawPrompt
                    {
                        id = entry.id,
                        kind = entry.kind,
                        genre = "",
                        name = Pick(entry.name, code) ?? "",
                        texts = code switch
                        {
                            "en" => entry.texts?.en,
                            "zh" => entry.texts?.zh,
                            "ko" => entry.texts?.ko,
                            _ => entry.texts?.ja,
                        },
                    });
                }
                foreach (var p in merged)
                    if (string.IsNullOrEmpty(p.text)) p.text = p.Variant(0) ?? "";
                var set = merged.ToArray();
                sets[code] = set;
                return set;
            }
        }

        public StoryEntry[] Story() => List<StoryList, StoryEntry>(ref story, "StoryPrompts", l => l.prompts);

        public GenreEntry[] Genres() => List<GenreList, GenreEntry>(ref genres, "Genres", l => l.genres);

        // A list resource's entries without its null ones; empty when the resource or its list is missing.
        T[] List<TList, T>(ref T[]? cached, string name, Func<TList, T[]?> entries) where TList : class
        {
            lock (building)
            {
                if (cached != null) return cached;
                var text = Source(name);
                cached = text == null ? [] : ((RecordJson.Read<TList>(text) is { } list ? entries(list) : null) ?? []).Where(e => e != null).ToArray();
                return cached;
            }
        }

        public Dictionary<string, SummaryEntry> Summaries()
        {
            lock (building)
            {
                if (summaries != null) return summaries;
                var map = new Dictionary<string, SummaryEntry>(StringComparer.Ordinal);
                var text = Source("Summaries");
                foreach (var s in text == null ? [] : RecordJson.Read<SummaryList>(text)?.summaries ?? [])
                    if (s != null) map[s.id] = s;
                foreach (var entry in Story())
                    if (entry.summary is { } w)
                        map[entry.id] = new SummaryEntry { id = entry.id, ja = w.ja, en = w.en, zh = w.zh, ko = w.ko };
                summaries = map;
                return map;
            }
        }
    }

    static readonly Func<string, string?> ShippedSource = Resources.LoadText;

    /// <summary>The catalogue of the shipped resources, read once for the whole process.</summary>
    internal static readonly Catalogue Shipped = new(ShippedSource);

    /// <summary>
    /// Reads a text resource by name; the platform's resource loader unless a test swaps it. A swapped
    /// reader gets a catalogue of its own on this application, so the shared one never sees its texts.
    /// </summary>
    internal static Func<string, string?> Source
    {
        get => ToolkitState.Current.catalogue.Source;
        set => ToolkitState.Current.catalogue = value == ShippedSource ? Shipped : new Catalogue(value);
    }

    /// <summary>The Japanese prompt set.</summary>
    public static DrawPrompt[] Prompts => In("ja");

    /// <summary>
    /// The merged prompt set of <paramref name="language"/>; a language without a resource of its
    /// own shares the Japanese set. Throws when the Japanese resource itself is missing.
    /// </summary>
    public static DrawPrompt[] In(string? language) => ToolkitState.Current.catalogue.In(Loc.Known(language));

    /// <summary>The story's own prompts; empty when the resource or its list is missing.</summary>
    public static StoryEntry[] Story() => ToolkitState.Current.catalogue.Story();

    /// <summary>The announcement of a story genre in <paramref name="language"/>, or the empty text.</summary>
    public static string Announce(string? genre, string? language)
    {
        if (string.IsNullOrEmpty(genre)) return "";
        foreach (var g in ToolkitState.Current.catalogue.Genres())
            if (g.key == genre) return Loc.Pick(Loc.Known(language), g.ja, g.en, g.zh, g.ko) ?? "";
        return "";
    }

    /// <summary>A creature's summary in <paramref name="language"/>; the story's own summary wins.</summary>
    public static string Summary(string? id, string? language)
    {
        if (id == null || !ToolkitState.Current.catalogue.Summaries().TryGetValue(id, out var found)) return "";
        return Loc.Pick(Loc.Known(language), found.ja, found.en, found.zh, found.ko) ?? "";
    }

    /// <summary>The prompt of the same id in <paramref name="language"/>'s set, else <paramref name="entry"/>.</summary>
    public static DrawPrompt Localized(DrawPrompt entry, string language)
    {
        foreach (var p in In(language))
            if (p.id == entry.id) return p;
        return entry;
    }

    /// <summary>A prompt's name in the current interface language, else <paramref name="fallback"/>.</summary>
    public static string Name(string? id, string fallback)
    {
        foreach (var p in In(Loc.Language))
            if (p.id == id) return string.IsNullOrEmpty(p.name) ? fallback : p.name;
        return fallback;
    }

    /// <summary>Registers an in-process room under its code, replacing any room of that code.</summary>
    public static void Open(RoomHost room) => ToolkitState.Current.rooms[room.Code] = room;

    /// <summary>The registered room of <paramref name="code"/> unless it is closed.</summary>
    public static RoomHost? Find(string code) =>
        ToolkitState.Current.rooms.TryGetValue(code, out var room) && room.Phase != "closed" ? room : null;

    /// <summary>Unregisters the room if its code still names that very room.</summary>
    public static void Close(RoomHost room)
    {
        var rooms = ToolkitState.Current.rooms;
        if (rooms.TryGetValue(room.Code, out var held) && ReferenceEquals(held, room)) rooms.Remove(room.Code);
    }

    static string? Pick(StoryWords? w, string language) => w == null ? null : Loc.Pick(language, w.ja, w.en, w.zh, w.ko);

    /// <summary>Forgets this application's registered rooms and what a swapped reader read (tests only).</summary>
    internal static void Reset()
    {
        var state = ToolkitState.Current;
        if (state.catalogue != Shipped) state.catalogue = new Catalogue(state.catalogue.Source);
        state.rooms.Clear();
    }
}
