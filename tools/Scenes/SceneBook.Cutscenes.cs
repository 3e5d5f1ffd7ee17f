/*
 * Stages the endings' set pieces one at a time, so that each can be looked at without playing up
 * to it. A scene's Stage first calls StoryStage, which opens the gallery page and lays the story
 * layer on it, and the rest of the scene builds on that page. The records and staff rolls then
 * start the game's own routines, while the book page and the textures are placed by hand on a
 * stage from EndingStage. For the records, SaveWork first puts the drawing that the ending is
 * about into the run's store.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

// The endings' own scenes: the ending record (a new row written, ending A reached again), the book
// page with its counter, the staff roll with none and three drawings, and the generated textures:
// the seal crack, the chant ring and the push-back's lights, swirl and motes.
public static partial class SceneBook
{
    /// <summary>
    /// The chapters from invite to ruler count as seen and no ending does, so a scene that needs
    /// the trace of an ending sets it up itself, as "record-a-again" does.
    /// </summary>
    static readonly Dictionary<string, string> Storied = new() { ["guide"] = "1", ["story"] = "invite,contract,heir,key,ruler" };

    // A story stage on the gallery entrance, as the story sets it up before an ending.
    static void StoryStage(GameApp app)
    {
        // Begin has to come first: the layer below is made on app.page, which is taken to be
        // there.
        app.Begin("gallery-hub", back: false);
        app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
    }

    /// <summary>
    /// Stores a generated drawing for a prompt as if the player had drawn it; the seed picks the
    /// picture.
    /// </summary>
    static void SaveWork(GameApp app, string id, int seed)
    {
        // The name comes from the Japanese catalogue whatever language the run plays in. First
        // throws on an id the catalogue lacks, so a mistyped id stops the scene at once.
        var prompt = RoomDirectory.In("ja").First(p => p.id == id);
        app.store.Save(id, prompt.name, Program.Drawing(seed), null, "oil", prompt.Variant(0), 0, "");
    }

    static IEnumerable<Scene> CutsceneScenes() =>
    [
        new Scene
        {
            Name = "record-c", About = "ending C's record: the president's row written in, the counter, her page, the title card",
            Prefs = Storied, Drawings = 3,
            Stage = app =>
            {
                StoryStage(app);
                // The same id goes to the store and to the record run, and the work is saved
                // before the run starts.
                SaveWork(app, "ent_thoth_alhazred", 1);
                app.StartRoutine(app.RunEnding(app.EndingRecordRun("ent_thoth_alhazred", GameApp.EndCTitle, null, true, () => { }, true, null, null, false)));
            },
            Report = ["Necronomicon contents", "New row", "Pen light", "Ending counts", "Necronomicon page", "Ending title"],
        },
        new Scene
        {
            Name = "record-a-again", About = "ending A reached again after a rewind: the bare room and the way back to the title",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                SaveWork(app, "ent_elder_sign", 2);
                // Set before the call, so the record already opens as one reached again after a
                // rewind.
                app.storyRechosen = true;
                app.EndARecord(() => { });
            },
            Report = ["Button タイトルに戻る", "Necronomicon contents", "Hidden name"],
        },
        new Scene
        {
            Name = "book-page", About = "the frozen contents page of the book with the filled-page counter",
            Prefs = Storied, Drawings = 5,
            Stage = app =>
            {
                StoryStage(app);
                var stage = app.EndingStage("Ending record");
                app.EndingTocPage(stage, "ent_elder_sign");
                // The counter gets a full-page layer of its own, added after the contents page,
                // and the report finds it by this name.
                var counts = app.ui.Rect(stage, "Ending counts", 0, 0, 1440, 900);
                // The 12 is given by hand and does not follow from the scene's five drawings.
                app.EndingCounter(counts, 12);
            },
            Report = ["Necronomicon contents", "Count frame", "Button 存在"],
        },
        new Scene
        {
            Name = "roll-none", About = "the staff roll without drawings: the credits in one wide column, then the closing cards",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                app.Direct(app.StaffRollRun(false, null, true));
            },
            Report = ["Credits viewport", "Closing mark"],
        },
        new Scene
        {
            Name = "roll-three", About = "the staff roll with three drawings on parchment beside the credits",
            Prefs = Storied, Drawings = 3,
            Stage = app =>
            {
                StoryStage(app);
                // The same call as in "roll-none"; the two setups differ only in the drawings the
                // profile holds.
                app.Direct(app.StaffRollRun(false, null, true));
            },
            Report = ["Credits viewport", "Parchment", "Artwork", "Closing mark"],
        },
        new Scene
        {
            Name = "seal-crack", About = "the seal crack texture (crack red, depth green, glow blue) on a dark stage",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                var stage = app.EndingStage("Crack stage");
                // Centred on the 1440 by 900 stage: 464 + 512 / 2 = 720 across, and 150 + 599 / 2
                // = 449.5 down.
                app.EndingImage(stage, "Seal cracks", GameApp.SealCrackTexture(), 464, 150, 512, 599);
            },
            Report = ["Seal cracks"],
        },
        new Scene
        {
            Name = "chant-ring", About = "ending B's ring of chant glyphs, generated",
            Prefs = Storied, Missing = ["UI/ChantRing"],
            Stage = app =>
            {
                StoryStage(app);
                var stage = app.EndingStage("Ring stage");
                // Also centred: 430 + 290 = 720 and 160 + 290 = 450. Missing names the ring's
                // picture, so that the generated one is shown.
                app.EndingImage(stage, "Chant ring", app.ChantRing(), 430, 160, 580, 580);
            },
            Report = ["Chant ring"],
        },
        new Scene
        {
            Name = "push-back-lights", About = "the push-back's gold, red and fog lights, a flattened swirl and a field of motes",
            Prefs = Storied, Missing = ["UI/PushBackGlow"],
            Stage = app =>
            {
                StoryStage(app);
                var stage = app.EndingStage("Push-back stage");
                app.PushBackLight(stage, "Gold light", 360, 450, 220, GameApp.PushBackGold);
                app.PushBackLight(stage, "Red light", 1080, 450, 260, GameApp.PushBackRed.WithAlpha(0.8f));
                var fog = app.PushBackLight(stage, "Fog", 720, 760, 100, GameApp.PushBackFog);
                // The fog is made like the round lights and only then placed anew, 500 by 90,
                // which flattens it into a bank.
                GameApp.PushBackPlace(fog, 720, 780, 500, 90);
                app.PushBackSwirl(stage, "Swirl", app.PushBackTexture("UI/PushBackSwirl"), 720, 300, 360, 0.4f, Color.White.WithAlpha(0.7f));
                var field = app.ui.Rect(stage, "Motes", 0, 0, 1440, 900).AddComponent<PushBackMoteField>();
                // The field is prepared for as many motes as the loop below sets, so the two 2800s
                // must change together.
                field.Prepare(app.PushBackGlowTexture(), 2800);
                // A fixed seed, to scatter the motes alike in every run.
                var rnd = new SceneRandom(11);
                for (int i = 0; i < 2800; i++)
                {
                    // Even motes go left in rose (x 80 to 680), odd ones right in sky (x 760 to
                    // 1360), 1400 to a side, with a gap of 80 around the middle at 720.
                    bool left = i % 2 == 0;
                    var c = left ? GameApp.PushBackRose : GameApp.PushBackSky;
                    field.Set(i, new Vector2(rnd.Range(left ? 80 : 760, left ? 680 : 1360), rnd.Range(120, 820)), rnd.Range(2, 7), c.WithAlpha(rnd.Range(0.3f, 0.9f)));
                }
                // Called once after the loop, so that one redraw takes in the whole field.
                field.SetVerticesDirty();
            },
            Report = ["Gold light", "Red light", "Fog", "Swirl"],
        },
    ];
}
