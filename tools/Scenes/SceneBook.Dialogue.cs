/*
 * Shows the talk window in the forms the story uses, each with a fixed line so that pictures of
 * different runs can be compared. A Stage prepares what lies behind the window, such as a gallery
 * page, a button or an ending stage, and then calls Talk, which leaves the open window in
 * app.talking. The backlog scene goes on from there, advancing and answering to build up a
 * history. The last two scenes run the same steps on different profiles.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

// The dialogue presenter's scenes: the bottom and side talks, narration, a spotlight hole, the
// backlog with an own answer and a front stage with the true form's shadow. Their portraits and
// room are the generated fixture pictures.
public static partial class SceneBook
{
    public const string Welcome = "部室へようこそ。今日は古い本の挿絵を描いてもらうわ。ページの余白にいる生き物を、見たままに写してちょうだい。";
    public const string Praise = "いい線ね。もう少しだけ、影を濃くしてみて。";
    public const string Outside = "窓の外で、何かが紙をめくる音がした。";
    public const string Bind = "ここを押すと、描いた絵が本に綴じられるの。";
    public const string Again = "今日も来てくれたのね。";
    public const string OfCourse = "もちろんです";
    public const string Begin = "じゃあ、始めましょうか。";
    /// <summary>
    /// Spoken in both "true-form" and "front-stage", so that the two pictures differ by the
    /// speaker's form and not by the text.
    /// </summary>
    public const string StillDraw = "……この姿を見ても、まだ描いてくれる？";

    /// <summary>The button the spotlight scene shines on.</summary>
    public static readonly Vector4 BindButton = new(120, 300, 300, 90);

    /// <summary>
    /// Both endings A and B are seen, the timeline is B and the true form is switched on;
    /// "front-stage" plays the same steps on the Returning profile instead.
    /// </summary>
    static readonly Dictionary<string, string> TrueForm = new()
    {
        ["guide"] = "1", ["story"] = "invite,endA,endB", ["storyTimeline"] = "B", ["trueForm"] = "1",
    };

    static IEnumerable<Scene> DialogueScenes() =>
    [
        new Scene
        {
            Name = "talk-bottom", About = "the president at the bottom window in the club room, typing", Prefs = Returning,
            Stage = app => app.Talk([Welcome], null, GameApp.TalkBottom, moods: ["open"], bareRoom: true),
            Report = ["Message", "Speaker", "Badge", "Button ログ", "Button 隠す"],
        },
        new Scene
        {
            Name = "talk-side", About = "a side talk over an empty page", Prefs = Returning,
            Stage = app =>
            {
                app.Begin("gallery-hub", back: false);
                app.Talk([Praise], null, GameApp.TalkSide);
            },
            Report = ["Message", "Badge", "Button ログ"],
        },
        new Scene
        {
            Name = "narration", About = "narration over the shaded page", Prefs = Returning,
            Stage = app =>
            {
                app.Begin("gallery-hub", back: false);
                app.Talk([Outside], null, GameApp.TalkBottom, name: "");
            },
            Report = ["Message"],
        },
        new Scene
        {
            Name = "spotlight", About = "a talk shining a hole on a button, with its glow", Prefs = Returning,
            Stage = app =>
            {
                // The button and the hole are both worked out from this one rectangle (left, top,
                // width, height), so moving BindButton moves them together.
                var r = BindButton;
                app.Begin("gallery-hub", back: false);
                // The button does nothing when pressed; it is there to be shone on.
                app.ui.Button(app.page!, "綴じる", r.X, r.Y, r.Z, r.W, () => { }, true);
                app.Talk([Bind], null, GameApp.TalkBottom, hole: GameApp.Around(r, 14), moods: ["open"]);
            },
            Report = ["Glow", "Button 綴じる", "Message"],
        },
        new Scene
        {
            Name = "backlog", About = "the backlog open over a talk, with the player's own answer", Prefs = Returning,
            Stage = app =>
            {
                app.Talk([Again], null, GameApp.TalkBottom);
                // Talk has just set app.talking. Advancing a line that is still typing completes
                // it, as the chapter tour also relies on.
                app.talking!.Advance();
                // Answer returns the action a choice button would run; the second pair of brackets
                // runs it at once, which stands for the player's press.
                app.Answer(OfCourse, null)();
                // A second talk follows the answer, so the history has lines on both sides of it.
                app.Talk([Begin, Welcome], null, GameApp.TalkBottom);
                app.talking!.Advance();
                // Opened last, since it lies over the talk that is still on the screen.
                app.ShowBacklog();
            },
            Report = ["Backlog", "Dialog", "Button 閉じる"],
        },
        new Scene
        {
            Name = "true-form", About = "a front stage with the true form speaking and her shadow on the wall", Prefs = TrueForm,
            Stage = app =>
            {
                // Talk layer first, then the ending stage, then the line. Begin is not called
                // here, so the page must already exist when the stage runs.
                app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
                app.EndingStage("Reveal");
                app.Talk([StillDraw], null, GameApp.TalkBottom, moods: ["normal"]);
            },
            Report = ["Speaker", "Wall shadow", "Message", "Book light"],
        },
        new Scene
        {
            Name = "front-stage", About = "the same front stage with the human president: no shadow", Prefs = Returning,
            Stage = app =>
            {
                app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
                // The steps match "true-form" one for one. The report still asks for the wall
                // shadow, so that its absence can be seen.
                app.EndingStage("Reveal");
                app.Talk([StillDraw], null, GameApp.TalkBottom, moods: ["normal"]);
            },
            Report = ["Speaker", "Wall shadow", "Message"],
        },
    ];
}
