using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The tutorial's drawing lessons: the creature on its prompt sheet, the crayon lesson on the drawing
// screen, the shape lesson, the two finished drawings on the artwork page, and the tutorial clock
// that gives each drawing its minute. The drawings are only shown; nothing of them is stored.
public sealed partial class GameApp
{
    public const string TutorialCreature = "ent_vharzoth";
    public const float TutorialSeconds = 60;

    public const string PromptLine = "今回は、この生物を描いてみましょう！";
    public const string ColorsLine = "使える色はここよ。\n好きな色を選んでみて。";
    public const string ToolsLine = "クレヨンの太さはここで変えられるわ。\n選んでみて。";
    public const string ReopenPromptLine = "「お題」を押すと、\nいつでもお題を確認できるわ。";
    public const string UndoClearLine = "「戻す」でひとつ前の状態に戻せるわ。\n「白紙」で描いたものを全部消せるの。";
    public const string StartLine = "制限時間は1分！\nこの生物を、あなたなりに描いてみて！";
    public const string DrawingSkipLine = "時間が余ったら、スキップで先に進めるわよ。";
    public const string StopLine = "そこまで！";

    public static readonly string[] ShapeTutorialLines =
    [
        "クレヨンのかわりに図形のスタンプを使う時もあるのよ。",
        "形を組み合わせれば、ちゃんとそれらしい姿になるわ！\nそのまま、試してみて！",
    ];

    public const string ShapeSizePc = "図形を選んで紙をクリックすると、そこに置けるわ。\nそのままドラッグすると、ドラッグした分だけ大きくなるの。";
    public const string ShapeSizePhone = "図形を選んで紙に触れると、そこに置けるわ。\nそのまま指を離さずに動かすと、動かした分だけ大きくなるの。";
    public const string ShapePraise = "うん、最高！　期待の新人だわ！";
    public const string ResumeExplanation = "おっと、まだ説明が終わってなかったわ。\nつぎは描いた後のことについて説明するわね。";

    /// <summary>The praise (before <see cref="PraiseCount"/>), the explanation (up to <see cref="ScoringFrom"/>) and the scoring talk.</summary>
    public static readonly string[] ReviewLines =
    [
        "うん！　とっても素敵！\nあなた、才能あるんじゃない？",
        "描いた絵は、他の部員に見せて何を描いたのか当ててもらうの。\n部員の半分以上が正解したら、その絵は挿絵として採用！",
        "あなたにも、他の部員の絵を当ててもらうわよ。",
        "みんなで活動するときは、描いて、当てて……を5回くり返すの。",
        "自分の絵を当ててもらえたら、当ててくれた人1人につき1ポイント、\n他の人の絵を当てたら、当てた絵1枚につき1ポイント！",
        "ポイントの合計が一番多い部員は、優秀部員として表彰されるわ！\nとっても名誉なことなんだから、目指してみてちょうだい！",
    ];

    public const int PraiseCount = 1, ScoringFrom = 3;

    /// <summary>The talk window under the prompt sheet.</summary>
    public static readonly Vector4 TalkPrompt = new(100, 690, 1240, 140);

    /// <summary>The phone's prompt button, lit while the president points at it.</summary>
    public static readonly Vector4 PhonePromptButton = new(1090, 150, 320, 100);

    /// <summary>Seconds left on the tutorial's countdown ring.</summary>
    public float tutorialLeft;

    /// <summary>The finished drawing on the artwork page, when it could be shown.</summary>
    public RawImage? tutorialArt;

    /// <summary>The tutorial's creature, reduced to its first description; the catalogue's first when it lacks it.</summary>
    public DrawPrompt TutorialPrompt()
    {
        var entry = prompts.FirstOrDefault(e => e.id == TutorialCreature) ?? prompts.FirstOrDefault();
        return entry?.Pick(0) ?? new DrawPrompt();
    }

    /// <summary>The prompt page: the creature to draw on its sheet, introduced by the president.</summary>
    public void ShowTutorialPrompt()
    {
        var p = TutorialPrompt();
        Begin("tutorial-prompt", back: false);
        ui.Box(page!, "Prompt backdrop shade", -1000, -1000, 3440, 2900, new Color(0.01f, 0.03f, 0.04f, 0.6f));
        PromptSheet(p, P(540f, 460f), 32, P(120f, 140f));
        TutorialSkip();
        Talk([PromptLine], () => ShowTutorialDrawing(p), TalkPrompt, 30);
    }

    /// <summary>The crayon lesson: colours, sizes, (on a phone) the prompt button, undo and clear, then a minute of drawing.</summary>
    public void ShowTutorialDrawing(DrawPrompt p)
    {
        var (palette, tools) = ShowDrawing(p, true, null, true);
        TutorialSkip(1046, 46, 150, 64);
        tutorialLeft = TutorialSeconds;
        colorPicked = () =>
        {
            colorPicked = null;
            toolPicked = () =>
            {
                toolPicked = null;
                if (GameUI.Phone) Talk([ReopenPromptLine], UndoClearLesson, TalkDrawing, 28, hole: Around(PhonePromptButton, 8));
                else UndoClearLesson();
            };
            Talk([ToolsLine], null, TalkDrawing, 28, hole: Around(tools, 10));
        };
        Talk([ColorsLine], null, TalkDrawing, 28, hole: Around(palette, 8));

        void UndoClearLesson()
        {
            var buttons = GameUI.Phone ? new Vector4(1090, 510, 320, 100) : new Vector4(1166, 714, 222, 64);
            Talk([UndoClearLine], () => StartLesson(p, false), TalkDrawing, 28, hole: Around(buttons, 8), holdHole: true);
        }
    }

