using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The lobby of a friends' room (code, settings, seats, start), the random lobby (the president's
// waiting line, seats, countdown), the waiting room of a player who joined a running match, the
// page after the drawing went in, and the seats and speech card they share.
public sealed partial class GameApp
{
    public const string Speaker = "トース部長";

    /// <summary>The room code the player chose to show while streamer mode hides codes.</summary>
    public string? revealedCode;

    /// <summary>The random lobby's waiting line last shown.</summary>
    public string shownRandomLine = "";

    public static readonly string[] Modes = ["oil", "shapes"];
    public static readonly string[] ModeLabels = ["クレヨン", "図形"];
    public static readonly string[] Difficulties = ["normal", "hard"];
    public static readonly string[] DifficultyLabels = ["なし", "あり"];
    public static readonly int[] Durations = [30, 60, 180];
    public static readonly string[] AnswerTimes = ["short", "", "long"];
    public static readonly string[] AnswerTimeLabels = ["短め", "通常", "長め"];
    public static readonly string[] RevealLabels = ["15秒", "全員が押すまで"];

    /// <summary>A drawing time as the lobby shows it: whole minutes from 60 s on, else seconds.</summary>
    public static string DurationLabel(int seconds) =>
        seconds >= 60 ? Loc.F("{0}分", seconds / 60) : Loc.F("{0}秒", seconds);

    /// <summary>The selected segment of each setting for a state: mode, difficulty, duration, answer time, reveal (−1 none).</summary>
    public static (int mode, int difficulty, int duration, int answerTime, int reveal) Selections(RoomState s)
    {
        int answer = Array.IndexOf(AnswerTimes, s.answerTime ?? "");
        return (Array.IndexOf(Modes, s.mode), Array.IndexOf(Difficulties, s.difficulty), Array.IndexOf(Durations, s.duration),
            answer < 0 ? 0 : answer, s.waitAll ? 1 : 0);
    }

    /// <summary>The "settings" payload: the state's current settings with one of them replaced.</summary>
    public static ActionRequest SettingsRequest(RoomState s, string field, object value)
    {
        var r = new ActionRequest { mode = s.mode, difficulty = s.difficulty, duration = s.duration, answerTime = s.answerTime ?? "", waitAll = s.waitAll };
        switch (field)
        {
            case "mode": r.mode = (string)value; break;
            case "difficulty": r.difficulty = (string)value; break;
            case "duration": r.duration = (int)value; break;
            case "answerTime": r.answerTime = (string)value; break;
            case "waitAll": r.waitAll = (bool)value; break;
        }
        return r;
    }

    /// <summary>The lobby of phase "lobby"; a random room continues with <see cref="RandomLobby"/>.</summary>
    public void ShowLobby(RoomState s)
    {
        Begin("lobby", "", "", back: false);
        ui.Tag(page!, RoundsLabel, P(92f, 60f), P(81f, 58f), P(38f, 46f), P(22, 30), GameUI.Muted, ui.Hand);
        if (s.random)
        {
            RandomLobby(s);
            return;
        }
        bool streamer = StreamerMode;
        float shift = GameUI.Phone && streamer ? -130 : 0;
        ui.Label(page!, "部屋コード", 520 + shift, P(46f, 6f), 400, P(36f, 44f), P(22, 28), GameUI.Muted, TextAnchor.MiddleCenter);
        bool hidden = streamer && revealedCode != s.code;
        var code = ui.Rect(page!, "Code", 0, 0, 1440, 900);
        ui.Spaced(code, hidden ? "●●●●●●" : s.code, P(320f, 420f) + shift, P(84f, 46f), P(800f, 600f), P(140f, 110f),
            hidden ? P(90, 70) : P(124, 96), 16, ui.Latin, GameUI.Cream);

        float bw = P(130f, 180f), bh = P(56f, 100f);
        int font = P(22, 32);
        float copyX = GameUI.Phone && streamer ? GearLeft - 380 : P(1150f, 1020f);
        var roomCode = s.code;
        ui.Button(page!, "コピー", copyX, P(70f, 30f), bw, bh, () => CopyCode(roomCode), streamer, font);
        if (streamer)
        {
            float toggleX = GameUI.Phone ? GearLeft - 180 : 1150;
            ui.Button(page!, hidden ? "表示" : "隠す", toggleX, P(138f, 30f), bw, bh, () =>
            {
                revealedCode = hidden ? roomCode : null;
                if (online.State is { } now) ShowLobby(now);
            }, false, font);
        }
        if (copyNewCode)
        {
            copyNewCode = false;
            if (streamer) CopyCode(s.code);
        }

        LobbySettings(s);
        Seats(s, 690, true);
        if (s.isHost)
        {
            int online = 0;
            foreach (var p in s.players ?? [])
                if (p.online) online++;
            var start = ui.Button(page!, "ゲームを始める", P(92f, 60f), P(744f, 770f), P(360f, 520f), P(74f, 100f),
                () => this.online.Act("start"), true, P(28, 36));
            start.Interactable = online > 1;
        }
        LobbyExits();
    }

