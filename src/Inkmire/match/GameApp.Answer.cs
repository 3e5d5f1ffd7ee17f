using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The answering page: the other players' drawings as tiles in an upper strip, the round's description
// cards in a lower one. Pressing a card links the current drawing to it; a linked drawing moves into a
// column above its card, a line joins the two and a small copy sits on the card. The same page serves
// the tutorial's guessing practice from a local state and a practice record.
public sealed partial class GameApp
{
    public const string AnswerTitle = "それぞれの絵のお題を当てよう";
    public const string AnswerWaitingTitle = "みんなの回答を待っています";
    public const string BlockedLabel = "ブロック中";
    public const float AnswerCardsBottom = 850;

    /// <summary>The side of the scroll arrows beside the answering and reveal strips.</summary>
    public static float StripArrow => P(56f, 96f);

    /// <summary>
    /// The answering and reveal strips' row on a canvas <paramref name="canvasWidth"/> wide: on the
    /// desktop between the scroll arrows, 20 in from its ends; on the phone across the whole canvas,
    /// its first item 126 in from the reference area's edge.
    /// </summary>
    public static (float x, float w, float inset) StripRow(float canvasWidth)
    {
        float extra = MathF.Max(0, (canvasWidth - 1440) / 2);
        if (GameUI.Phone) return (-extra, 1440 + 2 * extra, extra + 126);
        float x = StripArrow + 24 + 12;
        return (x, 1440 - 2 * x, 20);
    }

    /// <summary>The links made on the answering screen, art id → creature id, in the order they were first made.</summary>
    public List<Guess> guesses = [];

    /// <summary>The ids of every drawing of the state the answering page was built from, joined by line feeds.</summary>
    public string? answerArts;

    /// <summary>The answered flag the answering page was built with.</summary>
    public bool answerShownAnswered;

    /// <summary>The answering page on screen (or the last one built; its operations check the page version).</summary>
    public AnswerScreen? answerScreen;

    /// <summary>The ids of every drawing of <paramref name="s"/>, in order, joined by line feeds.</summary>
    public static string AnswerArts(RoomState s)
    {
        var arts = s.arts ?? [];
        if (arts.Length == 0) return "";
        var ids = new string[arts.Length];
        for (int i = 0; i < arts.Length; i++) ids[i] = arts[i]?.id ?? "";
        return string.Join('\n', ids);
    }

    /// <summary>The creature id that <paramref name="artId"/> is linked to; null without a link.</summary>
    public string? GuessOf(string artId)
    {
        foreach (var g in guesses)
            if (g.artId == artId) return g.creatureId;
        return null;
    }

    /// <summary>Links <paramref name="artId"/> to <paramref name="creatureId"/>, keeping its place when it had a link.</summary>
    public void SetGuess(string artId, string creatureId)
    {
        for (int i = 0; i < guesses.Count; i++)
            if (guesses[i].artId == artId)
            {
                guesses[i] = new Guess { artId = artId, creatureId = creatureId };
                return;
            }
        guesses.Add(new Guess { artId = artId, creatureId = creatureId });
    }

    /// <summary>The screen id of the answering page, the tutorial's with <paramref name="practice"/>.</summary>
    public static string AnswerPageId(bool practice) => practice ? "tutorial-answer" : "answer";

    /// <summary>
    /// Builds the answering page for <paramref name="s"/> (with <paramref name="practice"/>, the tutorial's
    /// page) and returns the drawings strip and the cards strip on the reference canvas.
    /// </summary>
    public (Rect arts, Rect cards) ShowAnswer(RoomState s, AnswerPractice? practice = null)
    {
        string id = AnswerPageId(practice != null);
        bool first = screen != id;
        var a = (AnswerScreen)Begin(id, s.answered ? AnswerWaitingTitle : AnswerTitle, practice != null ? "" : RoundLabel, back: false, titleWidth: 680);
        answerArts = AnswerArts(s);
        answerShownAnswered = s.answered;
        answerLoadingTick = null;
        answerVisualReady = practice != null;
        if (practice == null || practice.Clock) AddCountdown();
        a.Show(s, practice, first);
        answerScreen = a;
        a.Build();
        return a.Bounds();
    }

