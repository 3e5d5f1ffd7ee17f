/*
 * Builds the scenes of the creature book by driving the running application. Contents and Creature
 * do no work themselves: they return a delegate that, once run as a scene's Stage, seeds the
 * artwork store through SeedBook, then sets or passes the page to open and shows it. Seeding comes
 * first so that the works exist when the page is built. The two drawing prompt scenes open their
 * prompt directly and seed no works. All scenes start from the same BookPrefs, written to the
 * profile before start-up.
 */
using Inkmire.Core;

namespace Inkmire.Tools.Scenes;

// The creature book from seeded profiles: the contents of the beings and of the special pages, a
// creature page with four works and one without any, a story page, a turn and the cover opening,
// the unlock dialog with and without the points, and the drawing prompt with and without the choice.
public static partial class SceneBook
{
    /// <summary>
    /// One dictionary shared by the book scenes, so a change here moves all of them. The opened
    /// story page and the unlocked creature are the ones that book-story-page and
    /// book-creature-empty open by id.
    /// </summary>
    static readonly Dictionary<string, string> BookPrefs = new()
    {
        ["guide"] = "1",
        ["points"] = "120",
        ["storyOpened"] = GameApp.SilverKeyId,
        ["unlocked"] = "ent_brine_choir/0",
    };

    /// <summary>
    /// The common part of the reports, which scenes extend by spreading it. It may name elements a
    /// page lacks, such as a button for a previous page: a name without an active element prints no
    /// line.
    /// </summary>
    static readonly string[] BookReport =
    [
        "Book", "Button 存在", "Button 特殊", "Points", "Button 閉じる", "Button 次のページ", "Button 前のページ", "Heading",
    ];

