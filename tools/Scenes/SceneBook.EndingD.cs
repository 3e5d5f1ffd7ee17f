using System.Collections;

namespace Inkmire.Tools.Scenes;

// Ending D end to end: the invocation of the book, the push-back held from a scripted time (hold
// Space with --hold), the portrait of the president on its sheet, then the record.
public static partial class SceneBook
{
    static IEnumerator AfterFrames(int frames, Action then)
    {
        for (int i = 0; i < frames; i++) yield return null;
        then();
    }

    static IEnumerable<Scene> EndingDScenes() =>
    [
        new Scene
        {
            Name = "ending-d", About = "ending D: the closed book opening and riffling, the push-back (hold Space), the portrait sheet, the record",
            Prefs = Storied, Drawings = 12,
            Stage = app =>
            {
                StoryStage(app);
                SaveWork(app, GameApp.ContractSignId, 7);
                app.EndDInvocation(() => app.EndDPushBack(() =>
                {
                    app.storyPng = Program.Drawing(9);
                    app.ThothPortraitShow(() => app.StartRoutine(AfterFrames(240, () => app.EndDRecord(() => { }))));
                }));
            },
            Report = ["Cover", "Mark", "Veil", "Light front", "Motes", "Meeting light", "Push back light", "Portrait sheet", "Line"],
        },
    ];
}