    void LobbySettings(RoomState s)
    {
        float left = P(92f, 60f), top = P(236f, 160f), pitch = P(106f, 124f), segH = P(68f, 84f);
        float labelH = P(40f, 44f), controlTop = P(274f, 200f);
        int labelSize = P(22, 28);
        float modeSeg = P(130f, 135f), diffX = P(382f, 340f);
        TextGraphic Heading(string text, float x, float y, float w) =>
            ui.Fit(ui.Label(page!, text, x, y, w, labelH, labelSize, GameUI.Muted, TextAnchor.UpperLeft), 14);
        Heading("描き方", left, top, 2 * modeSeg);
        Heading("部長からの注文", diffX, top, 2 * modeSeg);
        string[] rows = ["制限時間", "回答時間", "正解発表の時間"];
        for (int k = 1; k <= 3; k++) Heading(rows[k - 1], left, top + k * pitch, 500);

        var (mode, difficulty, duration, answer, reveal) = Selections(s);
        var durationLabels = Array.ConvertAll(Durations, DurationLabel);
        Segments(ModeLabels, mode, left, controlTop, modeSeg, segH, P(26, 30), true, s.isHost, i => Send(s, "mode", Modes[i]));
        Segments(DifficultyLabels, difficulty, diffX, controlTop, modeSeg, segH, P(26, 30), true, s.isHost, i => Send(s, "difficulty", Difficulties[i]));
        float rowSeg = P(134f, 170f);
        Segments(durationLabels, duration, left, controlTop + pitch, rowSeg, segH, P(26, 34), false, s.isHost, i => Send(s, "duration", Durations[i]));
        Segments(AnswerTimeLabels, answer, left, controlTop + 2 * pitch, rowSeg, segH, P(26, 34), true, s.isHost, i => Send(s, "answerTime", AnswerTimes[i]));
        Segments(RevealLabels, reveal, left, controlTop + 3 * pitch, P(230f, 280f), segH, P(26, 34), true, s.isHost, i => Send(s, "waitAll", i == 1));
    }

    void Segments(string[] labels, int selected, float x, float y, float segment, float h, int size, bool fit, bool host, Action<int> choose)
    {
        var buttons = ui.Segmented(page!, labels, selected, x, y, segment, h, choose, size);
        foreach (var b in buttons)
        {
            b.Interactable = host;
            if (fit && b.Element.Find("Text")?.GetComponent<TextGraphic>() is { } label)
            {
                // Clear of the pill's rounded ends, where a long word would touch the edge.
                var box = label.Element;
                box.SizeDelta = new System.Numerics.Vector2(box.SizeDelta.X - 12, box.SizeDelta.Y);
                box.AnchoredPosition = new System.Numerics.Vector2(box.AnchoredPosition.X + 6, box.AnchoredPosition.Y);
                // A word split over two lines reads as two words: the label shrinks on its one line
                // instead, and keeps the size of its neighbours wherever it fits at that size.
                label.HorizontalOverflow = HorizontalWrapMode.Overflow;
                ui.Fit(label, 14);
            }
        }
    }

