using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The president's plan and the two routes it leads to: refusing her seals her with the elder sign
// (ending A), joining her carves the player's own mark into the book and binds mankind into one of
// its pages (ending B). Each ending closes "ruler" with itself, so the plan only counts as heard once
// a route has been played.
public sealed partial class GameApp
{
    /// <summary>Chapter "ruler": sixteen beats ending in the route choice, true-form lines framed after the reveal.</summary>
    public Beat[] RulerBeats => TrueAfterReveal(
    [
        S(storyReplay
            ? "それにしても……{0}、本当に強くなったわね。そろそろ私の計画を実行するときが来たわ。"
            : "ありがとう！　それにしても……{0}、本当に強くなったわね。そろそろ私の計画を実行するときが来たわ。", "tentacle"),
        S("ずっと目的を隠してきたけれど、今日は全部話すわね。", "tentacle"),
        S("私の願いは、この地球の新しい支配者になることなの。", "tentacle"),
        S("それは、おじいさまの願いでもあったのよ。", "tentacle"),
        S("人類は玉座を降りるべきよ。でも、それを旧支配者に渡す必要はないわ。", "tentacle"),
        S("旧支配者たちは封じられて、一度は負けた者たちよ。どうしてそんな者に譲らなきゃいけないのかしら？", "lick"),
        S("この本の存在たちと契約を重ねて、私はもう人間を超えてしまったの。", "tentacle"),
        S("今から、私の本当の姿を見せてあげる。", "tentacle"),
        new Beat
        {
            Act = next => TrueReveal(next, MusicPlayer.Pool.StoryTrue, "tentacle", true, false), InReplay = true,
            Ahead = () => Ahead(TrueRevealNeeds("tentacle", true, false)),
        },
        S("あなたが入部してくれて、本当に嬉しかったのよ。最初の絵が動いたときから、ずっと。", "true-open"),
        S("私も子どものころ、同じことがあったの。", "true-open"),
        S("描いているうちに、この本の文字が読めるようになったのよ。", "true-normal"),
        S("だから私は、あなたと一緒にこの世界を治めたいの。", "true-open"),
        S("私の本に人類のページを加えて、すべての人間をいっぺんに縛るわ。", "true"),
        S("ねえ、今度こそあなた自身の意思で答えて。……私に、協力してくれる？", "true-reach"),
        new Beat
        {
            Line = "以前とは違い、今は彼女の支配に抵抗できるだけの力がある。選びたい道を選べるようだ。",
            Mood = "true-reach", Narrate = true, Window = () => TalkBottom, Stage = BottomNarration, Then = RulerChoice,
        },
    ]);

    /// <summary>Ending A: fourteen beats; the elder sign seals her, and "ruler" closes with "endA".</summary>
    public Beat[] EndABeats =>
    [
        Do(next =>
        {
            CommitAlso(() => Timeline = "A");
            next();
        }),
        S("そう……残念だわ。それなら、私ひとりでやるまでよ。", "true-normal"),
        new Beat
        {
            Line = "このままでは、すべての人間が彼女の支配下に置かれてしまう。だが、正面から戦って勝てる相手ではない。",
            Mood = "true", Narrate = true, Clear = true, Alone = true, Music = MusicPlayer.Pool.StoryBattle, Stage = SealThreat,
        },
        new Beat
        {
            Line = "ネクロノミコンには、彼女を封じる手段が記されている。旧神の印――それを描くしかない。",
            Mood = "true", Narrate = true, Clear = true, Alone = true, Stage = SealThreat,
        },
        Do(next => StoryDraw("ent_elder_sign", png =>
        {
            storyPng = png;
            Keep("ent_elder_sign", png, 0);
            next();
        }, 0, false, false)),
        Do(SealCast, true),
        new Beat { Line = "その印は……旧神の印！？", Mood = "true-surprised", Stage = SealBind },
        Do(SealBreak, true),
        new Beat { Line = "う、うそ……私の力が、封じられていく……！", Mood = "panic", Stage = SealLinger },
        new Beat { Line = "まさか、{0}がここまで契約を使いこなすなんて……。", Mood = "surprised", Stage = SealAfter },
        S("……でも、私は諦めないわよ。覚えてなさい！", "pout"),
        new Beat { Line = "ひとまず、地球の平和は守られた。もっと描けば、いつか彼女を完全に止められるかもしれない。", Narrate = true, Alone = true },
        Do(EndARecord, true),
        End("ruler", "endA"),
    ];

