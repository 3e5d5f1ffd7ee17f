using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The three middle chapters: the book as a contract, the president's lineage with her portrait of
// the player and the choice that cannot be refused, and the silver key's first drawing. Beside them
// the moment a freshly drawn picture moves, which the tutorial's first artwork calls.
public sealed partial class GameApp
{
    /// <summary>The picture <see cref="MovedPicture"/> last ran for; each picture moves once.</summary>
    public RawImage? moved;

    /// <summary>What the president says when a picture moves, and her moods for the two lines.</summary>
    public static readonly string[] MovedLines =
    [
        "えっ……今、あなたの絵、動かなかった！？",
        "もしかしたら、あなたには特別な才能があるのかもしれないわね。美術部に入ってくれて、本当に嬉しいわ！",
    ];

    public static readonly string?[] MovedMoods = ["surprised", "open"];

    const string RiggedQuestion = "それで、これからも私に協力してくれるかしら？";

    /// <summary>Chapter "contract": eleven beats, dialogue only.</summary>
    public Beat[] ContractBeats =>
    [
        S(storyReplay ? "この前の話の続きをしましょうか。" : "ありがとう。この前の話の続きをしましょうか。", "open"),
        S("ネクロノミコンは、怪物図鑑だと思われているけれど……本当は、契約書なのよ。"),
        S("日本では、紙に本当の名前を書くと契約が結ばれる、なんて話があるでしょう？　名前は、そのものを本当に知るための手がかりなの。"),
        S("でも、神々には名前がないの。人間が神や場所や印につけた呼び名では、何も縛れないのよ。"),
        S("だったらどうするか。答えは、その姿を写し取ること。言葉でも、絵でもいいの。"),
        S("この本を書いた人は、言葉で姿を写して、神々の力を借りようとしたの。ある願いのためにね。"),
        S("でも、うまくいかなかった。あんなに大きな存在を、言葉では写しきれなかったのよ。契約は不完全なまま残ったの。"),
        Paged(S("もっと強い契約を結ぶには、絵が必要なの。それが、この美術部の本当の目的。ふふっ、驚いた？"), "normal", "lick-human", "lick-human"),
        S("{0}はもうたくさんの存在を描いて、少しずつ力をつけているわ。私と同じ、特別な才能があるのね。"),
        S("これからもどんどん描いて、私に力を貸してちょうだい。次の目標は50種類よ！", "open"),
        End("contract"),
    ];

    /// <summary>Chapter "heir": eighteen beats, with the portrait sketch, the rigged choice and the tentacle reveal.</summary>
    public Beat[] HeirBeats
    {
        get
        {
            bool ancestor = FilledPages().Contains("ent_abdul_alhazred");
            return
            [
                S(storyReplay ? "実は、まだ話していないことがあるの。" : "ありがとう。実は、まだ話していないことがあるの。"),
                S("私はね、このネクロノミコンを書いた人の孫なの。"),
                S("ふふっ、驚いたかしら？", "lick-human"),
                S("おじいさまの願いは、叶わなかった。だから私が、代わりに叶えてあげるの。"),
                S(ancestor
                    ? "あ、そうだ！　{0}、前におじいさまの挿絵を描いてくれたでしょう？　そのお礼に、今度は私があなたの似顔絵を描いてあげる！"
                    : "あ、そうだ！　{0}、ここまでたくさん描いてくれたお礼に、今度は私があなたの似顔絵を描いてあげる！", "open"),
                Do(Sketch),
                S("できたわ！　なかなかの出来でしょう？　これは私のネクロノミコンに綴じておくわね。", "open"),
                S("昔から、人類はいずれ地球を旧支配者に返すべきだ、って考えがあるの。"),
                S("私は、その考えに半分だけ賛成なのよ。"),
                S("続きは、もっとたくさん描いてもらってから話すわね。"),
                new Beat { Line = RiggedQuestion, Then = RiggedChoice },
                new Beat
                {
                    Line = "ふふ……契約は成立したわ。さっきの似顔絵も、契約だったのよ。", Mood = "evil",
                    Music = MusicPlayer.Pool.StoryContract, Stage = RevealTentacles,
                },
                S("契約はね、強い者が弱い者から力を受け取り、命令できるものなの。", "tentacle"),
                S("今は私のほうが強いから、こんなこともできちゃうのよ。", "lick"),
                S("でも、あなたがもっと強くなれば、私に逆らえるようになるかもしれないわね。", "tentacle"),
                S("どちらにしても、あなたのやることは同じ。描き続けることよ。", "tentacle"),
                S("次の目標は75種類。楽しみにしているわ。", "tentacle"),
                End("heir"),
            ];
        }
    }

