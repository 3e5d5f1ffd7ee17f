/*
 * Opens each step of the first-run tutorial directly, without playing the steps before it. A Stage
 * delegate calls the app method that shows the step, then uses TurnTo and TypedOut to bring its
 * talk to the wanted page with the text complete. Both work by calling Advance, which finishes a
 * line being typed or, if the line is whole, moves on. The number of calls therefore decides what
 * a shot shows, and an extra one can leave the step.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

// The first-run tutorial, step by step: the welcome with the name panel, a club line with readings,
// the prompt page, the crayon lesson lit on the palette, the shape lesson, the artwork page, the
// practice mid-linking, the practice reveal after a mistake with its choice, the scoring talk and the
// title it ends at.
public static partial class SceneBook
{
    /// <summary>
    /// Builds a new dictionary at each read, so the scenes using it share no instance.
    /// </summary>
    static Dictionary<string, string> Newcomer => new() { ["termsAcceptedV1"] = "1" };

    /// <summary>
    /// One list serves nearly all the tutorial scenes, so it names elements from different steps
    /// and a single scene need not show them all.
    /// </summary>
    static readonly string[] TutorialReport =
    [
        "Names", "Button 決定", "Button スキップ", "Glow", "Palette card", "Prompt sheet", "Frame", "Light", "Choice shade",
        "Button もう一度", "Button 次に進む", "Message", "Speaker", "Answer practice-art-1", "Answer practice-art-2",
    ];

    // Shows the current page of the talk whole, as if the player had waited for it.
    static void TypedOut(GameApp app) => app.talking?.Advance();

    // Turns the talk to page p, shown whole.
    static void TurnTo(GameApp app, int p)
    {
        // Holds on to the talk open at the start, even if app.talking changes later. From page 0
        // still typing to page 1, the loop advances twice, once to finish the text and once to
        // turn. The page p must exist in the talk, as the loop ends only when Page reaches it.
        var talk = app.talking!;
        while (talk.Page < p) talk.Advance();
        // The page just reached is still being typed, and this completes it. If the talk already
        // stood whole on page p, this call would move past it.
        talk.Advance();
    }

    static IEnumerable<Scene> TutorialScenes() =>
    [
        new Scene
        {
            Name = "tutorial-welcome", About = "the name question with the name panel", Prefs = Newcomer,
            Stage = app =>
            {
                // TurnTo leaves the last page whole, so the next Advance goes beyond the talk to
                // the name question. TypedOut then reads app.talking afresh and completes the line
                // open by then.
                app.ShowWelcome();
                TurnTo(app, app.talking!.Pages.Length - 1);
                app.talking!.Advance();
                TypedOut(app);
            },
            Report = TutorialReport,
        },
        new Scene
        {
            Name = "tutorial-club", About = "the club story's line about the forbidden shelf, with its readings", Prefs = Member,
            Stage = app =>
            {
                app.ShowClubStory(true);
                var talk = app.talking!;
                // Finds the page by its wording in any of four languages, so the scene doesn't
                // depend on a page number. FindIndex gives -1 when nothing matches, and Math.Max
                // turns that into page 0.
                int p = Array.FindIndex(talk.Pages, t => t.Contains("禁書架") || t.Contains("forbidden") || t.Contains("禁书") || t.Contains("금서"));
                TurnTo(app, Math.Max(0, p));
            },
            Report = TutorialReport,
        },
        new Scene
        {
            Name = "tutorial-prompt", About = "the creature to draw on its prompt sheet", Prefs = Member,
            Stage = app =>
            {
                app.ShowTutorialPrompt();
                TypedOut(app);
            },
            Report = TutorialReport,
        },
        new Scene
        {
            Name = "tutorial-drawing", About = "the crayon lesson, the palette lit", Prefs = Member,
            Stage = app =>
            {
                app.ShowTutorialDrawing(app.TutorialPrompt());
                TypedOut(app);
            },
            Report = TutorialReport,
        },
        new Scene
        {
            Name = "tutorial-undo", About = "the crayon lesson, undo and clear lit and held", Prefs = Member,
            Stage = app =>
            {
                // Reaches the later part of the lesson by firing the colour and tool callbacks
                // directly, as picks on the palette would. They come after the page is shown, and
                // TypedOut comes last so that it completes the line they lead to.
                app.ShowTutorialDrawing(app.TutorialPrompt());
                Strokes(app, 9, 13);
                app.colorPicked?.Invoke();
                app.toolPicked?.Invoke();
                TypedOut(app);
            },
            Report = TutorialReport,
        },
        new Scene
        {
            Name = "tutorial-shapes", About = "the shape lesson, the shape buttons lit", Prefs = Member,
            Stage = app =>
            {
                // As in the welcome, one Advance past the whole last page brings the next line,
                // which TypedOut completes.
                app.ShowShapeTutorial(app.TutorialPrompt());
                TurnTo(app, app.talking!.Pages.Length - 1);
                app.talking!.Advance();
                TypedOut(app);
            },
            Report = TutorialReport,
        },
        new Scene
        {
            Name = "tutorial-art", About = "the crayon drawing hung and lit, the president's praise", Prefs = Member,
            Stage = app =>
            {
                // The drawing page is opened only to get a picture: app.paint must exist for the
                // strokes, and the PNG is taken before the artwork page is shown with it.
                app.ShowTutorialDrawing(app.TutorialPrompt());
                Strokes(app, 9, 4, 15, 7);
                var png = app.paint!.Png();
                app.ShowTutorialArtwork(app.TutorialPrompt(), png, false);
                TypedOut(app);
            },
            Report = TutorialReport,
        },
        new Scene
        {
            Name = "tutorial-answer", About = "the guessing practice, the first drawing linked", Prefs = Member,
            Stage = app =>
            {
                // Passing true goes to the linking itself, where "tutorial-answer-talk" leaves it
                // out and gets the opening line. The answer screen must be set as soon as this
                // call returns, because Link is called on it next.
                app.ShowGuessPractice(app.TutorialPrompt(), true);
                app.answerScreen!.Link(1);
            },
            Report = TutorialReport,
        },
        new Scene
        {
            Name = "tutorial-answer-talk", About = "the guessing practice's first line, the drawings lit", Prefs = Member,
            Stage = app =>
            {
                app.ShowGuessPractice(app.TutorialPrompt());
                TypedOut(app);
            },
            Report = TutorialReport,
        },
        new Scene
        {
            Name = "tutorial-reveal", About = "the practice reveal after a mistake, with the choice to try again", Prefs = Member,
            Stage = app =>
            {
                // Fixed answers for the two practice drawings, giving the reveal a mistake to show
                // and so the choice to try again.
                var answers = new Dictionary<string, string> { ["practice-art-1"] = "practice-triangle", ["practice-art-2"] = "practice-star" };
                app.ShowPracticeReveal(app.TutorialPrompt(), GameApp.PracticeState(), answers);
                app.AfterBeat(1.7f, () => TypedOut(app));
            },
            Report = TutorialReport,
        },
        new Scene
        {
            Name = "tutorial-scoring", About = "the scoring talk", Prefs = Member,
            Stage = app =>
            {
                app.ShowScoringTalk();
                TurnTo(app, 1);
            },
            Report = TutorialReport,
        },
        new Scene
        {
            Name = "tutorial-end", About = "the end of the tutorial: the fade from the scoring talk to the title", Prefs = Newcomer,
            Stage = app =>
            {
                // The scoring talk is put up first so that the fade has it to start from; the
                // report then names the title's buttons, where the scene ends.
                app.ShowScoringTalk();
                app.EndTutorial();
            },
            Report = ["Button チュートリアル", "Button みんなで絵を描く"],
        },
    ];
}
