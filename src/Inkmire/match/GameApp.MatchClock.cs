using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The match clock: once a frame it turns the room's countdown into what the player sees and does,
// stepping the drawing phase through its sub-stages, keeping the ring up to date, starting the
// madness call before a reveal ends, closing answering at the deadline and submitting on time.
public sealed partial class GameApp
{
    /// <summary>The drawing phase's sub-stages, in order; one is only ever replaced by a later one.</summary>
    public static readonly string[] Stages = ["roll", "round-call", "order-call", "prompt", "drawing"];

    public static readonly string RoundsLabel = "5ラウンド";
    public static readonly Vector4 RollCard = new(40, 452, 310, 210);
    public const string RollLine = "今日の活動内容はこれ！";
    public const float HurryCallSeconds = 0.9f;
    public const float RollColumn = 690, RollSpeechTop = 230, RollSpeechHeight = 120;
    public const float MadnessCallSeconds = 5.5f, MadnessCallMargin = 0.6f;
    public const float SubmitEvery = 3f;

    /// <summary>Index into <see cref="Stages"/> of the sub-stage on screen; −1 for none.</summary>
    public int shownStage = -1;

    /// <summary>Answering was closed at its deadline in this phase.</summary>
    public bool answerClosed;

    /// <summary>Unscaled time before which no automatic submission is tried.</summary>
    public float nextSubmit;

    public bool countdownWarned, countdownUrgent;

    // The ring's last shown whole second and colour, so a frame inside one second changes nothing.
    int ringSeconds = int.MinValue;
    bool ringHot;

    float Now => (float)(Host?.Time.UnscaledTime ?? 0);

    /// <summary>The per-frame match clock.</summary>
    public void UpdateMatchProgress()
    {
        if (online == null || online.State is not { } s || s.waiting) return;
        SendQueuedNext();
        float now = Now;
        if (s.phase == "drawing" && paint != null && draftDirty && now >= nextDraftSave)
        {
            nextDraftSave = now + 5;
            SaveDraft(true);
        }
        stageRefresh?.Invoke();
        float left = online.Remaining;
        if (s.phase == "reveal" && !s.waitAll && s.round < s.rounds && screen == "reveal" && madness < madnessPending
            && left <= MadnessCallSeconds + MadnessCallMargin)
        {
            ShowMadnessCall(false);
            return;
        }
        if (s.phase is "reveal" or "results" or "lobby")
        {
            Ring(left, s.limit);
            return;
        }

        Action? hook;
        if (s.phase == "answering")
        {
            float seconds = RoomHost.AnswerSeconds(Targets(s), s.answerTime);
            Ring(AnswerClockRunning ? left : seconds, seconds);
            if (s.answered || MathF.Ceiling(left) > 0) return;
            if (!answerClosed)
            {
                answerClosed = true;
                answerRefresh?.Invoke();
            }
            hook = submitAnswer;
        }
        else if (s.phase == "drawing")
        {
            if (s.submitted || screen == "madness-call") return;
            var stage = Stage(s, left);
            if (shownStage < Array.IndexOf(Stages, stage)) ShowStage(s, stage);
            var onScreen = Stages[Math.Max(shownStage, 0)];
            if (onScreen == "prompt")
            {
                Ring(MathF.Min(left - s.duration, 10), 10);
                return;
            }
            if (onScreen != "drawing") return;
            Ring(left, s.duration);
            if (MathF.Ceiling(left) > 0) return;
            if (paint != null) paint.Locked = true;
            hook = submitDrawing;
        }
        else return;

        if (hook != null && !online.Busy && now >= nextSubmit)
        {
            nextSubmit = now + SubmitEvery;
            hook();
        }
    }

    static int Targets(RoomState s)
    {
        int n = 0;
        foreach (var a in s.arts ?? [])
            if (!a.mine) n++;
        return n;
    }

