using Inkmire.Engine;

namespace Inkmire;

// The tutorial's first steps: the president's welcome, the new member's name, the question whether
// to hear the explanation, and the club story that leads into the drawing lessons.
public sealed partial class GameApp
{
    public static readonly string[] WelcomeLines =
    [
        "おっ、来たわね、新入部員！　ミスカトニック大学美術部へようこそ！\n私は部長のトースよ。よろしくね！",
    ];

    public const string AskName = "まずは、あなたの名前を教えてくれる？";
    public const string AskTutorial = "{0}ね。よろしく！\n美術部の活動について説明しようと思うんだけど、聞いていく？";
    public const string SkipTutorialLine = "オッケー！\nじゃあ、『みんなで絵を描く』を押して活動開始よ！";
    public const string ClubAccepted = "オッケー！　じゃあ説明するわね！";
    public const string TutorialQuestion = "メインストーリーに関わるシーンがあるため\n初めてプレイされる方は\nチュートリアルを聞くことをおすすめします。";

    public static readonly string[] ClubLines =
    [
        "私たちの活動は、もちろん絵を描くこと。でも、普通の絵じゃないわ。",
        "私たちが題材にしているのは、\n我がミスカトニック大学の禁書架《きんしょか》に収められている本……\n『ネクロノミコン』よ！",
        "この本、とにかく難しいの！",
        "「冒涜《ぼうとく》の泡をこぼしつづける、形のない混沌《こんとん》」とか書かれても、何がなんだかわからないわよね。",
        "それなのに「この程度も理解できない人類は、地球の支配者の座を本来の支配者に明け渡すべきだ」なんて言い出す人もいるのよね。",
        "それで顧問のウィルマース先生に相談したら、\n「挿絵《さしえ》でもあれば、読みやすいんじゃない？」って。",
        "だったら、私たちで描けばいいじゃない！",
        "というわけで、この美術部ではネクロノミコンに記されたものたちの挿絵を描いているの。",
        "もちろん、あなたにも描いてもらうわよ！",
        "じゃあ、まずは画材の使い方から説明するわね。",
    ];

    /// <summary>The president's face for the first club lines; later lines show the normal face.</summary>
    public static readonly string[] ClubMoods = ["normal", "normal", "normal", "normal", "panic"];

    public const string NamePanelNote = "オンラインで表示されます";

    /// <summary>The tutorial's first step: the welcome, then the name question with its panel.</summary>
    public void ShowWelcome()
    {
        Begin("intro", back: false, scenic: true);
        talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
        Talk(WelcomeLines, () =>
        {
            var window = Talk([AskName], null, TalkBottom, 32);
            window.Shown = NameEntry;
        }, TalkBottom, 32, moods: ["open"]);
    }

    /// <summary>Adds the name panel to the current talk, over the name question, which stays on screen beneath it.</summary>
    public void NameEntry()
    {
        if (talk == null || talk.IsDestroyed) return;
        float w = P(800f, 1040f), h = P(380f, 460f);
        var panel = ui.Rect(talk, "Names", 720 - w / 2, P(150f, 100f), w, h);
        if (talking != null)
        {
            talking.CanHide = false;
            foreach (var child in talk.Children)
                if (child.Name == "Button 隠す") child.SetActive(false);
            talking.AddVisibilityTarget(panel);
        }

        var ground = ui.Box(panel, "Ground", 4, 4, w - 8, h - 8, new Color(0.04f, 0.1f, 0.11f, 0.96f));
        ground.RaycastTarget = true;
        ui.ModalFrame(panel, w, h);
        ui.Label(panel, "名前", 48, P(42f, 34f), w - 96, P(40f, 48f), P(24, 30), GameUI.Muted, TextAnchor.UpperLeft);
        var field = NameInput(panel, 48, 86, w - 96, P(80f, 100f), P(34, 40));
        ui.Label(panel, NamePanelNote, 48, P(80f, 100f) + 94, w - 96, P(40f, 46f), P(22, 28), GameUI.Muted, TextAnchor.UpperLeft);

        void Decide()
        {
            if (SaveName(field.Text)) ShowTutorialChoice();
        }
        field.OnSubmit.AddListener(_ => Decide());
        float bh = P(76f, 100f);
        ui.Button(panel, "決定", w / 2 - 200, h - bh - 40, 400, bh, Decide, true, P(30, 36));
    }

    /// <summary>The greeting by name and the question whether to hear the explanation.</summary>
    public void ShowTutorialChoice()
    {
        Begin("intro", back: false, scenic: true);
        talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
        var window = Talk([AskTutorial], null, TalkBottom, 32, args: [SavedName()]);
        window.Shown = ConfirmTutorial;
    }

    /// <summary>Asks whether to hear the explanation; declining (or closing the dialog) ends the introduction after one line.</summary>
    public void ConfirmTutorial() => Confirm(TutorialQuestion, "聞く", () => ShowClubStory(true), cancelLabel: "聞かない",
        cancelAction: () => Talk([SkipTutorialLine], FinishIntro, TalkBottom, 32));

    /// <summary>The club story; with <paramref name="accepted"/> the president first agrees to explain.</summary>
    public void ShowClubStory(bool accepted = false)
    {
        Begin("intro", back: false, scenic: true);
        TutorialSkip();
        string[] lines = accepted ? [ClubAccepted, .. ClubLines] : ClubLines;
        string[] moods = accepted ? ["normal", .. ClubMoods] : ClubMoods;
        Talk(lines, ShowTutorialPrompt, TalkBottom, 32, moods: moods);
    }
}
