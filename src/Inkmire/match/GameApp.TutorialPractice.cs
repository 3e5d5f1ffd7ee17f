using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The tutorial's last steps: the guessing practice on two stamped drawings and four cards, run
// locally on the answering page, its reveal with the choice to try again, and the scoring talk that
// leads to the title.
public sealed partial class GameApp
{
    /// <summary>A practice card: its id, its text and the stamp shape its drawing shows.</summary>
    public readonly record struct PracticeCard(string Id, string Text, int Shape);

    /// <summary>A practice drawing and the card that names it.</summary>
    public readonly record struct PracticeArt(string ArtId, string Right);

    public static readonly PracticeCard[] PracticeCards =
    [
        new("practice-circle", "丸", 2),
        new("practice-triangle", "三角", 1),
        new("practice-square", "四角", 0),
        new("practice-star", "星", 3),
    ];

    public static readonly PracticeArt[] PracticeArts =
    [
        new("practice-art-1", "practice-triangle"),
        new("practice-art-2", "practice-circle"),
    ];

    public static readonly string[] GuessLines = ["回答の仕方を試してみましょう！\n光っている絵が、いま答える絵よ。"];
    public const string GuessPickPc = "ほかの絵を先に答えたいと思ったら、\n別の絵をクリックすれば、その絵について回答できるわ。";
    public const string GuessPickPhone = "ほかの絵を先に答えたいと思ったら、\n別の絵をタップすれば、その絵について回答できるわ。";
    public const string GuessStartLine = "下の札から、その絵のお題だと思うものを押してね。\n全部つなげたら、答え合わせよ！";
    public const string GuessAllRight = "全問正解！　さすがね！";
    public const string GuessMissed = "おしい！\nつなぎ間違えちゃったみたいね。\nもう一度操作を試してみる？　それとも、もう次に進む？";
    public const string StartButtonLine = "説明はこれでおしまい！\n『みんなで絵を描く』を押せば、活動開始よ！";
    public const string PracticeRevealTitle = "正解発表";

    /// <summary>The practice runs without a countdown and ends when every drawing is linked.</summary>
    public const bool PracticeClock = false;

    /// <summary>The answer time of a room for two drawings at the normal setting; the ring's total on the practice page.</summary>
    public static readonly float PracticeSeconds = RoomHost.AnswerSeconds(2, "");

    /// <summary>The stamp colour of the practice drawings.</summary>
    public static readonly Color PracticeInk = new(0.13f, 0.17f, 0.2f, 1f);

    /// <summary>The talk window over the cards strip.</summary>
    public static readonly Vector4 TalkTop = new(150, 150, 1140, 230);

    Dictionary<string, Texture>? practiceTextures;

    /// <summary>The practice drawings by art id, painted on first use and kept while the application runs.</summary>
    public Dictionary<string, Texture> PracticeTextures() => practiceTextures ??= PaintPractice();

    /// <summary>Paints the practice drawings anew on a temporary paint surface, which is gone afterwards; the caller owns the textures.</summary>
    public Dictionary<string, Texture> PaintPractice()
    {
        var made = new Dictionary<string, Texture>(StringComparer.Ordinal);
        var holder = ui.Rect(root, "Practice paper", 0, 0, PaintSurface.Size, PaintSurface.Size);
        holder.AddComponent<RawImage>();
        var surface = holder.AddComponent(new PaintSurface());
        try
        {
            foreach (var art in PracticeArts)
            {
                surface.ResetPaper();
                var card = PracticeCards.First(c => c.Id == art.Right);
                surface.StampShape(card.Shape, new Vector2(256, 256), 170, PracticeInk);
                var texture = Texture.FromPng(surface.Png());
                texture.Wrap = TextureWrap.Clamp;
                made[art.ArtId] = texture;
            }
        }
        finally
        {
            holder.SetActive(false);
            holder.Destroy();
        }
        return made;
    }

    /// <summary>The room state of the practice: the two drawings and the four cards, nothing else.</summary>
    public static RoomState PracticeState() => new()
    {
        arts = [.. PracticeArts.Select((a, i) => new ArtView { id = a.ArtId, number = i + 1, creatureId = a.Right })],
        candidates = [.. PracticeCards.Select(c => new CandidateView { id = c.Id, text = Loc.T(c.Text) })],
        guesses = [],
    };