    /// <summary>The answering page: its state and its elements; every operation does nothing once it has gone.</summary>
    public sealed partial class AnswerScreen : Page
    {
        readonly GameUI ui;
        readonly bool practising;
        public RoomState s = null!;
        public AnswerPractice? practice;
        public bool firstShow;
        public ArtView[] others = [];
        public int n;
        public int current;
        public readonly Dictionary<string, Texture> loaded = new(StringComparer.Ordinal);
        public bool[] revealed = [];
        public readonly List<string> pairs = [];
        public readonly Dictionary<string, int> candidateIndexes = new(StringComparer.Ordinal);
        public int count;
        public float[] artTargets = [];
        public float[] cardTargets = [];
        public bool placed;
        public RawImage? zoomed;
        public string? zoomedId;

        // Layout metrics.
        public readonly float arrow, tile, pitch, cardsY, mini, miniTop, miniGap, cardBottom, stripX, stripW, inset, pairGap, mark;
        public readonly int textSize;
        public float cardW, cardH, column;
        public const float ArtsY = 140, Edge = 20, CardTop = 20;

        // Elements.
        public Element links = null!, lines = null!;
        public Element artsContent = null!, cardsContent = null!;
        public StripScroll artsStrip = null!, cardsStrip = null!;
        public Element[] boxes = null!;
        public Element[] papers = null!;
        public RawImage[] images = null!;
        public Element?[] backs = null!;
        public Element[] frames = null!, dims = null!, chosen = null!;
        public Element[] tileButtons = null!;
        public Image[] linkLines = null!;
        public Element[] cards = null!;
        public Button[] cardButtons = null!;
        public Element[] cardFrames = null!, slots = null!, minis = null!;
        public RawImage[] miniArts = null!;
        public string[] cardTexts = null!;
        public List<Ruby.Span>[] cardSpans = null!;
        public float[] cardLines = null!;

        // Delivery (the match page only).
        public int outstanding;
        public bool notifiedLoaded;
        public float openedAt;
        public float flipStarted = -1;
        public float[] flips = [];

        /// <summary>A match's answering page, or with <paramref name="practising"/> the tutorial's guessing practice.</summary>
        public AnswerScreen(GameApp app, bool practising = false) : base(app)
        {
            ui = app.ui;
            this.practising = practising;
            arrow = StripArrow;
            tile = P(204f, 196f);
            pitch = tile + P(36f, 32f);
            cardsY = ArtsY + tile + 40 + P(10f + 38 + 14, 8f + 40 + 10);
            mini = P(64f, 76f);
            miniTop = P(18f, 22f);
            miniGap = P(14f, 18f);
            cardBottom = P(20f, 28f);
            textSize = practising ? P(44, 52) : P(22, 30);
            pairGap = P(40f, 48f);
            mark = P(48f, 56f);
            (stripX, stripW, inset) = StripRow(app.CanvasWidth);
        }

        /// <summary>Takes the state the page shows: the room's (or the practice's) drawings and cards.</summary>
        public void Show(RoomState s, AnswerPractice? practice, bool firstShow)
        {
            this.s = s;
            this.practice = practice;
            this.firstShow = firstShow;
            var list = new List<ArtView>();
            foreach (var art in s.arts ?? [])
                if (art != null && !art.mine) list.Add(art);
            others = [.. list];
            n = others.Length;
            count = s.candidates?.Length ?? 0;
            revealed = new bool[n];
            flips = new float[n];
            Array.Fill(flips, -1f);
            artTargets = new float[n];
            cardTargets = new float[count];
        }

