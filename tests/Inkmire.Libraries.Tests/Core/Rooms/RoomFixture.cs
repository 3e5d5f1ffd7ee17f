using Inkmire.Core;

namespace Inkmire.Core.Tests.Rooms;

/// <summary>A clock moved by hand.</summary>
public sealed class TestClock
{
    public double Now = 1000;
    public double Read() => Now;
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>A room of named members on a hand-moved clock, with helpers that play its steps.</summary>
public sealed class RoomFixture
{
    public readonly TestClock Clock = new();
    public readonly RoomHost Room;
    public readonly List<string> Keys = [];
    public int Announcements;

    // Installed once as the process-wide list, which every room test reads; the tests that vary the
    // list install theirs in a list of their own flow.
    static readonly Lazy<NameRules.Blocklist> names = new(() =>
    {
        var list = new NameRules.Blocklist { anywhere = ["grue"], start = [], whole = ["ab2"] };
        NameRules.Configure(list);
        return list;
    });

    /// <summary>Makes sure the room tests' small blocklist is in force.</summary>
    public static void UseNames() => _ = names.Value;

    /// <param name="absence">When set, the limits on a lost connection are stretched by it, as a host with a sped-up clock does.</param>
    public RoomFixture(int members = 3, bool random = false, DrawPrompt[]? entries = null, string[]? langs = null,
        double grace = RoomHost.Grace, double? absence = null)
    {
        UseNames();
        var prompts = entries ?? Catalogue(24);
        var lang = langs?[0] ?? "ja";
        Room = absence is not { } scale
            ? new RoomHost(prompts, "k0", "P0", lang, random, "ROOM01", Clock.Read) { GraceSeconds = grace }
            : new RoomHost(prompts, "k0", "P0", lang, random, "ROOM01", Clock.Read)
            {
                GraceSeconds = grace,
                AbandonAfterSeconds = RoomHost.AbandonSeconds * scale,
                TimeoutSeconds = RoomHost.Timeout * scale,
                HostTimeoutSeconds = RoomHost.HostTimeout * scale,
            };
        Keys.Add("k0");
        Room.Changed += () => Announcements++;
        for (int i = 1; i < members; i++) Join("k" + i, "P" + i, langs?[i] ?? "ja");
    }

    public RoomState Join(string key, string name, string lang = "ja")
    {
        var s = Room.Join(key, name, lang);
        if (!Keys.Contains(key)) Keys.Add(key);
        return s;
    }

    /// <summary>A catalogue of creatures spread over genres, each with a few descriptions.</summary>
    public static DrawPrompt[] Catalogue(int count, int genres = 2, int variants = 2) =>
        Enumerable.Range(0, count).Select(i => Creature($"c{i:00}", genres == 0 ? "" : $"g{i % genres}", variants)).ToArray();

    public static DrawPrompt Creature(string id, string genre, int variants = 2) => new()
    {
        id = id,
        name = "name " + id,
        text = "text " + id,
        kind = "存在",
        genre = genre,
        texts = Enumerable.Range(0, variants).Select(v => $"{id} text {v}").ToArray(),
    };

    /// <summary>A valid artwork image that is not the shared blank canvas.</summary>
    public static byte[] Png() => (byte[])PngArtwork.Blank().Clone();

    public static string PngText() => Convert.ToBase64String(Png());

    public RoomState Act(int member, string action, ActionRequest? data = null) => Room.Act(Keys[member], action, data)!;

    public RoomState View(int member) => Room.View(Keys[member]);

    public void Start() => Act(0, "start");

    public RoomState Draw(int member, int colors = 8) =>
        Act(member, "draw", new ActionRequest { png = PngText(), colors = colors });

    /// <summary>Starts a match and has every seated member submit, reaching the answering phase.</summary>
    public void ToAnswering()
    {
        if (Room.Phase == "lobby") Start();
        for (int i = 0; i < Keys.Count; i++)
            if (View(i) is { waiting: false, submitted: false }) Draw(i);
    }

    /// <summary>Skips the drawing stages; every drawing becomes the blank canvas (cheaper than submitting).</summary>
    public void SkipToAnswering()
    {
        if (Room.Phase == "lobby") Start();
        while (Room.Phase == "drawing") Room.Skip();
    }

    /// <summary>Plays one round through to the next: drawing skipped, every drawing linked right, the reveal skipped.</summary>
    public void NextRound()
    {
        SkipToAnswering();
        AnswerAllCorrectly();
        Room.Skip();
    }

    /// <summary>Skips stages (and whole matches) until a round with this order is being drawn.</summary>
    public void SkipToOrder(string order)
    {
        while (Room.Phase != "drawing" || View(0).order != order)
        {
            if (Room.Phase == "lobby") Start();
            else Room.Skip();
        }
    }

    /// <summary>The remaining time after each of <paramref name="skips"/> calls of Skip, to the hundredth.</summary>
    public List<float> SkipWalk(int skips)
    {
        var seen = new List<float>();
        for (int i = 0; i < skips; i++)
        {
            Room.Skip();
            seen.Add(MathF.Round(View(0).remaining, 2));
        }
        return seen;
    }

    public RoomState Answer(int member, IEnumerable<Guess> guesses) =>
        Act(member, "answer", new ActionRequest { guesses = guesses.ToArray() });

    /// <summary>Every member links every drawing correctly.</summary>
    public void AnswerAllCorrectly()
    {
        for (int i = 0; i < Keys.Count; i++)
            if (View(i) is { waiting: false, answered: false }) Answer(i, Room.Answers(Keys[i]));
    }

    /// <summary>The art id of a member's drawing of the round.</summary>
    public string ArtOf(int member) => View(member).ownArtId;

    /// <summary>The creature a member was dealt, read from the drawing phase's prompt.</summary>
    public string CreatureOf(int member) => Room.Answers(Keys[(member + 1) % Keys.Count]).Single(g => g.artId == ArtOf(member)).creatureId;
}
