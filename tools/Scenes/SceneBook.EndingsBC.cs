using System.Collections;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

// Endings B and C as the chapters play them: the unmarked book and the carved mark, the ritual
// narration turning its pages, and ending C from the domination to the revert, the player's
// drawing of her standing in for the drawing screen.
public static partial class SceneBook
{
    static readonly Dictionary<string, string> EndingPrefs = new()
    {
        ["guide"] = "1", ["name"] = "ミナ", ["story"] = "invite,contract,heir,key,ruler,endA,keyuse",
    };

    static int BeatWith(GameApp.Beat[] beats, Action<Element> stage) =>
        Array.FindIndex(beats, b => b.Stage is { } s && s.Method == stage.Method);

    // From the beat at n on, the chapter plays on by itself; the tour finishes and turns each page every `every` seconds.
    static IEnumerator Turning(GameApp app, double every, double until)
    {
        double now = 0;
        for (double at = every; at <= until; at += every)
        {
            yield return Until(at, now);
            now = at;
            if (app.talking is { } w)
            {
                Typed(app);
                w.Advance();
            }
        }
    }

    // Her request over the explanation book, turned to its second page at 0.8 s; at 3.5 s, the sign
    // drawn, the chapter goes on from the carving to her next line, whose wall shadow falls behind the book.
    static IEnumerator MarkTour(GameApp app)
    {
        app.storyPng = ContractSign();
        var beats = app.Chapter("endB");
        int n = BeatWith(beats, app.PrepareUnmarkedBook);
        int carve = Array.FindIndex(beats, b => b.Act?.Method.Name == nameof(GameApp.CarveMark));
        app.PrepareStoryScene();
        app.Play(beats, n, app.pageVersion, () => { });
        yield return Until(0.8, 0);
        Typed(app);
        app.talking?.Advance();
        yield return Until(3.5, 0.8);
        app.CloseTalk(true);
        app.Play(beats, carve, app.pageVersion, () => { });
    }

    static IEnumerator RitualTour(GameApp app)
    {
        var beats = app.Chapter("endB");
        int n = BeatWith(beats, app.RitualReachStage);
        app.PrepareStoryScene();
        app.Play(beats, n, app.pageVersion, () => { });
        // Page by page to the last one, which stays for the sea to rise.
        double now = 0;
        for (double at = 2.5; at <= 7.5; at += 2.5)
        {
            yield return Until(at, now);
            now = at;
            if (app.talking is { } w && (w.Typing || w.page < w.Pages.Length - 1))
            {
                Typed(app);
                if (w.page < w.Pages.Length - 1) w.Advance();
            }
        }
    }

    static IEnumerator EndCTour(GameApp app)
    {
        var beats = (GameApp.Beat[])app.Chapter("endC").Clone();
        var portrait = Program.Drawing(11);
        int draw = Array.FindIndex(beats, b => b.Act != null && b.Act.Method.Name.Contains("Portrait", StringComparison.Ordinal)) - 1;
        if (draw >= 0)
            beats[draw] = new GameApp.Beat
            {
                Act = next =>
                {
                    app.DropEndCFigure();
                    app.storyPng = portrait;
                    next();
                },
            };
        // Her order to obey, the first true-reach talk line after the reveal (its hook is wrapped by the chapter).
        int n = Array.FindIndex(beats, b => b.Line != null && !b.Narrate && b.Mood == "true-reach");
        app.PrepareStoryScene();
        app.TrueBackdrop("BackdropTalk");
        app.Play(beats, Math.Max(0, n), app.pageVersion, () => { });
        yield return Turning(app, 2.5, 40);
    }

    static IEnumerable<Scene> EndingBCScenes() =>
    [
        new Scene
        {
            Name = "ending-b-mark", About = "ending B: the explanation book losing its mark on her second page, then the player's mark carved into it",
            Prefs = EndingPrefs,
            Stage = app =>
            {
                StoryStage(app);
                app.StartRoutine(MarkTour(app));
            },
            Report = ["Explanation book", "Marked book", "Cover light", "Wall shadow", "Message"],
        },
        new Scene
        {
            Name = "ritual", About = "ending B's ritual narration, a page every 2.5 s: the room, the rings, the veins, the sea",
            Prefs = EndingPrefs,
            Stage = app =>
            {
                StoryStage(app);
                app.StartRoutine(RitualTour(app));
            },
            Report = ["Thoth reach", "Veins", "Message", "Bottom extension"],
        },
        new Scene
        {
            Name = "ending-c", About = "ending C from the domination to the revert, a line every 2.5 s",
            Prefs = EndingPrefs,
            Stage = app =>
            {
                StoryStage(app);
                app.StartRoutine(EndCTour(app));
            },
            Report = ["Dominate haze", "End C figure", "Portrait sheet", "End C revert", "Message"],
        },
    ];
}