        // The match's page fetches its drawings through the frame loop; the practice has them at once.
        protected override void EachFrame()
        {
            if (!practising) answerLoadingTick?.Invoke();
        }

        // The practice's countdown runs to the practice answer time.
        public override float TutorialClock => Row.TutorialClock ? PracticeSeconds : 0;

        /// <summary>The drawings strip and the cards strip on the reference canvas.</summary>
        public (Rect, Rect) Bounds()
        {
            float x = MathF.Max(0, stripX), w = MathF.Min(stripW, 1440);
            return (new Rect(x, ArtsY, w, tile + 40), new Rect(x, cardsY, w, cardH + 6));
        }

        /// <summary>The page takes no presses: the practice is over, or in a match the answers are in, the time is up or the tiles are still moving.</summary>
        public bool Locked
        {
            get
            {
                if (practice != null) return practice.Locked;
                return (app.online?.State?.answered ?? s.answered) || app.answerClosed || !app.answerVisualReady;
            }
        }

        bool FaceUp(int i) => practice != null || revealed[i];

        /// <summary>Breaks every card's text at the card width and widens the cards by 30 until the tallest fits or they are widest.</summary>
        public void FitCards()
        {
            var candidates = s.candidates ?? [];
            cardTexts = new string[count];
            cardSpans = new List<Ruby.Span>[count];
            cardLines = new float[count];
            float top = miniTop + mini + miniGap;
            float limit = AnswerCardsBottom - cardsY - 6 - top - cardBottom;
            float widest = P(460f, 760f);
            cardW = P(290f, 400f);
            float tallest = 0;
            while (true)
            {
                tallest = 0;
                float width = cardW - 48;
                for (int c = 0; c < count; c++)
                {
                    cardTexts[c] = app.Book(candidates[c]?.text ?? "", width, textSize, out cardSpans[c], out cardLines[c]);
                    float h = MathF.Ceiling(TextLayout.PreferredHeight(cardTexts[c], app.BookSettings(width, textSize, null, cardLines[c])));
                    tallest = MathF.Max(tallest, h);
                }
                if (count == 0 || tallest <= limit || cardW >= widest) break;
                cardW += 30;
            }
            cardH = top + tallest + cardBottom;
            float least = mini + P(160f, 200f);
            cardH = cardH < least ? least : MathF.Min(cardH, AnswerCardsBottom - cardsY - 6);
            column = cardW + 16;
        }

        public void Build()
        {
            foreach (var g in s.guesses ?? [])
                if (g != null && !string.IsNullOrEmpty(g.artId)) app.SetGuess(g.artId, g.creatureId);
            current = FirstUnlinked() is int u and >= 0 ? u : 0;
            if (practice != null)
                foreach (var (k, v) in practice.Textures) loaded[k] = v;
            FitCards();

            var page = app.page!;
            links = ui.Rect(page, "Links", stripX, ArtsY, stripW, cardsY + cardH + 6 - ArtsY);
            links.AddComponent<RectMask>();
            lines = ui.Rect(links, "Lines", 0, 0, 1, 1);
            linkLines = new Image[n];
            for (int i = 0; i < n; i++)
            {
                var line = ui.Box(lines, "Answer link", 0, 0, 1, 1, GameUI.Cream);
                line.Element.Pivot = new Vector2(0.5f, 0.5f);
                line.Element.SetActive(false);
                linkLines[i] = line;
            }

            artsContent = ui.HScroll(page, stripX, ArtsY, stripW, tile + 40, stripW);
            artsStrip = artsContent.Parent!.Parent!.AddComponent<StripScroll>();
            cardsContent = ui.HScroll(page, stripX, cardsY - 20, stripW, cardH + 26, stripW);
            cardsStrip = cardsContent.Parent!.Parent!.AddComponent<StripScroll>();
            if (!GameUI.Phone)
            {
                artsStrip.Setup(Arrow("左へ", "left", 24, ArtsY, ArtsY + tile + 40), Arrow("右へ", "right", 1440 - 24 - arrow, ArtsY, ArtsY + tile + 40));
                cardsStrip.Setup(Arrow("左へ", "left", 24, cardsY, cardsY + cardH + 6), Arrow("右へ", "right", 1440 - 24 - arrow, cardsY, cardsY + cardH + 6));
            }
            else
            {
                artsStrip.Setup(null, null);
                cardsStrip.Setup(null, null);
            }

            BuildTiles();
            BuildCards();

            foreach (var art in others)
                if (app.GuessOf(art.id) != null) pairs.Add(art.id);
            StripLink.Link(artsStrip, cardsStrip, () => column * pairs.Count);
            for (int c = 0; c < count; c++)
            {
                var cid = s.candidates[c]?.id ?? "";
                candidateIndexes.TryAdd(cid, c);
            }
            placed = false;
            app.answerLinksRefresh = RefreshLines;
            app.answerRefresh = Render;
            if (practice != null) Render();
            else StartDelivery();
        }

