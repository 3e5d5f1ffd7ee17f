using System.Text.Json;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The application's side of the achievements: the progress record kept in "achievementsV1", the
// collection and story counters fed from the saved works and the chapters seen, the room states
// handed to the record's own rules, one notice at a time on quiet screens, and the achievements
// screen. What each achievement asks for is the catalogue's.
public sealed partial class GameApp
{
    /// <summary>The preference holding the progress record as JSON.</summary>
    public const string AchievementsKey = "achievementsV1";

    /// <summary>The achievement progress in memory, read on first use; none is read yet.</summary>
    public AchievementProgress? achievements;

    /// <summary>The stored text last read or written, so that a commit writes only a change.</summary>
    public string? achievementsJson;

    /// <summary>Ids of achievements unlocked and not yet announced, oldest first.</summary>
    public Queue<string> achievementNotices = new();

    /// <summary>The position selected on the achievements screen, kept while the application runs.</summary>
    public int achievementSelected;

    /// <summary>Whether the checks and notices run: not in a self-check run with a store of its own, nor in the two-instance test mode.</summary>
    public static bool AchievementsAllowed => RuntimeQA.StorePath == null && !LocalDualPlay.Enabled;

    /// <summary>Forgets the achievements held in memory (the full reset erased what was stored).</summary>
    public void ForgetAchievements()
    {
        achievements = null;
        achievementsJson = null;
        achievementNotices.Clear();
        achievementSelected = 0;
    }

    /// <summary>Reads the record once; an empty, malformed or null text starts a new one.</summary>
    public void LoadAchievements()
    {
        if (achievements != null) return;
        achievementsJson = Pref(AchievementsKey);
        achievements = ReadAchievements(achievementsJson);
    }

