using Inkmire.Core;

namespace Inkmire;

// Story progress: the ten chapters and their titles, the five preferences the story keeps, and the
// pure rules that decide which chapter is due, whether the hint is due and whether the story wants
// the ancestor's page drawn in online play.
public sealed partial class GameApp
{
    /// <summary>The chapters with their titles, in story order (the replay list shows them so).</summary>
    public static readonly (string id, string title)[] StoryTitles =
    [
        ("invite", "ギャラリーへの招待"),
        ("contract", "ネクロノミコンという契約書"),
        ("heir", "トース・アルハザード"),
        ("key", "銀の鍵"),
        ("ruler", "トースの計画"),
        ("endA", "END A\u3000つかの間の平穏"),
        ("endB", "END B\u3000新たなる支配者"),
        ("keyuse", "銀の鍵の具現化"),
        ("endC", "END C\u3000取り戻した日常"),
        ("endD", "END D\u3000永遠の支配者"),
    ];

    /// <summary>The creature ids of the story's own book pages; the last is the president's.</summary>
    public static readonly string[] StoryPages = ["ent_silver_key", "ent_elder_sign", "ent_contract_sign", "ent_thoth_alhazred"];

    /// <summary>The page of the president herself, which the story's page count leaves out.</summary>
    public const string ThothPage = "ent_thoth_alhazred";

    /// <summary>The chapter the player put off; not offered again while they move inside the gallery.</summary>
    public string? deferredStory;

    /// <summary>Whether the story runs: always, except in a self-check run, which tours it only when asked.</summary>
    public static bool StoryOn => RuntimeQA.StorePath == null || RuntimeQA.StoryTour;

    /// <summary>The chapters seen (the preference set "story").</summary>
    public HashSet<string> StorySeen => PrefSet("story");

    /// <summary>Marks a chapter seen.</summary>
    public void SeeStory(string id) => AddPrefSet("story", id);

    /// <summary>The story's timeline: "A", "B", or empty before the first ending (the preference "storyTimeline").</summary>
    public string Timeline
    {
        get => Pref("storyTimeline");
        set => SetPref("storyTimeline", value ?? "");
    }

    /// <summary>Whether ending C or D has been seen, so the president's own page is shown.</summary>
    public bool ThothShown => Seen("endC") || Seen("endD");

    /// <summary>The chapter due for the filled pages (read from the stores when null), or null.</summary>
    public string? PendingStory(HashSet<string>? filled = null)
    {
        var seen = StorySeen;
        return DueChapter(StoryCount(filled ?? FilledPages()), prompts.Length, seen, Timeline);
    }

    /// <summary>
    /// The due chapter for <paramref name="count"/> filled pages of <paramref name="prompts"/>: each
    /// chapter waits for the one before it and its threshold, then the silver key's chapter, then
    /// the final ending of the current timeline once the book lacks at most one page.
    /// </summary>
    public static string? DueChapter(int count, int prompts, IReadOnlySet<string> seen, string timeline)
    {
        if (!seen.Contains("invite")) return count > 0 ? "invite" : null;
        if (!seen.Contains("contract")) return count >= 25 ? "contract" : null;
        if (!seen.Contains("heir")) return count >= 50 ? "heir" : null;
        if (!seen.Contains("key")) return count >= 75 ? "key" : null;
        if (!seen.Contains("ruler")) return count >= 100 ? "ruler" : null;
        if (!seen.Contains("keyuse")) return "keyuse";
        if (count >= prompts - 1 && seen.Contains("endA") && seen.Contains("endB"))
        {
            if (timeline == "A" && !seen.Contains("endC")) return "endC";
            if (timeline == "B" && !seen.Contains("endD")) return "endD";
        }
        return null;
    }

    /// <summary>Whether the hint is due: the book lacks at most two pages, one of the first endings is seen but not the other, and the hint was not given.</summary>
    public bool StoryHinting(HashSet<string> filled) =>
        HintDue(StoryCount(filled), prompts.Length, StorySeen, PrefSet("storyCalled"));

    /// <inheritdoc cref="StoryHinting"/>
    public static bool HintDue(int count, int prompts, IReadOnlySet<string> seen, IReadOnlySet<string> called) =>
        count >= prompts - 2 && (seen.Contains("endA") != seen.Contains("endB")) && !called.Contains("hint");

    /// <summary>The silver key's chapter on timeline A starts without a question.</summary>
    public bool KeyUseAlone(string? id) => id == "keyuse" && Timeline == "A";

    /// <summary>
    /// Whether online play should deal the ancestor's page: the contract chapter is seen, the
    /// ancestor's page is not filled, and the player did not pass it by in a first round.
    /// </summary>
    public bool WantAncestor() =>
        Seen("contract") && !FilledPages().Contains("ent_abdul_alhazred") && Pref("ancestorSkip") != "1";

    /// <summary>
    /// Notes a first-round reveal: when the player's own drawing there was of the ancestor and was
    /// not adopted, online play stops asking for the ancestor; any other first round asks again.
    /// </summary>
    public void NoteAncestor(RoomState s)
    {
        if (s.round != 1 || s.arts == null) return;
        var own = s.arts.FirstOrDefault(a => a.mine);
        if (own == null) return;
        SetPref("ancestorSkip", own.creatureId == "ent_abdul_alhazred" && !own.adopted ? "1" : "");
    }
}
