using System.Collections;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The walk from a first launch: the rule constants, the opening and its Start, the language choice,
// the welcome and the name, the tutorial question; then the tutorial or its refusal, the title, the
// settings and the way into online play, and from there the match.
public sealed partial class RuntimeQA
{
    /// <summary>Whether the walk declines the tutorial at the first-launch question.</summary>
    public static bool SkipTutorial => Flag("-qa-skip-tutorial");

    /// <summary>The walk, step by step; every failed check ends it.</summary>
    public IEnumerator Run(GameApp app)
    {
        this.app = app;
        MakeOutput();

        Check(RoomHost.AnswerSeconds(1, "") == 20 && RoomHost.AnswerSeconds(7, "") == 50,
            "Answer deadline must be 15 seconds plus 5 seconds per artwork");
        Check(Loc.T("他の部員を探しているわ！").Length > 0 && Loc.T("いまは、他の部員がいないみたい。みんな授業かバイトかしら").Length > 0,
            "Random rematch search timing or lines mismatch");
        Check(Loc.T("それと、みんなで描くときは、筆のかわりに図形のスタンプで描く日もあるの").Length > 0
            && Loc.T("四角・三角・丸・星から形を選んで、紙を押したまま引っぱると、引っぱった分だけ大きくなるわ").Length > 0
            && Loc.T("形を組み合わせていけば、ちゃんと生物の姿になるから、試してみてね！").Length > 0,
            "Shape tutorial lines are missing");
        yield return null;

        // The opening waits for Start.
        Check(app.screen == "opening" && Find("Start") != null, "First launch did not open the title and Start button");
        yield return Wait.Seconds(3);
        Check(app.screen == "opening", "Opening must wait for Start");
        Click("Start");
        yield return Until(() => app.screen == "language" && !Curtained(), 5, 820);

        // The language choice asks in every language.
        Check(app.screen == "language" && MessageWindows() == 0, "First launch did not open the language choice");
        Check(Find("日本語") != null && Find("English") != null && Find("中文") != null, "Language choices were not shown");
        Check(Shown("どの言語で遊びますか？") && Shown("Which language would you like to play in?") && Shown("您想用哪种语言游玩？"),
            "The language question was not shown in all three languages");
        yield return Shot("00-language");

        Click("日本語");
        yield return Until(() => app.screen == "intro", 2, 828);
        Check(!LiveOf<RawImage>().Any(i => i.Element.Name == "Logo"), "Language choice must lead directly to the welcome without a logo");
        yield return Until(() => MessageWindows() == 1 && !Curtained(), 5, 830);

        yield return WelcomeAndName();
        if (SkipTutorial)
        {
            Click("聞かない");
            yield return null;
            Check(MessageWindows() == 1, "Skipping the tutorial must say one line first");
            yield return AdvanceUntil(() => app.screen == "title", 10, 858);
        }
        else
        {
            Click("聞く");
            yield return null;
            yield return Tutorial();
        }
        yield return TitleAndSettings();
        yield return OnlineEntry();
        yield return MatchWalk();
    }

    /// <summary>The name the walk types at the name question and expects to meet again on later pages.</summary>
    public const string TestName = "藤堂澄香";

    /// <summary>
    /// Sample online names and whether the name rules accept them: Latin given names, the test name,
    /// a Chinese word and a name in full-width letters pass; words spelt with digits for letters, a
    /// full name with a blank, names that begin with an insult or an obscenity and an emoji do not.
    /// </summary>
    public static readonly (string name, bool valid)[] SampleNames =
    [
        ("Olivia", true),
        ("Matthew", true),
        ("Scarlett", true),
        ("Sebastian", true),
        (TestName, true),
        ("向日葵", true),
        ("ＡＬＩＣＥ", true),
        ("a55", false),
        ("b1tch", false),
        ("Emma Stone", false),
        ("バカ太郎", false),
        ("傻逼小明", false),
        ("Lucky\U0001F600", false),
    ];

    /// <summary>A blocked word spelt with repeated letters and a trailing digit.</summary>
    public const string BlockedName = "fuuuuck1";

    // The welcome types its lines, the name question refuses an empty and a blocked name, the
    // president calls the chosen one and asks whether to hear the tutorial.
    IEnumerator WelcomeAndName()
    {
        var app = App!;
        var welcome = LiveOf<MessageWindow>().First();
        yield return Wait.Seconds(0.6);
        Check(welcome.Typing, "Lines must appear one character at a time");
        yield return Shot("00-welcome");
        Click("次へ");
        Check(!welcome.Typing && app.screen == "intro", "Advancing while typing must show the whole page");
        yield return null;
        Check(Under(welcome.Element).Any(e => e.Name == "Next"), "Finished page must show the next marker");
        yield return AdvanceUntil(() => Field("名前") != null, 10, 839);

        var field = Field("名前")!;
        field.Text = "";
        Click("決定");
        Check(Find("聞く") == null && Field("名前") != null, "Empty name was accepted");
        field.Text = BlockedName;
        Click("決定");
        Check(Field("名前") != null, "Blocked online name was accepted");
        Check(SampleNames.All(s => NameRules.Valid(s.name) == s.valid), "Online name rules mismatch");
        field.Text = TestName;
        yield return Shot("00-name");
        Click("決定");
        yield return null;
        Click("次へ");
        yield return null;
        Check(Texts().Any(t => t.Text.StartsWith(TestName + "ね。", StringComparison.Ordinal)), "The president did not call the chosen name");
        yield return AdvanceUntil(() => Find("聞く") != null, 10, 848);
        yield return Shot("00-choice");
        Check(Math.Abs(Center(Speaker()).X - 720) <= 2, "The president must stand in the middle during the lines");
        Check(Find("聞く")?.IsInteractable() == true && Find("聞かない")?.IsInteractable() == true, "Tutorial confirmation must offer both choices");
    }
}
