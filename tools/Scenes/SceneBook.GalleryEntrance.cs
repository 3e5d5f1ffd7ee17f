/*
 * Supplies the scenes for the gallery entrance, the favourites and the achievements, each made of
 * preferences, an optional number of saved drawings and a Stage that brings the app to the wanted
 * page. Where a page depends on saved works, marks or progress, the Stage prepares those first
 * through MarkFavorites, SaveSign or ShowAchievements, because the page is opened from what is
 * stored by then. GalleryTour chains the same preparations into one timed run paced by TourShots,
 * so its steps and that table must keep the same order. ContractSign draws the mark as PNG bytes,
 * which SaveSign stores and the ending B tour uses directly.
 */
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

// The gallery entrance, the favourites and the achievements: the president's talk on an empty
// gallery, the entrance plain and with the player's mark pressed into the book and burned on the
// papers, the favourites on both spreads and enlarged, the achievements screen on an unlocked, a
// locked and a hidden achievement, and a notice on the title.
public static partial class SceneBook
{
    /// <summary>
    /// Holds no story entries. Marked repeats these three values and adds storyTimeline and story,
    /// so a change to the name or the points belongs in both. Several scenes share this one
    /// instance.
    /// </summary>
    static readonly Dictionary<string, string> Gallery = new() { ["guide"] = "1", ["name"] = "ミナ", ["points"] = "120" };
    static readonly Dictionary<string, string> Marked = new() { ["guide"] = "1", ["name"] = "ミナ", ["points"] = "120", ["storyTimeline"] = "B", ["story"] = "invite,contract" };

    /// <summary>
    /// Shared by the entrance scenes and, together with the next two arrays, spread into the tour's
    /// own Report, so a name edited here changes for the tour as well.
    /// </summary>
    static readonly string[] HubReport = ["Button あなたのネクロノミコン", "Counts", "Button お気に入りのページ", "Points", "GalleryBookPlain", "Mark", "Button 部長の話をもう一度聞く"];
    static readonly string[] FavoritesReport = ["Book", "Favorite count", "Button 拡大", "Button お気に入り", "Button 閉じる"];
    static readonly string[] AchievementsReport = ["Selected", "Total bar", "Total fill", "Detail panel", "Detail icon", "Progress bar", "Progress fill", "Description"];

    /// <summary>The seconds at which the tour's views are settled, in order (see <see cref="GalleryTour"/>).</summary>
    public static readonly (double at, string view)[] TourShots =
    [
        (1.0, "empty"), (1.5, "entrance"), (2.0, "favorites"), (3.0, "favorites-last"), (3.5, "favorites-zoom"),
        (4.0, "achievements"), (4.5, "achievements-locked"), (5.0, "achievements-hidden"), (5.5, "notice"),
    ];