    /// <summary>The record a stored text holds; a new empty one for an empty, malformed or null text.</summary>
    public static AchievementProgress ReadAchievements(string? json)
    {
        if (string.IsNullOrEmpty(json)) return new AchievementProgress();
        try
        {
            return RecordJson.Read<AchievementProgress>(json) ?? new AchievementProgress();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
        {
            return new AchievementProgress();
        }
    }

    /// <summary>Unlocks what the counters reached, queues their notices when asked, stores a changed record and hands the unlocked list to the store client.</summary>
    public void CommitAchievements(bool notify)
    {
        LoadAchievements();
        var fresh = achievements!.Evaluate();
        if (notify)
            foreach (var id in fresh) achievementNotices.Enqueue(id);
        var json = RecordJson.Write(achievements);
        if (json != achievementsJson)
        {
            SetPref(AchievementsKey, json);
            achievementsJson = json;
        }
        SteamRooms.Instance?.QueueAchievements([.. achievements.unlocked]);
    }

    /// <summary>Raises the collection and story counters from the saved works and the chapters seen, then commits.</summary>
    public void CheckCollectionAchievements(bool notify)
    {
        if (!AchievementsAllowed) return;
        LoadAchievements();
        List<ArtworkRecord>? saved = null;
        try
        {
            saved = store.List();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        if (saved != null)
        {
            achievements!.AtLeast("pages", FilledPages(saved).Count);
            int variants = 0;
            foreach (var group in GalleryWorks(saved).GroupBy(w => w.creatureId, StringComparer.Ordinal))
                variants = Math.Max(variants, group.Select(ArtworkStore.VariantOf).Distinct().Count());
            achievements.AtLeast("variants", variants);
        }
        foreach (var letter in "ABCD")
            if (Seen("end" + letter)) achievements!.AtLeast("end" + letter, 1);
        CommitAchievements(notify);
    }

    /// <summary>A state entering the drawing phase: the record remembers the player's drawing and the order; then commits with notices.</summary>
    public void CheckDrawingAchievements(RoomState s)
    {
        if (!AchievementsAllowed) return;
        LoadAchievements();
        achievements!.Drawing(s);
        CommitAchievements(true);
    }

    /// <summary>A state entering the reveal: counts the player's drawing; an adopted one may also fill a page, so the collection is checked too.</summary>
    public void CheckRoundAchievements(RoomState s)
    {
        if (!AchievementsAllowed) return;
        LoadAchievements();
        achievements!.Reveal(s);
        if (s.arts?.Any(a => a is { mine: true, adopted: true }) == true) CheckCollectionAchievements(true);
        else CommitAchievements(true);
    }

    /// <summary>The results board: counts a match played to its end; then commits with notices.</summary>
    public void CheckMatchAchievements(RoomState s)
    {
        if (!AchievementsAllowed) return;
        LoadAchievements();
        achievements!.Complete(s);
        CommitAchievements(true);
    }

    /// <summary>Whether achievement notices may show on a screen: the title, the achievements, the points page, the book and the gallery entrance.</summary>
    public static bool QuietScreen(string id) =>
        id is "title" or "achievements" or "results-points" or "practice" || id.StartsWith("gallery", StringComparison.Ordinal);

    /// <summary>Once a frame: shows the oldest queued notice, on a quiet screen with no talk, confirmation or toast open.</summary>
    public void AchievementNotice()
    {
        if (!AchievementsAllowed || achievementNotices.Count == 0 || root == null) return;
        if (talk is { IsDestroyed: false } || confirmation is { IsDestroyed: false } || toast is { IsDestroyed: false }) return;
        if (!QuietScreen(screen)) return;
        if (AchievementNamed(achievementNotices.Dequeue()) is not { } d) return;
        Notice(Loc.F("実績解除：{0}", Loc.T(d.title)), error: false);
    }

    // A lookup of its own: a lambda over the id in the method above would cost its closure on every frame's call.
    static AchievementDefinition? AchievementNamed(string id)
    {
        foreach (var a in AchievementCatalog.All)
            if (a.id == id) return a;
        return null;
    }

    /// <summary>The icon of an achievement: hidden wins over done; null when the picture is missing.</summary>
    public Texture? AchievementIcon(AchievementDefinition d, bool done, bool hidden) =>
        Picture("Achievements/" + (hidden ? "HIDDEN" : d.id + (done ? "_ACHIEVED" : "_UNACHIEVED")));

    /// <summary>The catalogue in screen order: hidden achievements not yet unlocked last, the rest in catalogue order.</summary>
    public static List<AchievementDefinition> AchievementOrder(AchievementProgress progress) =>
        [.. AchievementCatalog.All.OrderBy(d => d.hidden && !progress.Has(d.id) ? 1 : 0)];

    /// <summary>The achievements screen: the grid of icons, the total, and the selected achievement's detail.</summary>
    public void ShowAchievements()
    {
        LoadAchievements();
        var progress = achievements!;
        Begin("achievements", "実績", titleWidth: 1080);
        var order = AchievementOrder(progress);
        achievementSelected = Math.Clamp(achievementSelected, 0, order.Count - 1);

        float g = P(16f, 12f), cell = 104;
        float W = 7 * cell + 6 * g, L = P(80f, 60f), T = P(236f, 220f);
        float P0 = L + W + P(44f, 36f);
        float R = 1440 - P(80f, 60f) - P0;

        int unlocked = AchievementCatalog.All.Count(d => progress.Has(d.id));
        int total = AchievementCatalog.All.Count;
        // On the phone the back button comes down to the counter's row: the counter ends left of it.
        float counterW = GameUI.Phone ? MathF.Min(R, 1184 - 16 - P0) : R;
        ui.Label(page!, unlocked.ToString(Invariant) + " / " + total.ToString(Invariant), P0, T - P(90f, 100f), counterW, 46,
            P(30, 38), GameUI.Cream, TextAnchor.MiddleRight, ui.Latin).Element.Name = "Total";
        ui.Box(page!, "Total bar", P0, T - P(38f, 44f), R, 10, Faint(0.18f));
        ui.Box(page!, "Total fill", P0, T - P(38f, 44f), R * unlocked / total, 10, GameUI.Stamp);

        int rows = (order.Count + 6) / 7;
        float G = rows * cell + (rows - 1) * g;
        var content = ui.Scroll(page!, L - 8, T - 8, W + 16, MathF.Min(G + 16, 880 - T), G + 16);
        for (int i = 0; i < order.Count; i++)
        {
            var d = order[i];
            bool done = progress.Has(d.id);
            float x = (g + cell) * (i % 7) + 8, y = (g + cell) * (i / 7) + 8;
            if (i == achievementSelected) ui.Box(content, "Selected", x - 6, y - 6, cell + 12, cell + 12, GameUI.Stamp);
            int index = i;
            var icon = ui.Rect(content, "Button " + d.id, x, y, cell, cell).AddComponent<RawImage>();
            ShowIcon(icon, AchievementIcon(d, done, d.hidden && !done));
            icon.RaycastTarget = true;
            ui.Wire(icon.Element, icon, () =>
            {
                MusicPlayer.Instance?.Effect("button", 0.04f);
                achievementSelected = index;
                ShowAchievements();
            });
        }

        var chosen = order[achievementSelected];
        bool got = progress.Has(chosen.id);
        bool concealed = chosen.hidden && !got;
        float H = MathF.Max(G, P(520f, 600f));
        ui.Box(page!, "Detail panel", P0, T, R, H, new Color(0.03f, 0.08f, 0.09f, 0.72f));
        foreach (var (x, y, w, h) in new[] { (P0, T, R, 2f), (P0, T + H - 2, R, 2f), (P0, T, 2f, H), (P0 + R - 2, T, 2f, H) })
            ui.Box(page!, "Detail line", x, y, w, h, Faint(0.16f));
        float D = P(180f, 170f);
        var big = ui.Rect(page!, "Detail icon", P0 + (R - D) / 2, T + 30, D, D).AddComponent<RawImage>();
        ShowIcon(big, AchievementIcon(chosen, got, concealed));
        big.RaycastTarget = false;

        var colour = got ? GameUI.Cream : GameUI.Muted;
        float titleTop = T + 30 + D + 16;
        var title = ui.Label(page!, concealed ? Unknown : chosen.title, P0 + 30, titleTop, R - 60, P(56f, 64f), P(34, 40), colour, TextAnchor.MiddleCenter);
        ui.Fit(title, P(22, 28));
        if (concealed) return;

        float B = T + H - P(80f, 96f);
        float descTop = titleTop + P(64f, 72f);
        var description = ui.Label(page!, "", P0 + 30, descTop, R - 60, MathF.Max(0, B - 12 - descTop), P(22, 30), colour, TextAnchor.UpperCenter, ui.Book);
        description.Text = TalkLines.Text(chosen.description, "achievement");
        description.LineSpacing = 1.1f;
        description.HorizontalOverflow = HorizontalWrapMode.Overflow;
        description.Element.Name = "Description";

        if (got)
        {
            ui.Label(page!, "解除済み", P0 + 30, B, R - 60, P(50f, 60f), P(28, 36), GameUI.Cream, TextAnchor.MiddleCenter);
            return;
        }
        int v = Math.Min(progress.Value(chosen.metric), chosen.target);
        ui.Label(page!, v.ToString(Invariant) + " / " + chosen.target.ToString(Invariant), P0 + 30, B - 8, R - 60, P(42f, 50f),
            P(28, 36), GameUI.Muted, TextAnchor.MiddleRight, ui.Latin);
        ui.Box(page!, "Progress bar", P0 + 30, B + P(42f, 50f), R - 60, 10, Faint(0.18f));
        ui.Box(page!, "Progress fill", P0 + 30, B + P(42f, 50f), (R - 60) * v / chosen.target, 10, GameUI.Cream);
    }

    // A missing icon leaves its place blank (a raw image without a texture would draw white).
    static void ShowIcon(RawImage image, Texture? icon)
    {
        image.Texture = icon;
        if (icon == null) image.Color = Color.Clear;
    }

    static readonly System.Globalization.CultureInfo Invariant = System.Globalization.CultureInfo.InvariantCulture;
}
