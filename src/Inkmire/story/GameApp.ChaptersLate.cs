using Inkmire.Engine;

namespace Inkmire;

// The chapters after the first ending: the silver key made real for good, and the two last
// endings, where the player binds the president with her own portrait (C) or stands beside her
// against the old rulers and draws her into the book (D).
public sealed partial class GameApp
{
    /// <summary>Chapter "keyuse": eight beats; alone on timeline "A", with the president otherwise.</summary>
    public Beat[] KeyUseBeats
    {
        get
        {
            bool alone = Timeline == "A";
            return
            [
                alone
                    ? N("銀の鍵で、もう一度試してみたいことがある。")
                    : S(storyReplay ? "銀の鍵で、もう一度試してみたいことがあるの。" : "ありがとう。銀の鍵で、もう一度試してみたいことがあるの。", "true-normal"),
                alone
                    ? N("あのとき、鍵はほんの一瞬しか形にならなかった。今なら、完全な姿で呼び出せるかもしれない。")
                    : S("あのとき、鍵はほんの一瞬しか形にならなかったわね。でも今なら、完全な姿で呼び出せるかもしれないわ。", "true-normal"),
                Do(Materialize, true),
                new Beat { Line = "ネクロノミコンのページを開き、描かれた鍵にそっと触れてみる。", Narrate = true, KeepBackground = true },
                Do(next =>
                {
                    storyPng = LatestImage("ent_silver_key");
                    ShowDrawn(true, next, true, screen == "practice");
                }, true),
                new Beat
                {
                    Line = "鈍く光る銀の鍵が紙から浮かび上がり、今度は消えずにそこにとどまった。",
                    Narrate = true, Clear = true, Alone = true, KeepBackground = true,
                },
                Do(KeyGuide, true),
                End("keyuse"),
            ];
        }
    }

    /// <summary>
    /// The materialise step: the book opens at the silver key's page under a shade, and one
    /// "具現化する" button is the only way on.
    /// </summary>
    public void Materialize(Action next)
    {
        OpenCreature("ent_silver_key", -1);
        storyShowsGallery = true;
        var layer = talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
        var shade = ui.Box(layer, "Shade", -1000, -1000, 3440, 2900, new Color(0.01f, 0.03f, 0.04f, 0.6f));
        shade.RaycastTarget = true;
        float w = P(466f, 620f), h = P(84f, 100f);
        Button? materialize = null;
        materialize = ui.Button(layer, "具現化する", 720 - w / 2, (900 - h) / 2, w, h, () =>
        {
            if (!shade.Element.IsDestroyed) shade.Element.Destroy();
            if (materialize is { IsDestroyed: false }) materialize.Element.Destroy();
            next();
        }, true, P(30, 36));
    }

    // The stored picture of the newest drawing of a creature, or null when there is none or it cannot be read.
    byte[]? LatestImage(string id) => LatestWork(id) is { } work ? ReadPrevious(work) : null;