    // The last lines before a drawing: the minute and the skip button; then the clock runs.
    void StartLesson(DrawPrompt p, bool shapes)
    {
        string[] lines = shapes ? [ShapeTutorialLines[1]] : [StartLine, DrawingSkipLine];
        Talk(lines, () =>
        {
            CloseTalk(true);
            StartTutorialClock(() => FinishTutorialDrawing(p, shapes));
        }, TalkDrawing, 28, dim: true);
    }

    void StartTutorialClock(Action timeUp)
    {
        tutorialLeft = TutorialSeconds;
        tutorialEnd = Now + TutorialSeconds;
        tutorialTimeUp = timeUp;
    }

    /// <summary>The shape lesson: placing and growing stamp shapes, then a minute of drawing.</summary>
    public void ShowShapeTutorial(DrawPrompt p)
    {
        var (_, tools) = ShowDrawing(p, true, null, true, true);
        TutorialSkip(1046, 46, 150, 64);
        tutorialLeft = TutorialSeconds;
        var lit = Around(tools, 10);
        Talk([ShapeTutorialLines[0]], () =>
        {
            MessageWindow? sizeLine = null;
            toolPicked = () =>
            {
                if (sizeLine is { } w && talking == w && (w.Typing || w.Page + 1 < w.Pages.Length))
                {
                    w.Advance();
                    return;
                }
                toolPicked = null;
                StartLesson(p, true);
            };
            sizeLine = Talk([GameUI.Phone ? ShapeSizePhone : ShapeSizePc], () => toolPicked?.Invoke(), TalkDrawing, 28, hole: lit);
        }, TalkDrawing, 28, hole: lit, holdHole: true);
    }

    /// <summary>
    /// Ends a tutorial drawing, by its clock or by the skip button's finish-now: a drawing with marks
    /// is stopped and shown; an empty one brings the reminder and a fresh minute.
    /// </summary>
    public void FinishTutorialDrawing(DrawPrompt p, bool shapes)
    {
        if (confirmation != null && confirmationKind == PlainQuestion) CloseConfirmation();
        tutorialEnd = 0;
        tutorialTimeUp = null;
        if (paint is not { } surface) return;
        surface.Locked = true;
        var png = surface.Png();
        if (!PaintSurface.Blank(png, true))
        {
            PhaseCall(StopLine, 1.6f);
            AfterBeat(1.6f, () => ShowTutorialArtwork(p, png, shapes));
            return;
        }
        Talk([BlankTutorialLine], () =>
        {
            CloseTalk(true);
            surface.Locked = false;
            StartTutorialClock(() => FinishTutorialDrawing(p, shapes));
        }, TalkDrawing, 28, dim: true);
    }

    /// <summary>The finished drawing lit on the right, the president's praise on the left, and what comes next.</summary>
    public void ShowTutorialArtwork(DrawPrompt p, byte[] png, bool shapes)
    {
        tutorialArt = null;
        Begin("tutorial-art", back: false);
        Texture? texture = null;
        try
        {
            texture = Texture.FromPng(png);
            texture.Wrap = TextureWrap.Clamp;
            ownedTextures.Add(texture);
            float top = P(140f, 150f);
            ui.Sprite(page!, "Light", BrushArt.Cone(704, 774.4f), 568, top - 79.2f, 704, 774.4f, GameUI.Cream);
            tutorialArt = ui.Artwork(page!, texture, 700, top, 440, framed: false, paperEdge: true);
        }
        catch (InvalidDataException)
        {
            texture?.Destroy();
        }
        TutorialSkip();

        if (!shapes)
        {
            Talk(ReviewLines[..PraiseCount], () => ShowShapeTutorial(p), TalkBottom, 32, moods: ["open"]);
            return;
        }
        var explanation = ReviewLines[PraiseCount..ScoringFrom];
        if (StoryOn && tutorialArt != null)
        {
            var art = tutorialArt;
            Talk([ShapePraise], () => MovedPicture(art, () =>
                Talk([ResumeExplanation, .. explanation], () => ShowGuessPractice(p), TalkBottom, 32)), TalkBottom, 32, moods: ["open"]);
            return;
        }
        Talk([ShapePraise, .. explanation], () => ShowGuessPractice(p), TalkBottom, 32, moods: ["open", "normal", "normal"]);
    }

    /// <summary>The tutorial clock, once a frame; returns whether it handled the frame (the match clock then rests).</summary>
    public bool UpdateTutorialCountdown()
    {
        float full = ActivePage.TutorialClock;
        if (full <= 0 || countdown == null) return false;
        if (tutorialEnd > 0) tutorialLeft = MathF.Max(0, tutorialEnd - Now);
        Ring(tutorialLeft, full);
        if (tutorialEnd > 0 && tutorialLeft <= 0)
        {
            var up = tutorialTimeUp;
            tutorialEnd = 0;
            tutorialTimeUp = null;
            up?.Invoke();
        }
        return true;
    }
}