    /// <summary>The answer countdown runs: the answering screen shows its drawings and the time is within the allowance.</summary>
    public bool AnswerClockRunning =>
        screen == "answer" && answerVisualReady && online?.State is { } s
        && online.Remaining <= RoomHost.AnswerSeconds(Targets(s), s.answerTime);

    /// <summary>The drawing sub-stage that should be on screen now.</summary>
    public string Stage(RoomState s) => Stage(s, online?.Remaining ?? 0);

    /// <summary>The drawing sub-stage for <paramref name="remaining"/> seconds left of the drawing phase.</summary>
    public static string Stage(RoomState s, float remaining)
    {
        float r = remaining - s.duration, a = string.IsNullOrEmpty(s.order) ? 0 : 8;
        if (r <= 0) return "drawing";
        if (r <= 10) return "prompt";
        if (r <= a + 10) return "order-call";
        if (r <= a + 15 || !s.random) return "round-call";
        return s.round == 1 ? "roll" : "round-call";
    }

    /// <summary>Records the stage as shown and opens its page.</summary>
    public void ShowStage(RoomState s, string stage)
    {
        shownStage = Array.IndexOf(Stages, stage);
        switch (stage)
        {
            case "roll": ShowRoll(s); break;
            case "order-call": ShowOrderCall(s); break;
            case "round-call": ShowRoundCall(s); break;
            case "prompt": ShowPrompt(s.prompt); break;
            default:
                ShowDrawing(s.prompt, practice: false, draft: null, tutorial: false);
                PhaseCall("スタート！", 1.2f);
                break;
        }
    }

    /// <summary>"ROUND {0} / {1}" with the round and the current state's rounds: the eyebrow of every match page.</summary>
    public string RoundLabel => Loc.F("ROUND {0} / {1}", round, online?.State?.rounds ?? 5);

    // The president's portrait at (40, 90), 920 high, sliding in from the left; none when the picture is missing.
    void Portrait(string name, string mood, bool slide)
    {
        var face = Face(mood);
        if (face == null) return;
        float w = 920f * face.Width / face.Height;
        var image = ui.Rect(page!, name, 40, 90, w, 920).AddComponent<RawImage>();
        image.Texture = face;
        image.RaycastTarget = false;
        if (slide) image.Element.AddComponent<OrderIntro>().Setup(new Vector2(-80, 0), 0);
    }

    // A speech card on paper with the president's badge; returns the card.
    Element CallCard(string name, float x, float y, float w, float h)
    {
        var card = ui.Paper(page!, x, y, w, h, 51);
        card.Name = name;
        ui.Badge(card, Speaker, 34, -18, 42, 22, GameUI.Stamp, GameUI.Cream);
        card.AddComponent<OrderIntro>().Setup(new Vector2(90, 0), 0.08f);
        return card;
    }