    /// <summary>Chapter "key": eight beats; the silver key is drawn and lifts off its sheet for a moment.</summary>
    public Beat[] KeyBeats =>
    [
        S(storyReplay ? "今のあなたなら、描いたものを呼び出せるかもしれないわ。" : "ありがとう。今のあなたなら、描いたものを呼び出せるかもしれないわ。", "tentacle"),
        S("試してみましょう。『銀の鍵』を描いてちょうだい。", "tentacle"),
        Do(next => StoryDraw("ent_silver_key", png =>
        {
            storyPng = png;
            if (storyReplay) Redraw("ent_silver_key", png);
            else Keep("ent_silver_key", png, 0);
            next();
        }, 0, false, true), true),
        Do(KeyLift, true),
        R("すごい……ほんの一瞬だけど、形になったわね。", "tentacle"),
        Do(FadeKeyPage, true),
        new Beat { Line = "準備はほとんど整ったわ。100種類そろったら、いよいよ私の計画を実行するわよ。", Mood = "tentacle", Clear = true },
        End("key"),
    ];

    // A line beat given one mood per page.
    static Beat Paged(Beat b, params string[] moods)
    {
        b.PageMoods = moods;
        return b;
    }

    /// <summary>
    /// The president sketches the player: the screen goes dark to the sound of a pencil, a line of
    /// narration shows, and advancing it goes on.
    /// </summary>
    public void Sketch(Action next)
    {
        KeepStageRoom();
        CloseTalk(true);
        var dark = ui.Box(talkLayer is { IsDestroyed: false } layer ? layer : page ?? root, "Sketch dark", -1000, -1000, 3440, 2900,
            new Color(0, 0, 0, 0));
        dark.RaycastTarget = true;
        Direct(Ease(0.6f, t =>
        {
            if (!dark.IsDestroyed) dark.Color = new Color(0, 0, 0, t);
        }, true));
        music?.Effect("story-sketch", 0.1f, true, 1f);
        AfterBeat(0.8f, () => Talk(["（しばらく、鉛筆が動く音だけが部室に響いていた）"], () =>
        {
            music?.Hush();
            next();
            if (!dark.Element.IsDestroyed) dark.Element.Destroy();
        }, TalkBottom, 32, 3, name: ""));
    }

    /// <summary>The heir question's follow-up: the choice whose every path ends in agreeing.</summary>
    public void RiggedChoice(Action next) => ShowRiggedChoice(next, false);

    /// <summary>
    /// Offers "協力する" and "協力しない" under the question (only the refusal with
    /// <paramref name="refusalOnly"/>). Agreeing tempts the player to refuse instead and asks again;
    /// refusing is rewritten by hand into agreeing.
    /// </summary>
    public void ShowRiggedChoice(Action next, bool refusalOnly)
    {
        float bw = P(500f, 620f), bh = P(84f, 100f);
        int size = P(30, 36);
        Button? no = null;
        void Buttons()
        {
            DimSpeaker();
            if (talk is not { IsDestroyed: false } root) return;
            float x = 720 - bw / 2;
            if (!refusalOnly)
                ui.Button(root, "協力する", x, P(300f, 250f), bw, bh, () => Talk(
                    ["協力するのはかまわない。だが、もしここで断ったら、トースはどのような反応をするのだろうか。試しに断ってみたくなった。"],
                    () => ShowRiggedChoice(next, true), TalkBottom, 32, 3, name: "", bareRoom: true, singlePage: true), true, size);
            no = Grounded(ui.Button(root, "協力しない", x, P(406f, 370f), bw, bh, () => Rewrite(no, next), false, size));
        }
        if (!refusalOnly && talk is { IsDestroyed: false } && talking != null)
        {
            Buttons();
            return;
        }
        var window = Talk([RiggedQuestion], null, TalkBottom, 32, dim: true, shadeAlpha: 0.74f, bareRoom: true);
        window.Shown = Buttons;
    }

