using System.Collections.Immutable;
using System.Diagnostics;

namespace Inkmire.Core;

/// <summary>
/// The authoritative state of one room: seats, settings, phase and countdown, the round's drawings and
/// cards, and every player's points. Synchronous and timer-free: it reads its injected clock whenever it
/// is called, and its caller serialises every call on one room.
/// </summary>
public sealed partial class RoomHost
{
    public const int MaxPlayers = 8;
    public const int Rounds = 5;
    public const double Grace = 15.0;
    public const double Early = 2.0;
    public const double Timeout = 180.0;
    public const float RollSeconds = 4f;
    public const float PromptCallSeconds = 5f;
    public const float OrderSeconds = 8f;
    public const float PromptSeconds = 10f;
    public const float PromptLead = 15f;
    public const float RevealSeconds = 15f;
    public const float ResultsSeconds = 30f;
    public const float HeldRingSeconds = 30f;
    public const float AnswerLoadSeconds = 6f;
    public const float AnswerBaseSeconds = 15f;
    public const float AnswerPerArtSeconds = 5f;
    public const float AnswerShortBaseSeconds = 10f;
    public const float AnswerShortPerArtSeconds = 3f;
    public const float AnswerLongBaseSeconds = 30f;
    public const float AnswerLongPerArtSeconds = 10f;
    public const float MatchSeconds = 30f;
    public const int MinOrders = 1;
    public const int MaxOrders = 2;
    public const float AbandonSeconds = 15f;
    public const int ColorfulMinimum = 6;

    /// <summary>Seconds a friends' room's host may stay offline in the lobby before the seat passes on.</summary>
    public const double HostTimeout = 30.0;

    public const string AbandonedMessage = "対戦相手との通信が切断されたため、ホームに戻ります。";
    public const string ReturnedMessage = "通信が切れていたため、対戦が終了しました。対戦中の切断が繰り返されると、ランダムマッチをしばらく使えなくなります。";
    public const string SuspendedMessage = "途中で抜けることが続いたため、あと{0}分ランダムマッチを使えません。";
    const string GoneMessage = "部屋への接続が切れました。";

    public const string AncestorId = "ent_abdul_alhazred";
    public const string AncestorCall = "story/ancestor";
    public static readonly ImmutableArray<string> StoryOnly =
        ["ent_silver_key", "ent_elder_sign", "ent_contract_sign", "ent_thoth_alhazred"];
    public static readonly ImmutableArray<string> ShapeOrders = ["square", "triangle", "circle", "star"];
    public static readonly ImmutableArray<float> MadnessSteps = [0.2f, 0.4f, 0.6f];

    const string CodeLetters = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    static readonly RoomDice dice = new();

    readonly DrawPrompt[] entries;
    // The drawn keys of every catalogue variant, made once per deck: collection progress is counted at every round start.
    readonly string[][] entryKeys;
    readonly HashSet<string> dealt = [];
    readonly HashSet<string> usedGenres = [];
    readonly Func<double> clock;
    readonly Func<DrawPrompt, string, DrawPrompt> localized;
    readonly List<Player> players = [];
    readonly List<Player> waiting = [];
    readonly string ownerKey;
    readonly bool random;
    List<Art> arts = [];
    List<DrawPrompt> candidates = [];
    string phase = "lobby";
    string? host;
    string reason = "";
    string mode = "oil";
    string difficulty = "normal";
    string order = "";
    string genre = "";
    bool waitAll;
    string answerTime = "";
    int round;
    int revision;
    int duration = 60;
    readonly HashSet<int> orderRounds = [];
    readonly HashSet<string> usedOrders = [];
    double deadline;
    double allOfflineAt = -1;
    float limit;
    bool counting;

    /// <summary>Raised after each change, once the room is consistent again.</summary>
    public event Action? Changed;

    /// <summary>Raised with the keys of the seated members when the last round's reveal ends.</summary>
    public event Action<string[]>? Finished;

    /// <summary>Raised with the keys of the leavers when a match is abandoned.</summary>
    public event Action<string[]>? Abandoned;

    public RoomHost(DrawPrompt[] entries, string ownerKey, string ownerName, string ownerLanguage, bool random,
        string? code = null, Func<double>? clock = null, Func<DrawPrompt, string, DrawPrompt>? localized = null)
        : this(new PromptDeck(entries), ownerKey, ownerName, ownerLanguage, random, code, clock, localized) { }

