using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the gallery and the achievements land.
public sealed partial class GameApp
{
    /// <summary>The achievement progress in memory, read on first use; none is read yet.</summary>
    public AchievementProgress? achievements;

    /// <summary>The stored text <see cref="achievements"/> was read from.</summary>
    public string? achievementsJson;

    /// <summary>Titles of unlocked achievements waiting to be announced.</summary>
    public Queue<string> achievementNotices = new();

    /// <summary>The entry selected on the achievements screen.</summary>
    public int achievementSelected;

    /// <summary>Forgets the achievements held in memory (the full reset erased what was stored).</summary>
    public void ForgetAchievements()
    {
        achievements = null;
        achievementsJson = null;
        achievementNotices.Clear();
        achievementSelected = 0;
    }

    /// <summary>Re-checks the collection achievements; none are counted yet.</summary>
    public void CheckCollectionAchievements(bool notify) { }

    /// <summary>Checks the achievements of a finished match; none are counted yet.</summary>
    public void CheckMatchAchievements(RoomState s) { }

    /// <summary>Checks the achievements of a new drawing phase; none are counted yet.</summary>
    public void CheckDrawingAchievements(RoomState s) { }

    /// <summary>Checks the achievements of a reveal; none are counted yet.</summary>
    public void CheckRoundAchievements(RoomState s) { }

    /// <summary>Shows a queued achievement notice; none are queued yet.</summary>
    public void AchievementNotice() { }

    /// <summary>The gallery entrance; the stand-in shows its heading only.</summary>
    public void ShowGalleryHub() => Begin("gallery-hub", "ギャラリー");

    /// <summary>
    /// The heading of a story page: a stand-in with its number and name only, until the special
    /// headings land (no summary, no message picture).
    /// </summary>
    public void SpecialHeading(Element parent, DrawPrompt entry, float lx, float lw, float top)
    {
        var number = ui.Label(parent, "", lx, top, 200, P(30f, 36f), P(24, 28), GameUI.PaperMuted, TextAnchor.MiddleLeft, ui.Latin);
        number.Element.Name = "Number";
        number.Text = GalleryNumber(entry).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        var name = ui.NameLabel(parent, entry.name, lx, top + P(30f, 36f), lw, P(64f, 76f), P(44, 46), GameUI.PaperInk, GameUI.PaperMuted, TextAnchor.MiddleLeft);
        ui.Underline(parent, name, lx - 6, top + P(30f, 36f) + P(64f, 76f) + 2, GameUI.Stamp);
    }

    /// <summary>Whether the player's contract mark lies on the book; a stand-in: never before the entrance's mark lands.</summary>
    public bool MarkActive => false;

    /// <summary>The achievements screen; the stand-in shows its heading only.</summary>
    public void ShowAchievements() => Begin("achievements", "実績");
}
