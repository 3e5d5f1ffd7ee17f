using Inkmire.Engine;

namespace Inkmire;

// The three moments the president approaches the player: her call lines after a match, her
// question after a gallery drawing made a chapter due, and the gallery entrance, where the chapter
// starts (after a question when needed).
public sealed partial class GameApp
{
    public static readonly string[] InviteCallLines = ["実はあなたに話したいことがあるの。好きなだけ描いたら、あとでギャラリーに寄ってちょうだい。"];
    public static readonly string[] ContractCallLines = ["もう25種類も描いてくれたのね。話の続きがしたいから、ギャラリーに来てくれる？"];
    public static readonly string[] HeirCallLines = ["50種類も描けたなんて、たいしたものね。大事な話があるの。ギャラリーで待っているわ。"];
    public static readonly string[] KeyCallLines = ["75種類……ここまで来てくれたのね。ギャラリーで、ちょっと試してみたいことがあるの。"];
    public static readonly string[] RulerCallLines = ["100種類、ついに揃ったわ。時が来たの。ギャラリーに来てちょうだい。"];
    public static readonly string[] TrueCallLines = ["ねえ、ギャラリーに来てくれない？　あなたに話しておきたいことがあるの。"];

    /// <summary>The narrated hint: one page still lacks its picture, and the silver key can take the player back to answer her again.</summary>
    public static readonly string[] HintLines =
    [
        "ネクロノミコンには、まだ挿絵のないページが一つだけ残っている。",
        "あのとき部長に別の答えを返していたら、何かが変わっていたのだろうか。銀の鍵を使えば、もう一度選び直せるかもしれない。",
    ];

    public const string AskLine = "{0}、いまちょっといいかしら？";
    public const string WelcomeAskLine = "{0}、来てくれたのね！\u3000いまちょっといいかしら？";
    public const string DeferLine = "わかったわ。じゃあ、また今度ね！";

    /// <summary>The call lines of a chapter, or null when it has none.</summary>
    public static string[]? CallLines(string? id) => id switch
    {
        "invite" => InviteCallLines,
        "contract" => ContractCallLines,
        "heir" => HeirCallLines,
        "key" => KeyCallLines,
        "ruler" => RulerCallLines,
        "endC" or "endD" => TrueCallLines,
        _ => null,
    };

    /// <summary>The portrait moods of a call-line table, or null for a table without them.</summary>
    public static string?[]? CallMoods(string[]? lines)
    {
        if (lines == ContractCallLines || lines == HeirCallLines) return ["open"];
        if (lines == KeyCallLines || lines == RulerCallLines) return ["tentacle"];
        return null;
    }

    /// <summary>After a match: the due chapter's call lines, once per chapter, else the hint, once; then <paramref name="next"/>.</summary>
    public void StoryCall(Action next)
    {
        if (!StoryOn)
        {
            next();
            return;
        }
        var filled = FilledPages();
        var id = PendingStory(filled);
        string[]? lines = null;
        if (id != null && !PrefSet("storyCalled").Contains(id) && CallLines(id) is { } calls)
        {
            lines = calls;
            AddPrefSet("storyCalled", id);
        }
        else if (StoryHinting(filled))
        {
            lines = HintLines;
            AddPrefSet("storyCalled", "hint");
        }
        if (lines == null)
        {
            next();
            return;
        }
        Begin("results-story", "", "", back: false, scenic: false, animate: true, titleWidth: 1080);
        if (lines == HintLines)
            Talk(lines, next, TalkBottom, 32, dim: false, shadeAlpha: 0.74f, name: "", member: "StoryCall");
        else
            StoryLeadIn(() => Talk(lines, next, TalkBottom, 32, dim: false, shadeAlpha: 0.74f, moods: CallMoods(lines), member: "StoryCall"));
    }

    /// <summary>After a gallery drawing was saved: asks for a chapter the drawing made due (<paramref name="before"/> was due before), else gives the hint when due.</summary>
    public void StoryAfterDrawing(string? before)
    {
        if (!StoryOn) return;
        var filled = FilledPages();
        var after = PendingStory(filled);
        if (after != null && after != before)
        {
            AddPrefSet("storyCalled", after);
            talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
            if (after == "invite") ShowGalleryHub(after, false);
            else AskStory(after, AskLine, () => ShowGalleryHub(after, false), () => CloseTalk());
            return;
        }
        if (StoryHinting(filled))
        {
            AddPrefSet("storyCalled", "hint");
            talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
            Talk(HintLines, () => CloseTalk(), TalkBottom, 32, dim: true, shadeAlpha: 0.6f, name: "", member: "StoryAfterDrawing");
        }
    }