    /// <summary>Ending C: twenty-two beats; the player binds her with her portrait, framed after her reveal.</summary>
    public Beat[] EndCBeats => EndCFrames(TrueAfterReveal(
    [
        S("{0}、最近なにかこそこそしているみたいね。"),
        S("ネクロノミコンもずいぶん厚くなったじゃない。いったい何を企んでいたのかしら？"),
        S("まあ、どのみちもう手遅れだけれどね。", "lick-human"),
        S("私は力を取り戻したの。これから地球のすべての生き物を支配するわ。もちろん、あなたもね。", "evil-human"),
        new Beat
        {
            Act = next => TrueReveal(next, MusicPlayer.Pool.StoryBattle, "evil-human", false, true), InReplay = true,
            Ahead = () => Ahead(TrueRevealNeeds("evil-human", false, true)),
        },
        new Beat { Line = "あなたの似顔絵は、今も私のネクロノミコンにあるのよ。さあ、私に協力しなさい、{0}！", Mood = "true-reach", Stage = EndCDominate },
        new Beat
        {
            Line = "冷たい力が流れ込んでくる――だが、それは途中で止まった。自分の中の力が、彼女の支配を押し返している。",
            Mood = "true-reach", Narrate = true, Stage = EndCResist, Ahead = () => Ahead(EndCResistNeeds),
        },
        S("どうして……！？　どうして効かないの！？", "true-panic"),
        new Beat
        {
            Line = "彼女は似顔絵を描くことで、相手の意思を縛っていた。それなら、こちらも彼女を描けばいい。",
            Mood = "true-panic", Narrate = true, Stage = EndCBehind,
        },
        new Beat { Line = "そうすれば、彼女の計画を止められるはずだ。", Mood = "true-panic", Narrate = true, Stage = EndCBehind },
        Do(next =>
        {
            DropEndCFigure();
            StoryDraw("ent_thoth_alhazred", png =>
            {
                storyPng = png;
                Keep("ent_thoth_alhazred", png, 0);
                next();
            }, 0, false, false);
        }),
        new Beat { Act = PortraitBind, Ahead = () => Ahead(PortraitBindNeeds) },
        new Beat { Line = "か、体が……動かない……！", Mood = "true-panic", Clear = true, Stage = PortraitHold },
        new Beat { Line = "私の力が、あなたの絵に吸い込まれていく……！", Mood = "true-panic", Clear = true, Stage = EndCAbsorb },
        Do(EndCRevert, true),
        new Beat { Line = "……あなたのほうが、私より強かったのね。地球の支配なんて、夢だったみたい。", Mood = "panic", Clear = true },
        new Beat { Line = "もしかしたら私、誰かに止めてほしかったのかもしれないわ。", Clear = true, Music = MusicPlayer.Pool.StoryReturn },
        new Beat { Line = "世界を支配するより、あなたと一緒に絵を描いているほうが、ずっと楽しかったもの。", Clear = true },
        S("もう悪いことはしないって約束するわ。だから……また部室に来てくれるかしら？"),
        S("ありがとう、{0}。", "open"),
        Do(EndCRecord, true),
        End("endC"),
    ]));

    /// <summary>Ending D: seventeen beats; together they push the old rulers back and draw each other.</summary>
    public Beat[] EndDBeats => EndDFrames(
    [
        new Beat { Line = "旧支配者たちが、総出で私たちを倒しに来たわ！", Mood = "true", Music = MusicPlayer.Pool.StoryBattle },
        Paged(S("ふふ、でも心配いらないわ。あの者たちの姿は、もう描いてあるもの。さあ、本を出して。二人の力を合わせましょう！", "true-lick"),
            "true-lick", "true"),
        new Beat { Act = EndDInvocation, InReplay = true, Ahead = ReadyInvocation },
        Do(EndDPushBack, true),
        S("やったわね、{0}！　旧支配者たちに勝ったのよ。これで私たちは、名実ともにこの地球の支配者ね。", "true"),
        S("おじいさまにも、見せてあげたかったわ。", "true-normal"),
        S("ねえ、{0}。私も、あなたのネクロノミコンに加えてくれないかしら？", "true-reach"),
        S("お互いがお互いを描いておけば、どちらかが上に立つこともない。ずっと対等でいられるでしょう？", "true-normal"),
        Paged(S("病めるときも、健やかなるときも……なんて。ふふっ。ちょっと大げさかしら？　でも、私は本気よ。これからも、新しい地球の支配者として、一緒に過ごしていきましょう、{0}！", "true-lick"),
            "true-lick", "true-normal"),
        Do(next => StoryDraw("ent_thoth_alhazred", png =>
        {
            storyPng = png;
            Keep("ent_thoth_alhazred", png, 1);
            next();
        }, 1, false, false)),
        Do(ThothPortraitShow, true),
        R("……これが、私？", "true-surprised"),
        R("そう……{0}には、私がこんなふうに見えているのね。", "true-normal"),
        R("これで契約は完了ね。あなたは私の本に、私はあなたの本にいる。", "true-open"),
        R("これからもずっと、よろしくね。私の大切な{0}！", "true-open"),
        Do(EndDRecord, true),
        End("endD"),
    ]);

    /// <summary>
    /// Adapts ending D's list: no line dims the scene behind it, and the first line puts up the
    /// ending D backdrop. Returns the same array.
    /// </summary>
    public Beat[] EndDFrames(Beat[] beats)
    {
        foreach (var b in beats)
            if (b.Line != null && b.Act == null) b.Clear = true;
        if (beats.Length > 0 && beats[0].Line != null) beats[0].Stage = EndDBackdropStage;
        return beats;
    }

    /// <summary>The stage hook that puts up the ending D backdrop.</summary>
    public void EndDBackdropStage(Element talkRoot) => ShowEndDBackdrop();
}