        Button Arrow(string name, string icon, float x, float top, float bottom)
        {
            float size = arrow;
            return ui.IconButton(app.page!, name, x, top + (bottom - top - size) / 2, size, BrushArt.Icon(icon, 0.6f * size), 0.6f * size, () => { });
        }

        void BuildTiles()
        {
            boxes = new Element[n];
            papers = new Element[n];
            images = new RawImage[n];
            backs = new Element?[n];
            frames = new Element[n];
            dims = new Element[n];
            chosen = new Element[n];
            tileButtons = new Element[n];
            float box = tile + 2 * Edge;
            var symbol = practice == null ? app.Picture("UI/Symbol") : null;
            for (int i = 0; i < n; i++)
            {
                var art = others[i];
                int index = i;
                var b = ui.Rect(artsContent, "Art " + art.number, 0, 0, box, box);
                boxes[i] = b;
                var paper = ui.Tilted(b, "Answer paper", Edge, Edge, tile, tile, 0);
                papers[i] = paper;
                images[i] = ui.Artwork(paper, null, 0, 0, tile, framed: false, paperEdge: true);
                if (practice == null)
                {
                    var back = ui.Box(paper, "Answer back", 0, 0, tile, tile, GameUI.Cream);
                    back.Sprite = BrushArt.Paper();
                    back.Type = ImageType.Tiled;
                    var mark = ui.Rect(back.Element, "Symbol", 0.22f * tile, 0.22f * tile, 0.56f * tile, 0.56f * tile).AddComponent<RawImage>();
                    mark.Texture = symbol;
                    mark.Color = GameUI.Stamp;
                    mark.RaycastTarget = false;
                    if (symbol == null) mark.Element.SetActive(false);
                    backs[i] = back.Element;
                }
                if (art.hidden)
                    ui.Label(paper, BlockedLabel, 0, 0, tile, tile, P(24, 32), GameUI.PaperInk, TextAnchor.MiddleCenter);
                dims[i] = ui.Box(b, "Dim", Edge, Edge, tile, tile, new Color(0, 0, 0, 0.5f)).Element;
                frames[i] = ui.Sprite(b, "Current", BrushArt.Border(box, box, 7), 0, 0, box, box, GameUI.Cream).Element;
                var check = ui.Tilted(b, "Chosen", Edge + tile - P(60f, 68f), 32, mark, mark, -10);
                ui.Sprite(check, "Ground", BrushArt.Disc(mark / 2, 1.5f), 0, 0, mark, mark, GameUI.Cream);
                ui.Sprite(check, "Ring", BrushArt.Ring(0.43f * mark, 3.5f), -1.75f, -1.75f, mark + 3.5f, mark + 3.5f, GameUI.Ink);
                ui.Sprite(check, "Check", BrushArt.Icon("check", 0.8f * mark), 0.1f * mark, 0.1f * mark, 0.8f * mark, 0.8f * mark, GameUI.Ink);
                chosen[i] = check;
                var hit = ui.Box(b, "Button 絵 " + art.number, Edge, Edge, tile, tile, Color.Clear);
                hit.RaycastTarget = true;
                ui.Wire(hit, () => Choose(index));
                tileButtons[i] = hit.Element;
            }
        }

