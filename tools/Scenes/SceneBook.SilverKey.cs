using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

// The silver key and ending A's scenes: the key lifting off its sheet, the rewind, the true-form
// reveal in full and brief, the refusal rewritten, and ending A from the threat to the aftermath.
public static partial class SceneBook
{
    static IEnumerable<Scene> SilverKeyScenes() =>
    [
        new Scene
        {
            Name = "key-lift", About = "the fresh silver key on its sheet beside the president, lifting off as metal with motes",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                app.storyPng = Program.Drawing(5);
                app.KeyLift(() => { });
            },
            Report = ["Key page", "Key sheet", "Key metal"],
        },
        new Scene
        {
            Name = "rewind", About = "the stored silver key lifting, spinning away and the darkness closing",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                SaveWork(app, "ent_silver_key", 5);
                app.Direct(app.RewindKeyRun());
            },
            Report = ["Rewinding key", "Rewind darkness"],
        },
        new Scene
        {
            Name = "true-reveal", About = "the full true-form reveal: the throbs with red rims, the flash, the true form",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                app.TrueReveal(() => { }, MusicPlayer.Pool.StoryTrue, "tentacle", true, false);
            },
            Report = ["Reveal", "Reveal dark"],
        },
        new Scene
        {
            Name = "true-reveal-brief", About = "the brief reveal flickering through a glitch",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                app.TrueReveal(() => { }, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
            },
            Report = ["Reveal"],
        },
        new Scene
        {
            Name = "rewrite", About = "the refusal rewritten in red as agreeing after her eyes' cut-in",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                app.ShowRiggedChoice(() => { }, true);
            },
            Report = ["Button 協力しない"],
        },
        new Scene
        {
            Name = "ending-a", About = "ending A from the threat: the red haze, the cast sign, the binding halo, the break and its cracks",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                app.storyPng = Program.Drawing(2);
                app.StartRoutine(EndingA(app));
            },
            Report = ["Seal"],
        },
    ];

    // The threat's two lines, the cast, the binding over her portrait, then the break; each scene
    // runner of its own, as the chapter starts them, paced by a plain routine beside them.
    static System.Collections.IEnumerator EndingA(GameApp app)
    {
        var talk = app.ui.Rect(app.talkLayer!, "Talk", 0, 0, 1440, 900);
        app.SealThreat(talk);
        yield return app.Hold(1.5f);
        app.SealThreat(talk);
        yield return app.Hold(1f);
        bool cast = false;
        app.SealCast(() => cast = true);
        while (!cast) yield return null;
        app.PlaceSpeaker(talk, GameApp.TalkBottom);
        app.SealBind(talk);
        yield return app.Hold(2f);
        app.SealBreak(() => { });
    }
}
