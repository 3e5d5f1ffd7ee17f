using System.Numerics;

namespace Inkmire.Tools.Scenes;

// Ten of the game's talk lines, each in the window it is said in and typed out whole, to look at
// where their lines break: "talk-line-1" to "talk-line-10".
public static partial class SceneBook
{
    /// <summary>The lines (Japanese sources, translated by the talk) and their windows.</summary>
    public static readonly (string line, Vector4 at)[] BreakLines =
    [
        ("おっ、来たわね、新入部員！　ミスカトニック大学美術部へようこそ！\n私は部長のトースよ。よろしくね！", GameApp.TalkBottom),
        ("クレヨンのかわりに図形のスタンプを使う時もあるのよ。", GameApp.TalkDrawing),
        ("制限時間は1分！\nこの生物を、あなたなりに描いてみて！", GameApp.TalkDrawing),
        ("ねえ、今度こそあなた自身の意思で答えて。……私に、協力してくれる？", GameApp.TalkBottom),
        ("私は力を取り戻したの。これから地球のすべての生き物を支配するわ。もちろん、あなたもね。", GameApp.TalkBottom),
        ("冷たい力が流れ込んでくる――だが、それは途中で止まった。自分の中の力が、彼女の支配を押し返している。", GameApp.TalkBottom),
        ("あ、そうだ！　{0}、ここまでたくさん描いてくれたお礼に、今度は私があなたの似顔絵を描いてあげる！", GameApp.TalkBottom),
        ("自分の絵を当ててもらえたら、当ててくれた人1人につき1ポイント、\n他の人の絵を当てたら、当てた絵1枚につき1ポイント！", GameApp.TalkBottom),
        ("描いた絵は、他の部員に見せて何を描いたのか当ててもらうの。\n部員の半分以上が正解したら、その絵は挿絵として採用！", GameApp.TalkBottom),
        ("もしかしたら、あなたには特別な才能があるのかもしれないわね。美術部に入ってくれて、本当に嬉しいわ！", GameApp.TalkBottom),
    ];

    static IEnumerable<Scene> BreakScenes() => BreakLines.Select((line, i) => new Scene
    {
        Name = $"talk-line-{i + 1}", About = $"talk line {i + 1} typed out in its window, to see where it breaks", Prefs = Returning,
        Stage = app =>
        {
            app.Talk([line.line], null, line.at, line.at == GameApp.TalkDrawing ? 28 : 32, args: ["ミナ"], bareRoom: true);
            TypedOut(app);
        },
        Report = ["Message"],
    });
}