        void BuildCards()
        {
            cards = new Element[count];
            cardButtons = new Button[count];
            cardFrames = new Element[count];
            slots = new Element[count];
            minis = new Element[count];
            miniArts = new RawImage[count];
            float textTop = miniTop + mini + miniGap;
            float miniX = (cardW - mini) / 2;
            for (int c = 0; c < count; c++)
            {
                int index = c;
                var candidate = s.candidates[c];
                var card = ui.Rect(cardsContent, "Button " + (candidate?.id ?? ""), 0, CardTop, cardW, cardH);
                var face = card.AddComponent<Image>();
                face.Sprite = BrushArt.Paper();
                face.Type = ImageType.Tiled;
                var text = ui.Label(card, "", 24, textTop, cardW - 48, cardH - textTop - cardBottom + 6, textSize, GameUI.PaperInk,
                    practice != null ? TextAnchor.UpperCenter : TextAnchor.UpperLeft, ui.Book);
                text.Text = cardTexts[c];
                text.LineSpacing = cardLines[c];
                text.HorizontalOverflow = HorizontalWrapMode.Overflow;
                Ruby.Attach(text, cardSpans[c]);
                cardFrames[c] = ui.Sprite(card, "Current", BrushArt.Border(cardW, cardH, 8), 0, 0, cardW, cardH, GameUI.Ink).Element;
                slots[c] = ui.Sprite(card, "Slot", BrushArt.Stamp(mini, mini, true), miniX, miniTop, mini, mini, GameUI.PaperMuted).Element;
                var m = ui.Rect(card, "Mini", miniX, miniTop, mini, mini);
                ui.Sprite(m, "Edge", BrushArt.Border(mini + 6, mini + 6, 2), -3, -3, mini + 6, mini + 6, GameUI.PaperMuted);
                var art = ui.Rect(m, "Art", 0, 0, mini, mini).AddComponent<RawImage>();
                art.RaycastTarget = false;
                miniArts[c] = art;
                minis[c] = m;
                cardButtons[c] = ui.Wire(card, face, () => Link(index));
                card.AddComponent<ButtonLook>().Setup(face, text, null, null);
                card.AddComponent<OnSelected>().Selected = () =>
                {
                    if (Gone) return;
                    float x = CardX(index);
                    cardsStrip.Show(x, x + cardW);
                };
                cards[c] = card;
            }
        }

        int FirstUnlinked()
        {
            for (int i = 0; i < n; i++)
                if (app.GuessOf(others[i].id) == null) return i;
            return -1;
        }

        int IndexOf(string artId)
        {
            for (int i = 0; i < n; i++)
                if (others[i].id == artId) return i;
            return -1;
        }

        int CardOf(string? creatureId) => creatureId != null && candidateIndexes.TryGetValue(creatureId, out var c) ? c : -1;

        /// <summary>The x of card <paramref name="c"/> in its strip's content as it stands now (cards are placed by their centre).</summary>
        public float CardX(int c) => cards[c].AnchoredPosition.X - cardW / 2;

