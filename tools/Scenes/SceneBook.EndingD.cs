using System.Collections;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

// Ending D end to end: the invocation of the book, the push-back held with Space from a scripted time
// (0.8 s after the hold area appears, until the charge is full), 1.5 s of the calm sea under the
// fading flash, the portrait of the president on its sheet for 4 s, then the record. "ending-d-hold"
// starts at the push-back, for the line bar and the portrait in every layout and language.
public static partial class SceneBook
{
    /// <summary>Frames between the hold area's appearance and Space going down.</summary>
    public const int EndingDHoldDelay = 48;

    static IEnumerator AfterFrames(int frames, Action then)
    {
        for (int i = 0; i < frames; i++) yield return null;
        then();
    }

    // Holds Space once the hold area has stood for a while, and lets go once the charge has taken it away.
    static IEnumerator HoldSpaceThroughPushBack(GameApp app)
    {
        while (app.canvas.Element.FindActive("Button 押し返す") == null) yield return null;
        for (int i = 0; i < EndingDHoldDelay; i++) yield return null;
        Input.State.Press(Key.Space);
        while (app.canvas.Element.FindActive("Button 押し返す") != null) yield return null;
        Input.State.Release(Key.Space);
    }

    static void PushBackOnward(GameApp app)
    {
        app.StartRoutine(HoldSpaceThroughPushBack(app));
        app.EndDPushBack(() => app.StartRoutine(AfterFrames(90, () =>
        {
            app.storyPng = Program.Drawing(9);
            app.ThothPortraitShow(() => app.StartRoutine(AfterFrames(240, () => app.EndDRecord(() => { }))));
        })));
    }

    static readonly string[] EndingDReport =
        ["Cover", "Mark", "Veil", "Light front", "Motes", "Meeting light", "Hold cue", "Button 押し返す", "Push back light", "Calm sea",
         "Portrait sheet", "Line", "Line shade"];

    static IEnumerable<Scene> EndingDScenes() =>
    [
        new Scene
        {
            Name = "ending-d", About = "ending D: the closed book opening and riffling, the push-back held with Space, the calm sea, the portrait sheet, the record",
            Prefs = Storied, Drawings = 12,
            Stage = app =>
            {
                StoryStage(app);
                SaveWork(app, GameApp.ContractSignId, 7);
                app.EndDInvocation(() => PushBackOnward(app));
            },
            Report = EndingDReport,
        },
        new Scene
        {
            Name = "ending-d-hold", About = "ending D from the push-back on: the storm, the hold with Space, the burst, the calm sea, the portrait sheet",
            Prefs = Storied,
            Stage = app =>
            {
                StoryStage(app);
                SaveWork(app, GameApp.ContractSignId, 7);
                PushBackOnward(app);
            },
            Report = EndingDReport,
        },
    ];
}
