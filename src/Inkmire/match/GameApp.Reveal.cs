using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The reveal: one column per drawing of the round with its badge and stamp, the creature's name and the
// description that was dealt for it, the author with their madness eyes and who guessed it; the round's
// score line; and the vote to go on.
public sealed partial class GameApp
{
    public const string RevealTitle = "正解発表";
    public const float RevealCallSeconds = 1.5f;
    public const float RevealColumnHeight = 646, RevealColumnGap = 28;
    public const string GuesserSeparator = "、";

    /// <summary>The round in which this client last sent "next"; −1 for none in this match.</summary>
    public int nextSentRound = -1;

    /// <summary>The round whose "next" waits for the client to be idle; −1 for none.</summary>
    public int nextQueuedRound = -1;

    /// <summary>The reveal on screen (or the last one built).</summary>
    public RevealScreen? revealScreen;

    /// <summary>"voted / present" of a state.</summary>
    public static string VoteCount(RoomState s) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s.votedCount} / {s.presentCount}");

    /// <summary>
    /// Asks to go on: "next" goes out on the first frame the client is idle while the room is still in
    /// this round's reveal; only then is the round noted as voted. The vote button and the madness call both vote so.
    /// </summary>
    public void QueueNext()
    {
        if (online?.State is not { phase: "reveal" } s) return;
        nextQueuedRound = s.round;
        SendQueuedNext();
    }

    /// <summary>Sends a queued "next" when the client is idle; drops it once the reveal has gone.</summary>
    public void SendQueuedNext()
    {
        if (nextQueuedRound < 0 || online == null) return;
        if (online.State is not { phase: "reveal" } s || s.round != nextQueuedRound)
        {
            nextQueuedRound = -1;
            return;
        }
        if (online.Busy) return;
        online.Act("next");
        if (!online.Busy) return;
        nextSentRound = s.round;
        nextQueuedRound = -1;
    }

    /// <summary>The reveal page of <paramref name="s"/>; shown again after a madness call without jingle or phase call.</summary>
    public void ShowReveal(RoomState s)
    {
        bool first = screen != "reveal";
        if (first && music != null) music.Jingle(s.round % 2 == 1 ? MusicPlayer.OddRoundJingle : MusicPlayer.EvenRoundJingle);
        var r = (RevealScreen)Begin("reveal", RevealTitle, RoundLabel, back: false, titleWidth: 1080);
        revealScreen = r;
        r.Show(s);
        ScoreLine(s);
        VoteButton(s, s.round >= s.rounds ? "最終結果へ" : "次のラウンドへ", "next", 820, P(808f, 784f), 560, P(78f, 100f));
        if (first) PhaseCall(RevealTitle, RevealCallSeconds);
        if (s.round < s.rounds) madnessPending = Math.Max(madnessPending, Madness.Clamp(Self(s)?.madness ?? 0));
        else madnessPending = 0;
    }

    /// <summary>The reveal page: its fitted sizes and its columns.</summary>
    public sealed class RevealScreen : Page
    {
        readonly GameUI ui;
        public RoomState s = null!;
        public ArtView[] arts = [];

        public readonly float artSide, gap, cardH, cardPadding, badgeRow, badgeGap, nameRow, textTop, rowH, captionH, bottom, room, eye, authorCaption;
        public readonly int captionSize, least;
        public int textSize, guessSize;
        public float columnWidth, lineH, footer, textRoom;
        public List<string>[] guessLines = [];
        public string[] texts = [];
        public List<Ruby.Span>[] rubies = [];
        public float[] lineSpacings = [];
        public float[] heights = [];
        public readonly float stripX, stripW, inset;
        public Element content = null!;
        public StripScroll strip = null!;
        public RawImage[] images = [];

        public RevealScreen(GameApp app) : base(app)
        {
            ui = app.ui;
            artSide = P(230f, 196f);
            gap = P(12f, 10f);
            cardH = RevealColumnHeight - artSide - gap;
            cardPadding = P(20f, 26f);
            badgeRow = P(34f, 44f);
            badgeGap = P(10f, 12f);
            nameRow = P(44f, 56f);
            textTop = cardPadding + badgeRow + badgeGap + nameRow + P(6f, 8f);
            rowH = P(32f, 44f);
            captionH = P(26f, 34f);
            bottom = P(14f, 18f);
            room = P(8f, 10f);
            eye = P(22f, 30f);
            authorCaption = P(60f, 84f);
            captionSize = P(16, 24);
            least = P(13, 20);
            textSize = P(18, 26);
            guessSize = P(17, 26);
            (stripX, stripW, inset) = StripRow(app.CanvasWidth);
        }

        /// <summary>Fits and builds the columns of <paramref name="s"/>'s drawings.</summary>
        public void Show(RoomState s)
        {
            this.s = s;
            var list = new List<ArtView>();
            foreach (var a in s.arts ?? [])
                if (a != null) list.Add(a);
            arts = [.. list];
            Fit();
            Build();
        }

        /// <summary>Widens the columns by 30, then shrinks the descriptions, then the guessers, until the tallest description fits.</summary>
        public void Fit()
        {
            int count = arts.Length;
            guessLines = new List<string>[count];
            texts = new string[count];
            rubies = new List<Ruby.Span>[count];
            lineSpacings = new float[count];
            heights = new float[count];
            columnWidth = MathF.Max(artSide, P(300f, 400f));
            while (true)
            {
                float width = columnWidth - 2 * cardPadding;
                lineH = MathF.Ceiling(guessSize * 1.3f);
                int lines = count == 0 ? 1 : 0;
                bool many = false;
                for (int i = 0; i < count; i++)
                {
                    guessLines[i] = app.GuesserLines(arts[i].guessedBy, width, guessSize);
                    lines = Math.Max(lines, guessLines[i].Count);
                    many |= guessLines[i].Count > 2;
                }
                footer = bottom + rowH + captionH + lines * lineH;
                textRoom = cardH - textTop - footer - room;
                float tallest = 0;
                for (int i = 0; i < count; i++)
                {
                    texts[i] = app.Book(arts[i].description ?? "", width, textSize, out rubies[i], out lineSpacings[i]);
                    heights[i] = MathF.Ceiling(TextLayout.PreferredHeight(texts[i], app.BookSettings(width, textSize, null, lineSpacings[i])));
                    tallest = MathF.Max(tallest, heights[i]);
                }
                if (tallest <= textRoom) return;
                if (columnWidth < P(440f, 640f) || many && columnWidth < P(560f, 760f))
                {
                    columnWidth += 30;
                    continue;
                }
                if (textSize > least) textSize--;
                else if (guessSize > least) guessSize--;
                else return;
            }
        }

        public void Build()
        {
            int count = arts.Length;
            float rowWidth = columnWidth * count + RevealColumnGap * Math.Max(0, count - 1);
            float rowLead = MathF.Max(inset, (stripW - rowWidth) / 2);
            content = ui.HScroll(app.page!, stripX, 140, stripW, RevealColumnHeight, rowWidth + 2 * rowLead);
            strip = content.Parent!.Parent!.AddComponent<StripScroll>();
            strip.Step = columnWidth + RevealColumnGap;
            if (!GameUI.Phone && stripW < 2 * inset + rowWidth)
            {
                float size = StripArrow, y = 140 + (RevealColumnHeight - size) / 2;
                strip.Setup(ui.IconButton(app.page!, "左へ", 24, y, size, BrushArt.Icon("left", 0.6f * size), 0.6f * size, () => { }),
                    ui.IconButton(app.page!, "右へ", 1440 - 24 - size, y, size, BrushArt.Icon("right", 0.6f * size), 0.6f * size, () => { }));
            }
            else strip.Setup(null, null);
            images = new RawImage[count];
            for (int i = 0; i < count; i++) Column(i, rowLead);
        }

        void Column(int i, float rowLead)
        {
            var art = arts[i];
            var column = ui.Rect(content, "Reveal column " + (i + 1), rowLead + (columnWidth + RevealColumnGap) * i, 0, columnWidth, RevealColumnHeight);
            float left = (columnWidth - artSide) / 2;
            var image = ui.Artwork(column, null, left, 0, artSide, framed: false, paperEdge: true);
            images[i] = image;
            var frame = image.Element.Parent!;
            var hit = frame.GetComponent<Image>();
            if (hit != null)
            {
                hit.RaycastTarget = true;
                ui.Wire(frame, hit, () => app.ZoomRevealArt(art, image.Element.IsDestroyed ? null : image.Texture));
            }
            if (art.hidden)
                ui.Label(column, BlockedLabel, left, 0, artSide, artSide, P(24, 32), GameUI.PaperInk, TextAnchor.MiddleCenter);
            app.StartRoutine(app.online.Image(art.id, texture =>
            {
                if (Gone || image.Element.IsDestroyed)
                {
                    texture.Destroy();
                    return;
                }
                ownedTextures.Add(texture);
                image.Texture = texture;
            }));
            if (art.disqualified)
                ui.Badge(column, "失格", left + 16, 18, P(36f, 44f), P(20, 26), GameUI.Stamp, GameUI.Cream);
            if (art.adopted) app.AdoptedStamp(column, left + 0.58f * artSide, 10, 0.37f * artSide);

            var card = ui.Paper(column, 0, artSide + gap, columnWidth, cardH, i + 10);
            float width = columnWidth - 2 * cardPadding;
            if (art.mine) ui.Badge(card, "あなたの絵", cardPadding, cardPadding - 4, badgeRow, P(19, 26), GameUI.PaperInk, GameUI.Cream);
            else if (art.hasMyGuess && art.myGuessCorrect) ui.Badge(card, "正解", cardPadding, cardPadding - 4, badgeRow, P(19, 26), GameUI.Stamp, GameUI.Cream);
            ui.NameLabel(card, art.creatureName ?? "", cardPadding, cardPadding + badgeRow + badgeGap, width, nameRow, P(28, 36), GameUI.PaperInk, GameUI.PaperMuted,
                TextAnchor.MiddleLeft);
            var text = ui.Label(card, "", cardPadding, textTop, width, textRoom + 6, textSize, GameUI.PaperInk, TextAnchor.UpperLeft, ui.Book);
            text.Text = texts[i];
            text.LineSpacing = lineSpacings[i];
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            Ruby.Attach(text, rubies[i]);

            float y0 = cardH - footer;
            ui.Label(card, "作者", cardPadding, y0, authorCaption, rowH, captionSize, GameUI.PaperMuted, TextAnchor.MiddleLeft);
            int eyes = app.RevealEyes(s, art);
            float w2 = width - authorCaption - (eye + 2) * eyes;
            var author = ui.Label(card, "", cardPadding + authorCaption, y0, w2, rowH, P(19, 28), GameUI.PaperInk, TextAnchor.MiddleLeft, ui.OnlineName);
            author.Text = art.authorName ?? "";
            FitLine(author, w2, 12);
            app.Eyes(card, eyes, cardPadding + authorCaption + w2 + 2, y0 + (rowH - eye) / 2, eye);
            ui.Label(card, "当てた人", cardPadding, y0 + rowH, width, captionH, captionSize, GameUI.PaperMuted, TextAnchor.MiddleLeft);
            var lines = guessLines[i];
            for (int k = 0; k < lines.Count; k++)
            {
                var line = ui.Label(card, "", cardPadding, y0 + rowH + captionH + lineH * k, width, lineH, guessSize, GameUI.PaperInk, TextAnchor.MiddleLeft,
                    ui.OnlineName);
                line.Text = lines[k];
                FitLine(line, width, 12);
            }
        }
    }

    /// <summary>The player's round: guessed by others + guessed = the round's points, and the total.</summary>
    public void ScoreLine(RoomState s)
    {
        var self = Self(s);
        ArtView? own = null;
        int guessed = 0;
        foreach (var a in s.arts ?? [])
        {
            if (a == null) continue;
            if (a.mine) own = a;
            if (a.hasMyGuess && a.myGuessCorrect) guessed++;
        }
        int byOthers = own == null || own.disqualified ? 0 : own.guessedBy?.Length ?? 0;
        int number = P(44, 48), sign = P(36, 40);
        Term("当ててもらった", 120, 170, Num(byOthers), number, GameUI.Cream);
        Sign("+", 222, sign);
        Term("当てた", 300, 110, Num(guessed), number, GameUI.Cream);
        Sign("=", 372, sign);
        float r = MathF.Round((84 - number) * 0.35f, MidpointRounding.ToEven);
        var points = ui.Label(page!, "", 404, 812 - r, 300, 100, 84, GameUI.Cream, TextAnchor.MiddleLeft, ui.Latin);
        points.Text = "+" + Num(self?.delta ?? 0);
        points.HorizontalOverflow = HorizontalWrapMode.Overflow;
        points.VerticalOverflow = VerticalWrapMode.Overflow;
        points.Element.Name = "Round points";
        float unitX = 404 + MathF.Ceiling(points.PreferredWidth) + 6;
        var unit = ui.Label(page!, "", unitX, 830, 60, 64, P(30, 34), GameUI.Cream, TextAnchor.MiddleLeft, ui.Latin);
        unit.Text = "Pt";
        Term("合計", unitX + 140, 120, Num(self?.total ?? 0), P(36, 40), GameUI.Muted);
    }

    static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    void Term(string caption, float centre, float w, string value, int size, Color color)
    {
        var label = ui.Label(page!, caption, centre - w / 2, 800, w, 28, P(19, 24), GameUI.Muted, TextAnchor.MiddleCenter);
        ui.Fit(label, 12);
        var number = ui.Label(page!, "", centre - w / 2, 830, w, 64, size, color, TextAnchor.MiddleCenter, ui.Latin);
        number.Text = value;
    }

    void Sign(string text, float centre, int size)
    {
        var label = ui.Label(page!, "", centre - 20, 830, 40, 64, size, GameUI.Muted, TextAnchor.MiddleCenter, ui.Latin);
        label.Text = text;
    }

    /// <summary>
    /// The page's vote button (with the vote count of a room that waits for everyone, else the countdown
    /// ring): "next" votes to go on, "replay" plays again, any other action is sent as it is.
    /// </summary>
    public Button VoteButton(RoomState s, string label, string action, float x, float y, float w, float h)
    {
        bool next = action == "next";
        if (next && s.waitAll) AddVoteCount(s);
        else AddCountdown();
        Button? button = null;
        button = ui.Button(page!, label, x, y, w, h, () =>
        {
            button!.Interactable = false;
            var state = online.State ?? s;
            if (next && state.round < state.rounds && madness < madnessPending)
            {
                ShowMadnessCall(true);
                return;
            }
            if (action == "replay")
            {
                Replay();
                return;
            }
            if (next) QueueNext();
            else online.Act(action);
        }, primary: true);
        button.Interactable = next && s.waitAll ? !s.voted : !s.voted && (!next || nextSentRound != s.round);
        if (next && s.waitAll) revealVote = button;
        return button;
    }

    /// <summary>The vote count "次に進む" with "voted / present" where the countdown ring would stand.</summary>
    public void AddVoteCount(RoomState s)
    {
        float g = GearLeft - 49;
        ui.Fit(ui.Label(page!, "次に進む", g - 60, 34, 120, 34, P(22, 26), GameUI.Cream, TextAnchor.MiddleCenter), 12);
        var count = ui.Label(page!, "", g - 70, 66, 140, P(56f, 64f), P(45, 46), GameUI.Cream, TextAnchor.MiddleCenter, ui.Latin);
        count.Text = VoteCount(s);
        revealVotes = count;
    }

    /// <summary>The adoption stamp "採用" in a ring, tilted −12 degrees.</summary>
    public Element AdoptedStamp(Element parent, float x, float y, float size)
    {
        var stamp = ui.Tilted(parent, "Adopted", x, y, size, size, -12);
        ui.Sprite(stamp, "Ring", BrushArt.Ring(0.45f * size, 4), -2, -2, size + 4, size + 4, GameUI.Stamp);
        var word = ui.Label(stamp, "採用", 0.1f * size, 0, 0.8f * size, size, (int)MathF.Round(0.34f * size, MidpointRounding.ToEven), GameUI.Stamp,
            TextAnchor.MiddleCenter);
        // Inside the ring: at the height of its letters the ring is about 0.7 of the size across.
        FitLine(word, 0.7f * size, 10);
        return stamp;
    }

    /// <summary>The madness eyes beside an author: their level as it stood at the previous reveal, never above the present one.</summary>
    public int RevealEyes(RoomState s, ArtView art)
    {
        int now = Madness.Clamp(art.madness);
        if (art.mine) return Math.Min(now, madness);
        if (string.IsNullOrEmpty(art.authorDeviceId)) return now;
        return Math.Min(madnessBefore.GetValueOrDefault(art.authorDeviceId), now);
    }

    /// <summary>The guessers' names joined by "、" and broken into lines of <paramref name="width"/> at name boundaries; "—" for none.</summary>
    public List<string> GuesserLines(string[]? names, float width, int size)
    {
        if (names == null || names.Length == 0) return ["—"];
        var settings = BookLayout.Settings(ui.OnlineName, width, size);
        var lines = new List<string>();
        string line = "";
        for (int i = 0; i < names.Length; i++)
        {
            var name = names[i] + (i < names.Length - 1 ? GuesserSeparator : "");
            var joined = line + name;
            if (line.Length > 0 && TextLayout.PreferredWidth(joined, settings) > width)
            {
                lines.Add(line);
                line = name;
            }
            else line = joined;
        }
        lines.Add(line);
        return lines;
    }

    /// <summary>Makes the label one line and shrinks it to <paramref name="width"/>, not below <paramref name="least"/>.</summary>
    public static void FitLine(TextGraphic label, float width, int least)
    {
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        float preferred = TextLayout.PreferredWidth(label.Text, BookLayout.Settings(label.Font, width, label.FontSize));
        if (preferred > width) label.FontSize = Math.Max(least, (int)MathF.Floor(label.FontSize * width / preferred));
    }

    /// <summary>The enlarged view of a reveal drawing; nothing for a hidden drawing or a blocked author.</summary>
    public void ZoomRevealArt(ArtView art, Texture? texture)
    {
        if (art == null || art.hidden || AuthorBlocked(art.authorDeviceId)) return;
        var shade = ui.Box(page!, "Button 拡大", -1000, -1000, 3440, 2900, new Color(0, 0, 0, 0.78f));
        shade.RaycastTarget = true;
        void Close()
        {
            closeOverlay = null;
            if (!shade.Element.IsDestroyed) shade.Element.Destroy();
        }
        ui.Wire(shade, Close);
        closeOverlay = Close;
        ui.Artwork(shade.Element, texture, 1340, 1070, 760, framed: false, paperEdge: true);
        ZoomClose(shade.Element, Close);
    }
}