    /// <summary>
    /// The gallery entrance: offers the due chapter (a deferred one not again while the player only
    /// moves inside the gallery). True when it opened a talk.
    /// </summary>
    public bool StoryHubOpened(bool returning)
    {
        var pending = PendingStory();
        if (pending == null) return false;
        if (!returning) deferredStory = null;
        else if (deferredStory == pending) return false;
        AddPrefSet("storyCalled", pending);
        talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
        if (pending == "invite" || KeyUseAlone(pending))
        {
            ReadyChapter(pending);
            StoryLeadIn(() => StartStory(pending, false, null));
            return true;
        }
        void Begin()
        {
            storyInTalk = true;
            StartStory(pending, false, null);
        }
        Action yes = Begin;
        if (pending is "endC" or "endD")
            yes = () => TrueEndGuide(pending, Begin, () =>
            {
                deferredStory = pending;
                ClearStoryScene();
                CloseTalk();
                music?.Play(MusicFor(screen));
            });
        AskStory(pending, returning ? AskLine : WelcomeAskLine, yes, () => CloseTalk());
        return true;
    }

    /// <summary>
    /// The president's entrance: on the gallery entrance the talk simply fades in; on any other page
    /// a light darkening falls first.
    /// </summary>
    public void StoryLeadIn(Action show)
    {
        music?.Effect("order", 0.2f, true, 1f);
        if (screen == "gallery-hub")
        {
            var before = talk;
            show();
            if (talk is { IsDestroyed: false } made && made != before && LiveChild(made, "BackdropTalk") == null && !GameUI.ReducedMotion)
                made.AddComponent<PageIntro>();
            return;
        }
        int version = pageVersion;
        var cue = ui.Box(talkLayer is { IsDestroyed: false } layer ? layer : page ?? root, "Story cue", -1000, -1000, 3440, 2900, Color.Clear);
        cue.RaycastTarget = true;
        cue.Element.AddComponent<Curtain>().Run(0, 0.25f, 0.45f, () => AfterBeat(0.15f, () =>
        {
            cue.Element.SetActive(false);
            cue.Element.Destroy();
            if (version == pageVersion) show();
        }));
    }

    /// <summary>The president's question about chapter <paramref name="id"/>, after her entrance.</summary>
    public void AskStory(string id, string line, Action yes, Action no)
    {
        // The chapter's first faces are read while the question shows: a yes opens its first line at once.
        ReadyChapter(id);
        StoryLeadIn(() => ShowStoryAsk(id, line, yes, no));
    }

    /// <summary>Asks about chapter <paramref name="id"/> with <paramref name="line"/>: "いいですよ" runs <paramref name="yes"/>, "いまはちょっと" defers it and runs <paramref name="no"/>.</summary>
    public void ShowStoryAsk(string id, string line, Action yes, Action no)
    {
        music?.Play(ChapterMusic(id));
        if (talkLayer is not { IsDestroyed: false }) talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
        if (id == "endD")
        {
            storyShowsGallery = false;
            PrepareStoryScene();
            ShowEndDBackdrop();
        }
        bool trueMood = id == "endD" || Timeline == "B";
        var window = Talk([line], null, TalkBottom, 32, dim: true, shadeAlpha: 0.74f, moods: trueMood ? ["true-normal"] : null,
            args: [SavedName()], bareRoom: id != "invite" && id != "endD", member: "ShowStoryAsk");
        window.Shown = () =>
        {
            DimSpeaker();
            var layer = talk!;
            float w = P(500f, 620f), h = P(84f, 100f), x = 720 - w / 2;
            int size = P(30, 36);
            ui.Button(layer, "いいですよ", x, P(300f, 250f), w, h, Answer("いいですよ", yes), true, size);
            Grounded(ui.Button(layer, "いまはちょっと", x, P(406f, 370f), w, h, Answer("いまはちょっと", () =>
            {
                deferredStory = id;
                Talk([DeferLine], () =>
                {
                    if (id == "endD") ClearStoryScene();
                    no();
                    music?.Play(MusicFor(screen));
                }, TalkBottom, 32, dim: true, shadeAlpha: 0.74f, moods: Timeline == "B" ? ["true-normal"] : null,
                    bareRoom: id != "invite", member: "ShowStoryAsk");
            }), false, size));
        };
    }

    /// <summary>Before a final ending: which route the current timeline continues, and how to take the other; "続ける" runs <paramref name="next"/>, "やめる" <paramref name="cancel"/>.</summary>
    public void TrueEndGuide(string id, Action next, Action cancel)
    {
        var text = Loc.T(id == "endC" ? EndCGuide : EndDGuide);
        if (Loc.Language == "ja") text = text.Replace("進むと、", "進むと、\n", StringComparison.Ordinal).Replace("ときは、", "ときは、\n", StringComparison.Ordinal);
        StoryDialog(text, [("続ける", next), ("やめる", cancel)]);
    }

    public const string EndCGuide = "今の時間軸のまま進むと、トース部長に協力しなかったルートの続きになります。もう一方の結末へ進みたいときは、銀の鍵で時間軸を切り替えてください。";
    public const string EndDGuide = "今の時間軸のまま進むと、トース部長に協力したルートの続きになります。もう一方の結末へ進みたいときは、銀の鍵で時間軸を切り替えてください。";
}