    /// <summary>
    /// Turns the clicked refusal into the rewrite scene, once: a button already taken out of play
    /// (or gone) ignores the click.
    /// </summary>
    public void Rewrite(Button? button, Action next)
    {
        if (button == null || button.IsDestroyed || !button.Interactable) return;
        if (button.Element.GetComponent<ButtonLook>() is { } look) look.Enabled = false;
        if (button.Element.GetComponent<OpacityGroup>() is { } group) group.Alpha = 1;
        button.Interactable = false;
        Direct(RewriteRun(button, next));
    }

    /// <summary>The stage hook of the contract's reveal: her face turns evil through a glitch.</summary>
    public void RevealTentacles(Element talkRoot) => Direct(RevealTentaclesRun(talkRoot));

    /// <summary>
    /// The reveal: the animated face stops on "evil-human", a level-3 glitch tears the screen, the
    /// face turns "evil", then the glitch goes and the face animates again. Without a portrait only
    /// the glitch runs.
    /// </summary>
    public IEnumerator RevealTentaclesRun(Element talkRoot)
    {
        var speaker = talkRoot.IsDestroyed ? null : LiveChild(talkRoot, "Speaker");
        var image = speaker?.GetComponent<RawImage>();
        var face = speaker?.GetComponent<SpeakerFace>();
        if (face != null) face.Enabled = false;
        if (image != null) image.Texture = Face("evil-human");
        yield return Hold(0.25f);
        var glitch = GlitchOverlay.Add(root, 3);
        glitch.Tear(0.8f);
        yield return Hold(0.3f);
        if (image != null && !image.IsDestroyed) image.Texture = Face("evil");
        yield return Hold(0.5f);
        if (!glitch.Element.IsDestroyed) glitch.Element.Destroy();
        if (face != null && !face.IsDestroyed) face.Enabled = true;
    }

    /// <summary>
    /// A freshly drawn picture moves: the screen darkens around its frame, the picture stirs, and the
    /// president remarks on it; her talk's end runs <paramref name="next"/>. Each picture moves once.
    /// </summary>
    public void MovedPicture(RawImage? art, Action next)
    {
        if (art == null || art.IsDestroyed)
        {
            next();
            return;
        }
        if (art == moved) return;
        moved = art;
        if (talking != null) talking.Keys = false;

        var frame = art.Element.Parent ?? art.Element;
        var size = frame.Size;
        var f = new Vector4(frame.AnchoredPosition.X, -frame.AnchoredPosition.Y, size.X, size.Y);
        var host = page ?? root;
        var shade = ui.Rect(host, "Moving artwork shade", 0, 0, 1440, 900);
        shade.SetAsLastSibling();
        var boxes = new[]
        {
            ui.Box(shade, "Top", -1000, -1000, 3440, 1000 + f.Y, MovedShade(0)),
            ui.Box(shade, "Bottom", -1000, f.Y + f.W, 3440, 1900 - (f.Y + f.W), MovedShade(0)),
            ui.Box(shade, "Left", -1000, f.Y, 1000 + f.X, f.W, MovedShade(0)),
            ui.Box(shade, "Right", f.X + f.Z, f.Y, 2440 - (f.X + f.Z), f.W, MovedShade(0)),
        };
        foreach (var b in boxes) b.RaycastTarget = true;
        music?.Effect("story-move", 0.2f, true, 1f);
        Direct(Ease(1.2f, t =>
        {
            foreach (var b in boxes)
                if (!b.IsDestroyed) b.Color = MovedShade(0.74f * t);
        }, true));
        AfterBeat(1.4f, () =>
        {
            if (!art.IsDestroyed) art.Element.AddComponent(new Stir { Seconds = 3 });
        });
        AfterBeat(4.4f, () =>
        {
            if (!shade.IsDestroyed) shade.Destroy();
            Talk(MovedLines, next, TalkBottom, 32, 3, shadeAlpha: 0, moods: MovedMoods);
        });
    }

    static Color MovedShade(float alpha) => TalkShade.WithAlpha(alpha);
}