    // The beings in book order, and the drawings the scenes seed: four works of the first being's
    // first description, one of two more beings, and one of the silver key.
    static DrawPrompt[] Beings(GameApp app) => [.. app.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == "存在")];

    /// <summary>
    /// Saves eight works and reaches up to index 5, so the book must have at least six beings; the
    /// silver key must be among the prompts, or First throws.
    /// </summary>
    static void SeedBook(GameApp app)
    {
        var beings = Beings(app);
        int seed = 0;
        // The counter is shared by the calls, so the works get drawings 0 to 7 in call order and
        // no two look alike. The description text and its variant index are stored together and
        // come from the same argument.
        void Save(DrawPrompt p, int variant, string mode) =>
            app.store.Save(p.id, p.name, Program.Drawing(seed++), null, mode, p.Variant(variant), variant, "");
        for (int i = 0; i < 4; i++) Save(beings[0], 0, "oil");
        // Belongs to the second description of the same being, so the first description keeps
        // exactly the four works of the loop.
        Save(beings[0], 1, "shapes");
        Save(beings[3], 0, "oil");
        Save(beings[5], 2, "oil");
        Save(app.prompts.First(p => p.id == GameApp.SilverKeyId), 0, "oil");
    }

    /// <summary>
    /// The scenes pass kind 0 for the beings and 5 for the special pages; motion stays 0 except for
    /// the opening cover, which passes 2.
    /// </summary>
    static Action<GameApp> Contents(int kind, int spread, int motion = 0) => app =>
    {
        SeedBook(app);
        app.galleryToc = true;
        app.galleryKind = kind;
        app.galleryTocPage = spread;
        app.bookMotion = motion;
        // Comes last, after the fields above have chosen the kind, the spread and the motion.
        app.ShowPracticeList();
    };

    /// <summary>
    /// The id is a function because the book order is known only from the running application. A
    /// scene that names no variant passes -1 on to OpenCreature; the optional last step runs once
    /// the page is open, which lets book-unlock put its dialog over it.
    /// </summary>
    static Action<GameApp> Creature(Func<GameApp, string> id, int variant = -1, Action<GameApp>? then = null) => app =>
    {
        SeedBook(app);
        app.OpenCreature(id(app), variant);
        then?.Invoke(app);
    };

    static IEnumerable<Scene> BookScenes() =>
    [
        new Scene
        {
            Name = "book-contents", About = "the contents of the beings: open rows, locked rows, the counter and the points",
            Prefs = BookPrefs, Stage = Contents(0, 0), Report = BookReport,
        },
        new Scene
        {
            Name = "book-special", About = "the contents of the special kind: the story's pages, one opened, the others unknown",
            Prefs = BookPrefs, Stage = Contents(5, 0), Report = BookReport,
        },
        new Scene
        {
            Name = "book-turn", About = "the contents; press \"Button 次のページ\" to turn to the next spread",
            Prefs = BookPrefs, Stage = Contents(0, 0), Report = [.. BookReport, "Page turn", "Leaf", "Leaf back", "Rest"],
        },
        new Scene
        {
            Name = "book-open", About = "the book opening from the entrance: the cover swings onto the spine, the first page unfolds",
            Prefs = BookPrefs, Stage = Contents(0, 0, 2), Report = [.. BookReport, "Cover", "Inside"],
        },
        new Scene
        {
            Name = "book-creature", About = "a creature page with four works of its first description; press \"Button 挿絵を替える\" to switch",
            Prefs = BookPrefs, Stage = Creature(app => Beings(app)[0].id, 0),
            Report = [.. BookReport, "Summary", "Description", "Counter", "Date", "Button 描く", "Button 削除", "Button お気に入り", "Button 目次", "Locked 3", "Button 1"],
        },
        new Scene
        {
            Name = "book-creature-empty", About = "a bought creature without a drawing: the empty frame with the draw button in it",
            Prefs = BookPrefs, Stage = Creature(_ => "ent_brine_choir"),
            Report = [.. BookReport, "Empty", "Button 描く", "Description", "Locked 2"],
        },
        new Scene
        {
            Name = "book-story-page", About = "the silver key's page, opened by the story, with its one work",
            Prefs = BookPrefs, Stage = Creature(_ => GameApp.SilverKeyId),
            Report = [.. BookReport, "Button お気に入り"],
        },
        new Scene
        {
            Name = "book-unlock", About = "the dialog buying a creature's second description, with points enough",
            Prefs = BookPrefs,
            Stage = Creature(app => Beings(app)[3].id, 0, app => app.UnlockConfirm(Loc.F("描写文 {0} を解放しますか？", 2), GameApp.VariantUnlockCost, Beings(app)[3].id, 1)),
            Report = ["Dialog", "Ground", "Points line", "Button やめる"],
        },
        new Scene
        {
            Name = "book-unlock-short", About = "the dialog buying a locked creature with too few points: both warnings, the pay button disabled",
            Prefs = BookPrefs,
            Stage = Contents(0, 0, 0) + (app =>
            {
                // The two delegates joined by + run in order, so the contents are seeded and shown
                // before this part. Index 2 is a being for which SeedBook saves no work; it uses
                // 0, 3 and 5.
                var e = Beings(app)[2];
                // Halves the 120 points of BookPrefs in the running application only, leaving the
                // shared dictionary as it is, and does so before the dialog is opened.
                app.Points = 60;
                // The last argument is a variant index counted from zero: 0 here is the first
                // description, while book-unlock passes 1 and shows the number 2 in its question.
                app.UnlockConfirm(Loc.F("{0}を解放しますか？", GameApp.ShortName(e.name)), GameApp.CreatureUnlockCost, e.id, 0);
            }),
            Report = ["Dialog", "Ground", "Points line", "Button やめる"],
        },
        new Scene
        {
            Name = "book-prompt", About = "the drawing prompt of a being with the mode choice",
            Prefs = BookPrefs, Stage = app => app.ShowGalleryPrompt(Beings(app)[0].Pick(1)),
            Report = ["Button クレヨン", "Button 図形", "Button 描き始める", "Button 戻る"],
        },
        new Scene
        {
            Name = "book-prompt-story", About = "the drawing prompt of a story page: crayon only, the start button centred",
            Prefs = BookPrefs, Stage = app => app.ShowGalleryPrompt(app.prompts.First(p => p.id == GameApp.ElderSignId).Pick(0)),
            Report = ["Button 描き始める", "Button 戻る"],
        },
    ];
}