    /// <summary>The roll: the president announces the drawing mode, which a card spins to.</summary>
    public void ShowRoll(RoomState s)
    {
        Begin("roll", "", RoundLabel, back: false);
        Portrait("Roll speaker", "open", true);
        float cardW = RollCard.Z, cardH = RollCard.W, speechW = 2 * cardW + RollCard.X;
        var speech = CallCard("Roll speech", RollColumn, RollSpeechTop, speechW, RollSpeechHeight);
        ui.Fit(ui.Label(speech, RollLine, 40, 0, 580, 120, 38, GameUI.PaperInk, TextAnchor.MiddleLeft), 22);

        float x = RollColumn + (speechW - cardW) / 2;
        ui.Label(page!, "描き方", x, 396, cardW, 44, 28, GameUI.Muted, TextAnchor.MiddleCenter);
        var card = ui.Paper(page!, x, RollCard.Y, cardW, cardH, 80);
        card.Name = "Roll card";
        card.Pivot = new Vector2(0.5f, 0.5f);
        card.AnchoredPosition = new Vector2(x + cardW / 2, -(RollCard.Y + cardH / 2));
        var faceLabel = ui.Fit(ui.Label(card, PracticeModeNames[0], 16, 0, 278, 176, 72, GameUI.PaperInk, TextAnchor.MiddleCenter), 30);
        var chosen = ui.Sprite(card, "Chosen", BrushArt.Swoosh(170, 14), (cardW - 170) / 2, cardH - 50 - 7, 170, 14, GameUI.Stamp);
        chosen.Element.SetActive(false);
        int result = Math.Max(0, Array.IndexOf(PracticeModes, s.mode));
        int shown = 0;
        stageRefresh = () =>
        {
            var state = online?.State ?? s;
            float t = 4 - (online!.Remaining - state.duration - 15);
            int spin = (int)(9 * MathF.Pow(MathF.Max(t, 0), 0.55f));
            const float b = 1.6f; // the one card stops 1.6 s in
            int face = t >= b ? result : spin % PracticeModeNames.Length;
            if (face != shown)
            {
                shown = face;
                faceLabel.Text = Loc.T(PracticeModeNames[face]);
            }
            chosen.Element.SetActive(t >= b);
            float c = t >= b ? MathF.Max(0, 1 - (t - b) / 0.35f) : 0;
            float k = 1 + 0.08f * MathF.Sin(MathF.PI * c);
            card.Scale = new Vector2(k, k);
        };
        stageRefresh();
    }

    /// <summary>The round call: the president calls the sheet number and the round's genre.</summary>
    public void ShowRoundCall(RoomState s)
    {
        bool entrance = screen != "roll";
        Begin("round-call", "", RoundLabel, back: false, animate: entrance);
        PresidentPage("open", Loc.F("{0}枚目！", round), RoomDirectory.Announce(s.genre, Loc.Language), entrance);
    }

    /// <summary>The order call: the president's order for the round.</summary>
    public void ShowOrderCall(RoomState s)
    {
        bool afterCall = screen == "round-call";
        Begin("order-call", "", RoundLabel, back: false, animate: !afterCall);
        Portrait("Order speaker", s.order == "colorful" ? "open" : s.order == "ink" ? "pout" : "panic", !afterCall);
        var card = ui.Paper(page!, 650, 248, 684, 300, 51);
        card.Name = "Order card";
        ui.Badge(card, "部長からの注文", 34, -18, 42, 22, GameUI.Stamp, GameUI.Cream);
        var text = Ruby.Plain(TalkLines.Text(OrderText(s.order), "order-card"), out var spans);
        var label = ui.Fit(ui.Label(card, "", 44, 54, 596, 206, 31, GameUI.PaperInk, TextAnchor.MiddleLeft, ui.Book), 19);
        label.Text = text;
        label.LineSpacing = spans.Count > 0 ? Ruby.LineSpacing : 1.25f;
        Ruby.Attach(label, spans);
        card.AddComponent<OrderIntro>().Setup(new Vector2(90, 0), 0.08f);
    }

    /// <summary>The prompt page: the creature to draw, with the ring counting down to the drawing.</summary>
    public void ShowPrompt(DrawPrompt? entry)
    {
        Begin("prompt", "お題を読もう", RoundLabel, back: false);
        PromptSheet(entry, 600, 36, 164);
        AddCountdown();
    }