    // The selection moves only when the reply's state rebuilds the lobby.
    void Send(RoomState s, string field, object value) => online.Act("settings", SettingsRequest(s, field, value));

    /// <summary>The body of a random room's lobby: the president's waiting line, the seats and the countdown.</summary>
    public void RandomLobby(RoomState s)
    {
        shownRandomLine = online.RandomWaitingLine;
        if ((s.players?.Length ?? 0) == 1 && shownRandomLine.Length > 0)
            PresidentSays(shownRandomLine, shownRandomLine == OnlineClient.RandomEmptyLine ? "pout" : "normal");
        if (GameUI.Phone) PhoneSeats(s, 334, false, 290, 460);
        else Seats(s, 384, false);
        if (s.limit > 0)
        {
            AddCountdown();
            Ring(online.Remaining, s.limit);
        }
        LobbyExits();
    }

    /// <summary>The waiting room of a player who entered a running match.</summary>
    public void ShowWaitingRoom(RoomState s)
    {
        Begin("lobby", "", "", back: false);
        ui.Tag(page!, RoundsLabel, P(92f, 60f), P(81f, 58f), P(38f, 46f), P(22, 30), GameUI.Muted, ui.Hand);
        ui.Tag(page!, "対戦中", 92, 250, 60, 32, GameUI.Cream, ui.Hand);
        ui.Fit(ui.Label(page!, RoundLabel, 92, 330, 560, 90, 64, GameUI.Cream, TextAnchor.MiddleLeft, ui.Latin), 28);
        Seats(s, 690, true);
        LobbyExits();
    }

    /// <summary>The page after the player's drawing went in, showing it while the others still draw.</summary>
    public void ShowWaiting()
    {
        Begin("waiting", "みんなが描き終えるのを待っています", RoundLabel, back: false);
        byte[]? png = null;
        try
        {
            png = store.Held(online.State?.ownArtId);
        }
        catch (IOException)
        {
            png = null;
        }
        Texture? texture = null;
        if (png != null)
        {
            try
            {
                texture = Texture.FromPng(png);
                texture.Wrap = TextureWrap.Clamp;
            }
            catch (InvalidDataException)
            {
                texture = null;
            }
        }
        if (texture != null)
        {
            ownedTextures.Add(texture);
            ui.Artwork(page!, texture, 150, 180, 540, framed: false, paperEdge: true);
        }
        LobbyExits();
    }

    /// <summary>The roster on the page: at a left edge on desktop, the scrolling roster on phones.</summary>
    public void Seats(RoomState s, float left, bool crown)
    {
        if (GameUI.Phone) PhoneSeats(s, 640, crown, 172, 576);
        else Seats(s, page!, left, 244, crown, 316, 62, 340, 78);
    }

    /// <summary>The phone's scrolling roster.</summary>
    public void PhoneSeats(RoomState s, float left, bool crown, float top, float viewH)
    {
        var content = ui.Scroll(page!, left, top, 772, viewH, 520);
        Seats(s, content, 6, 24, crown, 370, 104, 390, 124);
    }

