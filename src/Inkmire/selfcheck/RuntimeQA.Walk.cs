using System.Collections;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The walk from a first launch: the rule constants, the opening and its Start, the language choice
// and the way into the welcome. The welcome and the tutorial come next on the walk; until they are
// part of the game, the walk ends there with "STOPPED.txt" naming its last step.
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

        Stop("step 9 of the first launch (the language choice led to the welcome; the welcome and the tutorial are not walked yet)");
    }
}