    /// <summary>Ending B: eighteen beats; the player's mark is carved into the book, and "ruler" closes with "endB".</summary>
    public Beat[] EndBBeats =>
    [
        Do(next =>
        {
            CommitAlso(() => Timeline = "B");
            next();
        }),
        S(storyReplay ? "一緒にこの世界を治めましょう。でも、その前にひとつだけ。" : "ありがとう！　一緒にこの世界を治めましょう。でも、その前にひとつだけ。", "true-reach"),
        new Beat
        {
            Line = "あなたの本に、あなただけの印をつけましょう。赤い丸が中心よ。そのまわりに線を描いてちょうだい。",
            Mood = "true-open", KeepBackground = true, Clear = true, SpeakerX = 1010, Stage = PrepareUnmarkedBook,
            Then = SignChoice, WaitThen = true, ThenInReplay = true,
        },
        Do(CarveMark, true),
        new Beat
        {
            Line = "これで、この本はあなただけのものになったわ。ほら、力がどんどん流れ込んでくるでしょう？",
            Mood = "true-open", Clear = true, SpeakerX = 1010, Stage = PlaceMarkShadow,
        },
        new Beat
        {
            Line = "さあ、私の手を取って、{0}。", Mood = "true-reach",
            Stage = t =>
            {
                if (endDStage is { IsDestroyed: false } stage && LiveChild(stage, "Marked book") is { } book) book.SetActive(false);
                TrueClose(t, false);
            },
        },
        new Beat
        {
            Line = "差し出された手を取ると、彼女は聞いたこともない言葉で詠唱を始めた。二人の力が混ざり合い、人類すべてを覆うように広がっていく。そして、すべての人間が、本のたった一ページに綴じ込められた。",
            Mood = "true-reach", Narrate = true, Clear = true, Alone = true, Music = MusicPlayer.Pool.StoryRitual, Stage = RitualReachStage,
            Ahead = () => Ahead(RitualReachNeeds),
        },
        Do(FadeStage, true),
        Paged(new Beat
        {
            Line = "やったわ……成功よ！　これで私たちが、この地球の新しい支配者。人類はみんな、私たちの本の中よ。",
            Mood = "true-open", Music = MusicPlayer.Pool.StoryAftermath,
        }, "true-open", "true-reach", "true-reach"),
        S("おじいさまの願いも、これで叶ったわ。ありがとう、{0}。あなたのおかげよ。", "true-normal"),
        S("さあ、一緒に新しい世界をつくっていきましょう。", "true-open"),
        Do(next => EndBRecord(() =>
        {
            ConqueredBackdrop();
            next();
        }), true),
        S("あら……旧支配者たちが、地球を奪われて怒っているみたい。", "true-surprised"),
        S("ふふ、いいわ。あの者たちも、私たちが支配してあげましょう。", "true-lick"),
        S("そのためには、すべての挿絵を描いて、もっと強くならないとね。", "true-reach"),
        S("急がなくていいのよ。ゆっくりでいいわ。", "true-normal"),
        S("全部描き終わったら、ギャラリーに来てちょうだい。待っているわ。", "true-open"),
        End("ruler", "endB"),
    ];

    /// <summary>The close-up stage hook a reveal gives the lines after it, pushing in or not.</summary>
    public sealed record CloseUp(GameApp App, bool Push)
    {
        public void Frame(Element talkRoot) => App.TrueClose(talkRoot, Push);
    }

    // Adds work to the chapter's deferred commit, after what is there already.
    void CommitAlso(Action work)
    {
        var before = storyCommit;
        storyCommit = () =>
        {
            before?.Invoke();
            work();
        };
    }

    /// <summary>
    /// Frames the true form on the lines after a reveal: past the first action that also plays in a
    /// replay, each true-mood line without a stage of its own gets the close-up, the first one pushing
    /// in. A beat with a stage of its own ends the push. Returns the same array.
    /// </summary>
    public Beat[] TrueAfterReveal(Beat[] beats)
    {
        bool after = false, push = true;
        foreach (var b in beats)
        {
            if (b.Act != null && b.InReplay)
            {
                after = true;
                continue;
            }
            if (b.Stage != null)
            {
                after = true;
                push = false;
                continue;
            }
            if (!after || b.Line == null || !b.Mood.StartsWith("true", StringComparison.Ordinal)) continue;
            b.Stage = new CloseUp(this, push).Frame;
            push = false;
        }
        return beats;
    }

    /// <summary>
    /// The route choice: two alike secondary buttons; agreeing plays ending B, refusing ending A,
    /// each on the current page with closing the talk as its end. <paramref name="next"/> is not used.
    /// </summary>
    public void RulerChoice(Action next)
    {
        DimSpeaker();
        if (talk is not { IsDestroyed: false } root) return;
        float w = P(500f, 620f), h = P(84f, 100f), x = 720 - w / 2;
        int size = P(30, 36);
        Grounded(ui.Button(root, "協力する", x, P(300f, 250f), w, h, () => Play(EndBBeats, 0, pageVersion, () => CloseTalk()), false, size,
            "story-choice"));
        Grounded(ui.Button(root, "協力しない", x, P(406f, 370f), w, h, () => Play(EndABeats, 0, pageVersion, () => CloseTalk()), false, size,
            "story-choice"));
    }

    /// <summary>
    /// Ending B's choice of mark: without an earlier contract sign the player draws one at once;
    /// otherwise the old one can be used, and one that cannot be read leads to a new drawing.
    /// </summary>
    public void SignChoice(Action next)
    {
        void Draw() => StoryDraw("ent_contract_sign", png =>
        {
            storyPng = png;
            if (storyReplay) Redraw("ent_contract_sign", png);
            else Keep("ent_contract_sign", png, 0);
            next();
        }, 0, true, false);

        var previous = LatestWork("ent_contract_sign");
        if (previous == null || talk is not { IsDestroyed: false } root)
        {
            Draw();
            return;
        }
        DimSpeaker();
        float w = P(500f, 620f), h = P(84f, 100f), x = 720 - w / 2;
        int size = P(30, 36);
        ui.Button(root, "前の印を使う", x, P(300f, 250f), w, h, () =>
        {
            storyPng = ReadPrevious(previous);
            if (storyPng != null) next();
            else Draw();
        }, true, size);
        Grounded(ui.Button(root, "描き直す", x, P(406f, 370f), w, h, Draw, false, size));
    }

    // The stored picture of a saved drawing, or null when it cannot be read.
    byte[]? ReadPrevious(ArtworkRecord work)
    {
        try
        {
            return store.ReadImage(work);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