    /// <summary>
    /// Builds the scene objects when called, but no Stage runs until it is invoked with an app. The
    /// tour sets no Drawings, since its first view is the empty gallery and its second step saves
    /// the works itself.
    /// </summary>
    static IEnumerable<Scene> GalleryEntranceScenes() =>
    [
        new Scene
        {
            // The times come from TourShots, so this text follows the table. The invariant culture
            // keeps the decimal point on every machine: 1.5 is written "1.5", and 1.0 becomes "1".
            Name = "gallery-tour", About = "one run through the gallery: " + string.Join(", ", TourShots.Select(t => t.view + " at " + t.at.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            Prefs = Marked, Stage = app => app.StartRoutine(GalleryTour(app)),
            Report = [.. HubReport, .. FavoritesReport, .. AchievementsReport, "Toast", "Talk"],
        },
        new Scene
        {
            Name = "gallery-empty", About = "the entrance with nothing kept yet: the president's three lines",
            Prefs = Gallery, Stage = app => app.ShowGalleryHub(),
        },
        new Scene
        {
            Name = "gallery-entrance", About = "the entrance opened from the title with twelve saved works",
            Prefs = Gallery, Drawings = 12, Stage = app => app.ShowGalleryHub(), Report = HubReport,
        },
        new Scene
        {
            Name = "gallery-returning", About = "the entrance opened again from the favourites, chapters seen",
            Prefs = Marked, Drawings = 12,
            Stage = app =>
            {
                // Goes through the favourites first so that the entrance is reached from another
                // gallery page, not from the title; swapping the two calls would end on the
                // favourites.
                app.ShowFavorites();
                app.ShowGalleryHub();
            },
            Report = HubReport,
        },
        new Scene
        {
            Name = "gallery-marked", About = "timeline B with a saved contract sign: the mark pressed into the book and burned on the papers",
            Prefs = Marked, Drawings = 12,
            Stage = app =>
            {
                // The sign has to be in the store before the entrance opens. It comes on top of
                // the twelve drawings, so thirteen works are saved here.
                SaveSign(app);
                app.ShowGalleryHub();
            },
            Report = HubReport,
        },
        new Scene
        {
            Name = "favorites", About = "three favourites: the first spread; press \"Button 次のページ\" for the second, or a picture to enlarge it",
            Prefs = Gallery, Drawings = 6,
            Stage = app =>
            {
                // Marking comes before opening, as the page is meant to show the three marks.
                MarkFavorites(app, 3);
                app.ShowFavorites();
            },
            Report = FavoritesReport,
        },
        new Scene
        {
            Name = "favorites-last", About = "three favourites opened at the second spread",
            Prefs = Gallery, Drawings = 6,
            Stage = app =>
            {
                MarkFavorites(app, 3);
                // Spreads count from zero, so 1 is the second. It is set before the page opens,
                // which shows that spread without playing a page turn.
                app.favoritesSpread = 1;
                app.ShowFavorites();
            },
            Report = FavoritesReport,
        },
        new Scene
        {
            Name = "favorites-zoom", About = "a favourite enlarged with its heart",
            Prefs = Gallery, Drawings = 6,
            Stage = app =>
            {
                // The record is kept because the enlarged view needs both the work and its
                // texture. The six drawings guarantee that index 0 exists.
                var first = MarkFavorites(app, 3)[0];
                app.ShowFavorites();
                // Runs after ShowFavorites, so that the page's textures are there to take from;
                // the first of them is paired with the first favourite.
                app.ZoomFavorite(first, app.ownedTextures[0]);
            },
            Report = FavoritesReport,
        },
        new Scene
        {
            Name = "favorites-empty", About = "the favourites with none marked",
            Prefs = Gallery, Drawings = 2, Stage = app => app.ShowFavorites(),
        },
        new Scene
        {
            Name = "achievements", About = "the achievements screen, an unlocked one selected",
            Prefs = Gallery, Drawings = 12, Stage = app => ShowAchievements(app, "ACH_PAGES_10"), Report = AchievementsReport,
        },
        new Scene
        {
            Name = "achievements-locked", About = "the achievements screen, a locked one with its progress selected",
            Prefs = Gallery, Drawings = 12, Stage = app => ShowAchievements(app, "ACH_PAGES_25"), Report = AchievementsReport,
        },
        new Scene
        {
            Name = "achievements-hidden", About = "the achievements screen, a hidden ending still locked selected",
            Prefs = Gallery, Drawings = 12, Stage = app => ShowAchievements(app, "ACH_END_B"), Report = AchievementsReport,
        },
        new Scene
        {
            Name = "achievement-notice", About = "the title announcing an achievement unlocked during a match",
            Prefs = Gallery, Drawings = 3,
            Stage = app => app.achievementNotices.Enqueue("ACH_FIVE_ADOPTED"),
            Report = ["Toast"],
        },
    ];

    // The views of the tour, each built 0.2 seconds after the previous shot (the page's intro takes 0.2, a toast's rise 0.24); the page turn before the second spread has a second.
    static System.Collections.IEnumerator GalleryTour(GameApp app)
    {
        // One step for each entry of TourShots, nine of both: step i builds the view that shot i
        // shows. Adding or moving a step means doing the same in the table.
        var steps = new Action[]
        {
            () => app.ShowGalleryHub(),
            () =>
            {
                // Ends the talk that the empty entrance started, before the gallery is filled and
                // the entrance opened again.
                app.CloseTalk();
                for (int i = 0; i < 12; i++)
                {
                    // Takes the first twelve prompts, so the directory must hold at least that
                    // many or the index throws. Each gets a different drawing number, 0 to 11.
                    var p = RoomDirectory.In("ja")[i];
                    app.store.Save(p.id, p.name, Program.Drawing(i), null, "oil", p.Variant(0), 0, "");
                }
                // Saved after the twelve drawings, so that ordering by creation leaves the sign
                // behind them and the three favourites fall on the drawings.
                SaveSign(app);
                MarkFavorites(app, 3);
                app.ShowGalleryHub();
            },
            () => app.ShowFavorites(),
            () => app.bookTurn?.Invoke(1),
            () =>
            {
                // The previous step turned to the second spread; going back to the first puts the
                // favourite about to be enlarged on the open page.
                app.favoritesSpread = 0;
                app.ShowFavorites();
                // Called for its result: nothing was saved since the first marking, so the same
                // three works come back and are simply set to true again.
                var first = MarkFavorites(app, 3)[0];
                app.ZoomFavorite(first, app.ownedTextures[0]);
            },
            () => ShowAchievements(app, "ACH_PAGES_10"),
            () => ShowAchievements(app, "ACH_PAGES_25"),
            () => ShowAchievements(app, "ACH_END_B"),
            () =>
            {
                // The title is opened before the notice is queued, so the notice belongs to the
                // title and not to the achievements page being left.
                app.ShowTitle();
                app.achievementNotices.Enqueue("ACH_FIVE_ADOPTED");
            },
        };
        // The tool runs 60 frames a second of its own clock, so frames count the time.
        int frame = 0;
        // The frame count carries on from step to step, so each due time is measured from the
        // start of the tour and waits do not add up to a drift.
        for (int i = 0; i < steps.Length; i++)
        {
            // Step 0 runs at once; step i waits until 0.2 s after shot i - 1. Step 1 is due at
            // (1.0 + 0.2) * 60 = frame 72, and step 3, the page turn, at frame 132, which leaves
            // 48 frames until its shot at 3.0 s. Rounding comes before the cast because the cast
            // alone would cut a product just under a whole number down by one frame.
            int due = i == 0 ? 0 : (int)Math.Round((TourShots[i - 1].at + 0.2) * 60);
            for (; frame < due; frame++) yield return null;
            steps[i]();
        }
    }

    /// <summary>
    /// Opens the achievements page with the given id selected, after bringing the progress up to
    /// date from the saved works and a minimum of three matches.
    /// </summary>
    static void ShowAchievements(GameApp app, string selected)
    {
        app.CheckCollectionAchievements(false);
        app.achievements!.AtLeast("matches", 3);
        app.CommitAchievements(false);
        // The selection is a position in the display order, not an id, so it is looked up after
        // the updates in the order made from the current achievements. An id that is not in the
        // list gives -1.
        app.achievementSelected = GameApp.AchievementOrder(app.achievements).FindIndex(d => d.id == selected);
        app.ShowAchievements();
    }

    // Marks the first n saved works as favourites, in the order saved, and gives their records.
    static List<ArtworkRecord> MarkFavorites(GameApp app, int n)
    {
        // createdAt is compared as text, character by character, and the id settles ties, so
        // repeated calls agree. Fewer than n works give a shorter list, and an empty store gives
        // an empty one, on which a caller's [0] would throw. ToList fixes the choice before the
        // loop starts changing records.
        var works = app.store.List().OrderBy(r => r.createdAt, StringComparer.Ordinal).ThenBy(r => r.id, StringComparer.Ordinal).Take(n).ToList();
        foreach (var w in works) app.store.SetFavorite(w, true);
        return works;
    }

    // The player's contract sign: a thick ring of ink round the red centre, with a hooked stroke in
    // its upper left so that a picture turned over shows at once.
    static void SaveSign(GameApp app)
    {
        // Filed under the contract's own prompt id, which is what sets this work apart from the
        // other drawings. First throws if the directory lacks that id.
        var prompt = RoomDirectory.In("ja").First(p => p.id == GameApp.ContractSignId);
        app.store.Save(prompt.id, prompt.name, ContractSign(), null, "oil", prompt.Variant(0), 0, "");
    }

    internal static byte[] ContractSign()
    {
        // The buffer follows the surface size, but the shapes below use fixed pixel positions
        // round (256, 256), so they do not scale with it.
        int size = PaintSurface.Size;
        var pixels = new Color32[size * size];
        var ink = new Color32(30, 22, 26, 255);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre decides the first two shapes: (431, 256) has d = 175
                // and falls in the ring, while (326, 326) has dx = dy = 70 and d of about 99, and
                // falls in the spoke.
                float dx = x - 256, dy = y - 256, d = MathF.Sqrt(dx * dx + dy * dy);
                bool ring = d > 150 && d < 200;
                // The band along the diagonal has no sign test, so it appears on both sides of the
                // centre, from the open middle out to the ring.
                bool spoke = MathF.Abs(dx - dy) < 18 && d > 60 && d < 150;
                // A block on one side only, without a mirrored partner. It runs into the ring at
                // (130, 380), where d is about 177, and sticks out of it at (70, 410), where d is
                // about 241.
                bool hook = x > 60 && x < 200 && y > 360 && y < 420;
                // Pixels outside the three shapes keep the array's zero default, so only the ink
                // is opaque.
                if (ring || spoke || hook) pixels[y * size + x] = ink;
            }
        return PaintSurface.EncodePng(pixels);
    }
}