    /// <summary>Lays out the eight seats on <paramref name="parent"/>, players first, then empty slots.</summary>
    public void Seats(RoomState s, Element parent, float left, float top, bool crown, float w, float h, float col, float row)
    {
        float d = h / 62, e = MathF.Min(d, 1.4f);
        var players = s.players ?? [];
        for (int i = 0; i < 8; i++)
        {
            float x = left + (i % 2) * col, y = top + (i / 2) * row;
            if (i >= players.Length)
            {
                ui.Sprite(parent, "Empty seat", BrushArt.Slot(w, h), x, y, w, h, GameUI.Cream.WithAlpha(0.26f)).RaycastTarget = false;
                continue;
            }
            var p = players[i];
            var seat = ui.Sprite(parent, "Seat", BrushArt.Block(w, h, false), x, y, w, h);
            seat.RaycastTarget = false;
            float nameX = 24 * d;
            if (p.isHost && crown)
            {
                float c = 28 * d;
                ui.Sprite(seat.Element, "Host", BrushArt.Icon("crown", c), 20 * d, (h - c) / 2, c, c, GameUI.Cream).RaycastTarget = false;
                nameX = 56 * d;
            }
            // The seat's brushed edge is drawn inside its rectangle: the waiting note keeps clear of it.
            float waitW = p.online ? 0 : MathF.Min(94 * d, 0.32f * w), waitRight = 16 * d;
            var name = ui.Label(seat.Element, "", nameX, 0, w - nameX - waitW - (p.online ? 8 : waitRight + 8), h, PointSize(24 * e),
                p.online ? GameUI.Cream : GameUI.Muted, TextAnchor.MiddleLeft, ui.OnlineName);
            name.Text = p.name ?? "";
            // A name stays on one line, smaller when it must.
            name.HorizontalOverflow = HorizontalWrapMode.Overflow;
            ui.Fit(name, 14);
            if (!p.online)
            {
                var wait = ui.Label(seat.Element, "接続待ち", w - waitW - waitRight, 0, waitW, h, PointSize(18 * e), GameUI.Muted, TextAnchor.MiddleRight);
                wait.HorizontalOverflow = HorizontalWrapMode.Overflow;
                ui.Fit(wait, 13);
            }
            if (p.id == s.selfId)
            {
                ui.Sprite(parent, "Self", BrushArt.Border(w + 14, h + 14, 3), x - 7, y - 7, w + 14, h + 14, GameUI.Self).RaycastTarget = false;
                float tw = 68 * e, th = 26 * e;
                var tag = ui.Sprite(parent, "You", BrushArt.Block(tw, th, true), x + 14, y - 0.73f * th, tw, th, GameUI.Self);
                tag.RaycastTarget = false;
                ui.Label(tag.Element, "あなた", 0, 0, tw, th, PointSize(15 * e), GameUI.Ink, TextAnchor.MiddleCenter);
            }
        }
    }

    /// <summary>A size in points, rounded half to even.</summary>
    public static int PointSize(float size) => (int)MathF.Round(size, MidpointRounding.ToEven);

    /// <summary>The leave button, opening the exit confirmation.</summary>
    public void LobbyExits() =>
        ui.Button(page!, "退出", P(1184f, 1160f), P(752f, 770f), P(160f, 240f), P(62f, 100f), ShowExitConfirmation, false, P(0, 34));

    /// <summary>The president's speech card with the portrait for <paramref name="mood"/>.</summary>
    public void PresidentSays(string line, string mood)
    {
        float ph = P(104f, 124f);
        if (Face(mood) is { } face)
        {
            float pw = PointSize(ph * 0.55f * face.Width / (face.Height * 0.34f));
            var speaker = ui.Rect(page!, "Speaker", 214 - pw, 140, pw, ph).AddComponent<RawImage>();
            speaker.Texture = face;
            speaker.UvRect = new Rect(0.2f, 0.66f, 0.55f, 0.34f);
            speaker.RaycastTarget = false;
        }
        float ch = P(80f, 116f);
        var card = ui.Paper(page!, 244, 154, 952, ch, 72);
        card.Name = "Speech card";
        ui.Label(card, Speaker, 24, 8, 160, P(24f, 30f), P(17, 24), GameUI.PaperMuted, TextAnchor.MiddleLeft);
        ui.Fit(ui.Label(card, line, P(112f, 130f), 6, P(816f, 800f), ch - 16, P(25, 34), GameUI.PaperInk, TextAnchor.MiddleLeft), 18);
    }
}