        /// <summary>Orders the pairs, then the unlinked drawings and cards, and slides everything to its place.</summary>
        public void Layout()
        {
            pairs.RemoveAll(id => app.GuessOf(id) == null || IndexOf(id) < 0);
            int pc = pairs.Count;
            var inPair = new bool[n];
            var cardInPair = new bool[count];
            for (int k = 0; k < pc; k++)
            {
                int i = IndexOf(pairs[k]);
                inPair[i] = true;
                artTargets[i] = inset + column * k + (cardW - tile) / 2 - 20;
                int c = CardOf(app.GuessOf(pairs[k]));
                if (c >= 0)
                {
                    cardInPair[c] = true;
                    cardTargets[c] = inset + column * k;
                }
            }
            float start = inset + column * pc + (pc > 0 ? pairGap : 0);
            int a = 0;
            for (int i = 0; i < n; i++)
                if (!inPair[i]) artTargets[i] = start + pitch * a++ - 20;
            a = 0;
            for (int c = 0; c < count; c++)
                if (!cardInPair[c]) cardTargets[c] = start + column * a++;

            float artsRight = inset, cardsRight = inset;
            for (int i = 0; i < n; i++) artsRight = MathF.Max(artsRight, artTargets[i] + tile + 40 + inset);
            for (int c = 0; c < count; c++) cardsRight = MathF.Max(cardsRight, cardTargets[c] + cardW + inset);
            artsContent.SizeDelta = new Vector2(n == 0 ? inset : MathF.Max(column * pc + stripW, artsRight), artsContent.SizeDelta.Y);
            cardsContent.SizeDelta = new Vector2(count == 0 ? inset : MathF.Max(column * pc + stripW, cardsRight), cardsContent.SizeDelta.Y);

            bool instant = !placed || GameUI.ReducedMotion;
            for (int i = 0; i < n; i++) SlideTo.Move(boxes[i], new Vector2(artTargets[i], 0), instant);
            for (int c = 0; c < count; c++) SlideTo.Move(cards[c], new Vector2(cardTargets[c] + cardW / 2, -(CardTop + cardH / 2)), instant);
            placed = true;
        }

        /// <summary>Shows the current frame, dims, marks, minis and the tile names for the links as they stand.</summary>
        public void Render()
        {
            if (Gone || n == 0 && count == 0) return;
            if (n > 0)
            {
                bool locked = Locked;
                for (int i = 0; i < n; i++)
                {
                    var id = others[i].id;
                    var texture = loaded.GetValueOrDefault(id);
                    if (images[i].Texture != texture) images[i].Texture = texture;
                    bool up = FaceUp(i);
                    Show(frames[i], !locked && i == current && up);
                    Show(dims[i], !locked && i != current && up);
                    Show(chosen[i], app.GuessOf(id) != null);
                    var name = (i == current ? "Button 作品 " : "Button 絵 ") + others[i].number;
                    if (tileButtons[i].Name != name) tileButtons[i].Name = name;
                }
            }
            bool open = practice != null ? !Locked : !(app.online?.State?.answered ?? s.answered) && !app.answerClosed;
            for (int c = 0; c < count; c++)
            {
                var cid = s.candidates[c]?.id;
                int linked = -1;
                for (int i = 0; i < n; i++)
                    if (app.GuessOf(others[i].id) == cid)
                    {
                        linked = i;
                        break;
                    }
                Show(slots[c], linked < 0);
                Show(minis[c], linked >= 0);
                if (linked >= 0)
                {
                    var texture = loaded.GetValueOrDefault(others[linked].id);
                    if (miniArts[c].Texture != texture) miniArts[c].Texture = texture;
                }
                Show(cardFrames[c], linked >= 0 && linked == current);
                if (cardButtons[c].Interactable != open) cardButtons[c].Interactable = open;
            }
            if (n == 0)
            {
                Layout();
                return;
            }
            Layout();
            RefreshLines();
        }

        static void Show(Element e, bool on)
        {
            if (e.ActiveSelf != on) e.SetActive(on);
        }