    /// <summary>A room dealing from a deck that other rooms share.</summary>
    public RoomHost(PromptDeck deck, string ownerKey, string ownerName, string ownerLanguage, bool random,
        string? code = null, Func<double>? clock = null, Func<DrawPrompt, string, DrawPrompt>? localized = null)
    {
        entries = deck.Entries;
        entryKeys = deck.Keys;
        this.ownerKey = ownerKey;
        this.random = random;
        this.clock = clock ?? MonotonicSeconds;
        this.localized = localized ?? ((prompt, _) => prompt);
        if (random) difficulty = "hard";
        Code = code ?? MakeCode();
        Add(ownerKey, ownerName, ownerLanguage, wait: false);
    }

    public string Code { get; }
    public string OwnerKey => ownerKey;
    public string Phase => phase;
    public bool Random => random;
    public int PlayerCount => players.Count;
    public int Revision => revision;

    /// <summary>
    /// Seconds on the room's clock that a drawing or an answer is still taken after its deadline, for the
    /// network and the device to catch up. A host whose clock runs faster than real time stretches it by the
    /// same factor, so the allowance stays <see cref="Grace"/> real seconds.
    /// </summary>
    public double GraceSeconds { get; init; } = Grace;

    // How long a member's connection may be gone, in seconds on the room's clock. Each stands for a lost
    // connection's absence, real time, as the grace does: a host whose clock runs faster than real time
    // stretches them by the same factor. The match's own countdowns are game time and never stretch.

    /// <summary>Seconds the other seated players must all have been offline before a lone player's match is abandoned.</summary>
    public double AbandonAfterSeconds { get; init; } = AbandonSeconds;

    /// <summary>Seconds offline after which a lobby member is removed, and with every member offline after which the room closes.</summary>
    public double TimeoutSeconds { get; init; } = Timeout;

    /// <summary>Seconds a friends' room's host may stay offline in the lobby before the seat passes on.</summary>
    public double HostTimeoutSeconds { get; init; } = HostTimeout;

    /// <summary>The room is playing a match: drawing, answering or in a reveal.</summary>
    public bool InGame => phase is "drawing" or "answering" or "reveal";

    /// <summary>A reveal that only the players' "next" can end.</summary>
    public bool WaitingForAll => phase == "reveal" && double.IsPositiveInfinity(deadline);

    /// <summary>The answer time of this round: every drawing but one's own to link.</summary>
    public float AnswerNow => AnswerSeconds(arts.Count - 1, answerTime);

    /// <summary>Seeds the generator shared by every room, so a test or a simulation can replay its deals.</summary>
    internal static void SeedDice(int seed) => dice.Seed(seed);

    static double MonotonicSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>A fresh room code; unique only by chance, so its holder checks it against the rooms in play.</summary>
    public static string MakeCode()
    {
        Span<char> letters = stackalloc char[6];
        for (int i = 0; i < letters.Length; i++) letters[i] = CodeLetters[dice.Next(CodeLetters.Length)];
        return new string(letters);
    }

    double Now => clock();

    // Subscribers may take snapshots while they are told of a change; those snapshots must not advance
    // the room in the middle of the operation that announced.
    int announcing;

    void Announce()
    {
        revision++;
        announcing++;
        try { Changed?.Invoke(); }
        finally { announcing--; }
    }

    /// <summary>Increases the revision and raises <see cref="Changed"/> without any other change.</summary>
    public void Touch() => Announce();

    IEnumerable<Player> Everyone => players.Concat(waiting);

    /// <summary>At least one player is present and every present player satisfies the test.</summary>
    bool AllPresent(Func<Player, bool> test)
    {
        bool any = false;
        foreach (var p in players)
        {
            if (!Present(p)) continue;
            if (!test(p)) return false;
            any = true;
        }
        return any;
    }

    static bool Online(Player p) => p.online;
    static bool Present(Player p) => p.online && !p.absent;

    Art? ArtOf(Player p)
    {
        foreach (var a in arts) if (a.author == p.id) return a;
        return null;
    }

    Art? ArtById(string? artId)
    {
        foreach (var a in arts) if (a.id == artId) return a;
        return null;
    }

    Player? Find(string key) =>
        players.FirstOrDefault(p => p.key == key) ?? waiting.FirstOrDefault(p => p.key == key);
}