    /// <summary>The countdown ring, 49 left of the gear button and 78 below the top.</summary>
    public void AddCountdown()
    {
        countdownWarned = false;
        countdownUrgent = false;
        ringSeconds = int.MinValue;
        float cx = GearLeft - 49, cy = 78;
        var group = ui.Rect(page!, "Countdown group", 0, 0, 1440, 900);
        group.Pivot = new Vector2(cx / 1440, 1 - cy / 900);
        group.AnchoredPosition = new Vector2(cx, -cy);
        countdownGroup = group;
        ui.Sprite(group, "Disc", BrushArt.Disc(44), cx - 49, cy - 49, 98, 98, GameUI.Shade);
        var ring = BrushArt.Ring(44, 11);
        float half = ring != null ? ring.Rect.Width / 2 : 98;
        ui.Sprite(group, "Track", ring, cx - half / 2, cy - half / 2, half, half, new Color(1, 1, 1, 0.22f));
        var fill = ui.Sprite(group, "Fill", ring, cx - half / 2, cy - half / 2, half, half, GameUI.Cream);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillClockwise = false;
        countdownFill = fill;
        countdown = ui.Label(group, "", cx - 60, cy - 30, 120, 60, 34, GameUI.Cream, TextAnchor.MiddleCenter, ui.Latin);
        countdown.FontSize = RingTextSize(countdown);
    }

    /// <summary>The inside of the countdown ring, which the time must stay within.</summary>
    public const float RingInner = 98 - 2 * 11 - 6;

    // A face wider than the ring's own narrow digits would reach over the ring: the size that keeps "0:00" inside it.
    static int RingTextSize(TextGraphic label)
    {
        int size = label.FontSize;
        label.Text = "0:00";
        while (size > 20 && label.PreferredWidth > RingInner) label.FontSize = --size;
        label.Text = "";
        return size;
    }

    static readonly string[] RingTexts = MakeRingTexts(600);

    static string[] MakeRingTexts(int n)
    {
        var texts = new string[n];
        for (int d = 0; d < n; d++) texts[d] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{d / 60}:{d % 60:00}");
        return texts;
    }

    /// <summary>Shows <paramref name="left"/> of <paramref name="total"/> seconds on the countdown ring.</summary>
    public void Ring(float left, float total)
    {
        if (countdown == null || countdownFill == null) return;
        int d = Math.Max(0, (int)MathF.Ceiling(left));
        bool hot = d <= 10 && left > 0;
        if (d != ringSeconds)
        {
            ringSeconds = d;
            countdown.Text = d < RingTexts.Length ? RingTexts[d] : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{d / 60}:{d % 60:00}");
        }
        countdownFill.FillAmount = total > 0 ? Math.Clamp(left / total, 0, 1) : 0;
        if (hot != ringHot || countdownFill.Color != (hot ? GameUI.Stamp : GameUI.Cream))
        {
            ringHot = hot;
            countdownFill.Color = hot ? GameUI.Stamp : GameUI.Cream;
        }
        float k = 1;
        if (hot && screen == "answer" && !GameUI.ReducedMotion) k = 1 + 0.16f * MathF.Pow(MathF.Abs(MathF.Sin(MathF.PI * (left % 1))), 4);
        if (countdownGroup != null) countdownGroup.Scale = new Vector2(k, k);
        if (hot && screen is "drawing" or "answer" or "tutorial-drawing" or "tutorial-shapes" && music != null)
        {
            var pool = Deranged(screen) == 3 ? MusicPlayer.Pool.MadnessHurry : MusicPlayer.Pool.Hurry;
            if (music.Current != pool) music.Play(pool);
        }
        if (left > 0 && d < 6 && !countdownUrgent)
        {
            countdownUrgent = true;
            countdownWarned = true;
        }
        else if (hot && !countdownWarned)
        {
            countdownWarned = true;
            if (screen == "drawing" && d >= 9) PhaseCall("残り10秒！", HurryCallSeconds);
        }
    }

    /// <summary>The full-width phase banner for <paramref name="seconds"/>, replacing one on screen.</summary>
    public void PhaseCall(string text, float seconds, string eyebrow = "", string sub = "")
    {
        if (phaseCall != null && !phaseCall.IsDestroyed) phaseCall.Destroy();
        phaseCall = ui.PhaseCall(root, text, eyebrow, seconds, sub);
        confirmation?.SetAsLastSibling();
        if (toast is { IsDestroyed: false }) toast.SetAsLastSibling();
    }
}