        /// <summary>A press on card <paramref name="c"/>: the current drawing is linked to it.</summary>
        public void Link(int c)
        {
            if (Gone || Locked || n == 0) return;
            if (practice == null && !revealed[current]) return;
            var cid = s.candidates[c]?.id ?? "";
            for (int i = 0; i < n; i++)
            {
                var id = others[i].id;
                if (app.GuessOf(id) != cid) continue;
                app.guesses.RemoveAll(g => g.artId == id);
                pairs.Remove(id);
            }
            var own = others[current].id;
            app.SetGuess(own, cid);
            if (!pairs.Contains(own)) pairs.Add(own);
            if (FirstUnlinked() is int next and >= 0) current = next;
            Render();
            Follow(true);
            if (practice is { Clock: false } && FirstUnlinked() < 0) practice.Finish();
        }

        /// <summary>A press on tile <paramref name="i"/>: chooses it, or enlarges it when it is the current one.</summary>
        public void Choose(int i)
        {
            if (Gone || Locked) return;
            if (practice == null && !revealed[i]) return;
            if (i == current)
            {
                Zoom();
                return;
            }
            current = i;
            Render();
            Follow(false);
        }

        /// <summary>Keeps the work in view: the pair just made, the current tile and its card.</summary>
        public void Follow(bool linked)
        {
            if (n == 0) return;
            int pc = pairs.Count;
            var link = app.GuessOf(others[current].id);
            if (linked && link == null && pc > 0)
            {
                float from = column * (pc - 1);
                artsStrip.Show(from, from + stripW);
                cardsStrip.Show(from, from + stripW);
            }
            float x = artTargets[current];
            artsStrip.Show(x, x + tile + 40);
            int c = CardOf(link);
            if (c >= 0) cardsStrip.Show(cardTargets[c], cardTargets[c] + cardW);
        }

        /// <summary>Places each link line from its tile's bottom to its card's top, as the strips and tiles stand now.</summary>
        public void RefreshLines()
        {
            if (Gone) return;
            float artsOffset = artsContent.AnchoredPosition.X, cardsOffset = cardsContent.AnchoredPosition.X;
            float y1 = 20 + tile, y2 = cardsY - ArtsY + 2;
            for (int i = 0; i < n; i++)
            {
                var line = linkLines[i];
                int c = CardOf(app.GuessOf(others[i].id));
                if (c < 0)
                {
                    if (line.Element.ActiveSelf) line.Element.SetActive(false);
                    continue;
                }
                float x1 = 20 + artsOffset + boxes[i].AnchoredPosition.X + tile / 2;
                float x2 = cardsOffset + CardX(c) + cardW / 2;
                float dx = x2 - x1, dy = y2 - y1;
                float length = MathF.Sqrt(dx * dx + dy * dy);
                var e = line.Element;
                e.AnchoredPosition = new Vector2((x1 + x2) / 2, -(y1 + y2) / 2);
                e.SizeDelta = new Vector2(length, i == current ? 7 : 3);
                e.Rotation = MathF.Atan2(-dy, dx) * (180f / MathF.PI);
                var color = GameUI.Cream.WithAlpha(i == current ? 1f : 0.45f);
                if (line.Color != color) line.Color = color;
                if (!e.ActiveSelf) e.SetActive(true);
            }
        }

        /// <summary>The enlarged view of the current drawing.</summary>
        public void Zoom()
        {
            var shade = ui.Box(app.page!, "Button 拡大", -1000, -1000, 3440, 2900, new Color(0, 0, 0, 0.78f));
            shade.RaycastTarget = true;
            void Close()
            {
                zoomed = null;
                zoomedId = null;
                app.closeOverlay = null;
                if (!shade.Element.IsDestroyed) shade.Element.Destroy();
            }
            ui.Wire(shade, Close);
            app.closeOverlay = Close;
            zoomedId = others[current].id;
            zoomed = ui.Artwork(shade.Element, loaded.GetValueOrDefault(zoomedId), 1340, 1070, 760, framed: false, paperEdge: true);
            app.ZoomClose(shade.Element, Close);
        }
    }

    /// <summary>The width of the canvas the safe content area is centred in, in reference units.</summary>
    public float CanvasWidth => root?.Parent?.Rect.Width is float w && w > 0 ? w : 1440;
}