    /// <summary>The guessing practice; <paramref name="again"/> starts at once, without the president's lines and with no links.</summary>
    public void ShowGuessPractice(DrawPrompt p, bool again = false)
    {
        guesses.Clear();
        var s = PracticeState();
        var practice = new AnswerPractice { Textures = PracticeTextures(), Clock = PracticeClock };
        practice.Done = () =>
        {
            tutorialEnd = 0;
            tutorialTimeUp = null;
            var answers = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var g in guesses) answers[g.artId] = g.creatureId;
            answerRefresh?.Invoke();
            AfterBeat(0.8f, () => ShowPracticeReveal(p, s, answers));
        };
        var (arts, cards) = ShowAnswer(s, practice);
        TutorialSkip(1046, 46, 150, 64);
        if (again) return;
        var artsLit = Around(new Vector4(arts.X, arts.Y, arts.Width, arts.Height), 6);
        var cardsLit = Around(new Vector4(cards.X, cards.Y, cards.Width, cards.Height), 6);
        Talk([.. GuessLines, GameUI.Phone ? GuessPickPhone : GuessPickPc], () =>
            Talk([GuessStartLine], () => CloseTalk(true), TalkTop, 32, hole: cardsLit, holdHole: true),
            TalkBottom, 32, hole: artsLit, holdHole: true);
    }

    /// <summary>The practice reveal: each drawing with its right card, "正解" where the player linked it right.</summary>
    public void ShowPracticeReveal(DrawPrompt p, RoomState s, Dictionary<string, string> answers)
    {
        Begin("tutorial-reveal", PracticeRevealTitle, back: false);
        TutorialSkip();
        var textures = PracticeTextures();
        float l = P(260f, 240f), top = P(168f, 150f), m = P(20f, 26f), bh = P(34f, 44f), g = P(10f, 12f), nh = P(44f, 56f);
        int n = s.arts.Length;
        float x = 720 - (l * n + 160 * (n - 1)) / 2;
        bool allRight = true;
        for (int i = 0; i < n; i++, x += 160 + l)
        {
            var art = s.arts[i];
            ui.Sprite(page!, "Light", BrushArt.Cone(1.6f * l, 1.76f * l), x + l / 2 - 0.8f * l, top - 44, 1.6f * l, 1.76f * l, GameUI.Cream);
            ui.Artwork(page!, textures.GetValueOrDefault(art.id), x, top, l, framed: false, paperEdge: true);
            bool right = answers.TryGetValue(art.id, out var given) && given == art.creatureId;
            allRight &= right;
            var panel = ui.Paper(page!, x + (l - 360) / 2, top + l + 20, 360, 2 * m + bh + g + nh, 10 + i);
            panel.Name = "Answer " + art.id;
            if (right) ui.Badge(panel, "正解", m, m - 4, bh, P(19, 26), GameUI.Stamp, GameUI.Cream);
            var text = s.candidates.FirstOrDefault(c => c.id == art.creatureId)?.text ?? "";
            ui.NameLabel(panel, text, m, bh + g + m, 360 - 2 * m, nh, P(34, 40), GameUI.PaperInk, GameUI.PaperMuted, TextAnchor.MiddleLeft);
        }
        PhaseCall(PracticeRevealTitle, 1.5f);

        bool gone = false;
        void GoOn()
        {
            if (gone) return;
            gone = true;
            FadeThrough(ShowScoringTalk);
        }

        if (allRight)
        {
            AfterBeat(1.6f, () => Talk([GuessAllRight], GoOn, TalkBottom, 32));
            return;
        }
        RaiseTalk();
        AfterBeat(1.6f, () =>
        {
            var window = Talk([GuessMissed], null, TalkBottom, 32, moods: ["pout"]);
            window.Shown = () => PracticeChoice(p, GoOn);
        });
    }

    // Once more or go on, inside the talk, over a shade that covers the drawings.
    void PracticeChoice(DrawPrompt p, Action goOn)
    {
        if (talk == null || talk.IsDestroyed) return;
        float reach = P(624f, 600f);
        var shade = ui.Box(talk, "Choice shade", -1000, -1000, 3440, reach + 1000, new Color(0.01f, 0.03f, 0.04f, 0.78f));
        shade.RaycastTarget = true;
        // Behind the window and its name tag, over the page: the drawings dim, the talk stays clear.
        shade.Element.SetAsFirstSibling();
        float w = P(500f, 620f), h = P(84f, 100f);
        ui.Button(talk, "もう一度", 720 - w / 2, P(300f, 250f), w, h, () => ShowGuessPractice(p, true), true, P(30, 36));
        Grounded(ui.Button(talk, "次に進む", 720 - w / 2, P(406f, 370f), w, h, goOn, false, P(30, 36)));
    }

    /// <summary>How scoring works and where to start; then the tutorial ends.</summary>
    public void ShowScoringTalk()
    {
        Begin("intro", back: false, scenic: true);
        TutorialSkip();
        Talk([.. ReviewLines[ScoringFrom..], StartButtonLine], EndTutorial, TalkBottom, 32);
    }

    /// <summary>Ends the tutorial through the black fade into the title.</summary>
    public void EndTutorial()
    {
        tutorialReplay = false;
        FadeThrough(FinishIntro);
    }
}
