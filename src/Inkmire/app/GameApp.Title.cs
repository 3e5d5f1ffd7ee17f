using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The title, hub of the menus: the logo, the two main entries, a row of smaller ones and, in the
// studio behind the page, four picture frames holding the player's own drawings or built-in pictures.
public sealed partial class GameApp
{
    /// <summary>The four frame slots (x, y, size) on the reference canvas, in slot order.</summary>
    public static readonly Vector3[] TitleFrameSlots = [new(140, 150, 180), new(1120, 150, 180), new(60, 410, 240), new(1140, 410, 240)];

    /// <summary>The slots while the logo is the wide one: the upper frames move out of its way.</summary>
    public static readonly Vector3[] TitleFrameSlotsEnglish = [new(80, 150, 180), new(1180, 150, 180), new(60, 410, 240), new(1140, 410, 240)];

    /// <summary>Per slot, the point of the parchment sheet its paper shows.</summary>
    public static readonly Vector2[] TitleGround = [new(120, 200), new(600, 260), new(200, 420), new(1100, 300)];

    public static readonly Color FrameWood = Color32Of(42, 28, 22, 1);
    public static readonly Color TitleCream = Color32Of(255, 252, 244, 0.78f);
    static readonly Color CanvasEdge = Color32Of(80, 60, 40, 0.35f);
    static readonly Color OilEdge = Color32Of(20, 14, 8, 1);
    static readonly Color SideShade = Color32Of(30, 18, 8, 1);

    /// <summary>The area of the reference canvas a logo covers, and the widest it may be.</summary>
    public const float LogoArea = 201280, LogoMaxWidth = 740;

    /// <summary>The parchment sheet's size in texture units, as the frames' windows measure it.</summary>
    public const float SheetWidth = 1950, SheetHeight = 1140;

    /// <summary>The container of the title's picture frames under the studio layer, or null; it goes with its page.</summary>
    public Element? titleStage
    {
        get => ActivePage.titleStage;
        set => ActivePage.titleStage = value;
    }

    public partial class Page
    {
        public Element? titleStage;
    }

    /// <summary>The built-in picture of each frame slot, loaded on first use and kept.</summary>
    public readonly Texture?[] titleArt = new Texture?[4];

    /// <summary>The parchment sheet, loaded on first use and kept.</summary>
    public Texture? gallerySpread;

    /// <summary>Draws the title frames' random orders; a test or a scene seeds its own.</summary>
    public Random random = new();

    static Color Color32Of(int r, int g, int b, float a) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>The title page; while in a room, the leave-room question instead, with nothing else changed.</summary>
    public void ShowTitle()
    {
        if (online != null && online.Connected)
        {
            ShowExitConfirmation();
            return;
        }
        ClearBacklog();
        Begin("title", back: false, scenic: true);
        TitleFrames();

        float g1 = P(44f, 30f), b = P(82f, 112f), g2 = P(18f, 20f), g3 = P(34f, 26f), s = P(50f, 100f);
        var (w, h) = ShownLogoSize();
        float top = RoundEven((900 - (h + g1 + 2 * b + g2 + g3 + s)) / 2) + 24 + LogoTopCorrection();
        MarkLogo(LogoImage(720 - w / 2, top, w, h));

        float r = P(440f, 560f), y1 = top + h + g1;
        ui.MenuButton(page!, "みんなで絵を描く", 720 - r / 2, y1, r, b, ShowConnection);
        ui.MenuButton(page!, "ギャラリー", 720 - r / 2, y1 + b + g2, r, b, ShowGalleryHub);

        var small = new List<(string label, Action click)>
        {
            ("チュートリアル", ReplayTutorial),
            ("実績", ShowAchievements),
            ("設定", () => ShowSettings(ShowTitle)),
            ("クレジット", ShowCredits),
        };
        if (lastMatch != null && lastMatch.Exists) small.Insert(0, ("前回の対戦", ShowLastMatch));
        int n = small.Count;
        float bw = P(150f, 230f), k = P(10f, 16f);
        float left = 720 - (bw * n + k * (n - 1)) / 2, y = y1 + 2 * b + g2 + g3;
        for (int i = 0; i < n; i++)
        {
            var button = ui.Button(page!, small[i].label, left + (bw + k) * i, y, bw, s, small[i].click, false, P(19, 32));
            // One line each: a long word ("チュートリアル", "Achievements") shrinks rather than breaking.
            if (ButtonText(button) is { } label)
            {
                label.HorizontalOverflow = HorizontalWrapMode.Overflow;
                ui.Fit(label, 14);
            }
        }
        AskToReturn();
    }

    /// <summary>The logo "Logo" at (x, y, w, h): not a pointer target; nothing drawn without a logo.</summary>
    RawImage LogoImage(float x, float y, float w, float h)
    {
        var art = ui.Rect(page!, "Logo", x, y, w, h).AddComponent<RawImage>();
        art.RaycastTarget = false;
        art.Texture = logo;
        art.Enabled = logo != null;
        return art;
    }

    // The logo's size as the page shows it: smaller on the phone.
    (float w, float h) ShownLogoSize()
    {
        var (w, h) = LogoSize();
        return GameUI.Phone ? (w * 0.72f, h * 0.72f) : (w, h);
    }

    /// <summary>
    /// The logo's size on the reference canvas: it covers 201,280 square units at its own aspect and
    /// is never wider than 740. Without a logo, the wide shape.
    /// </summary>
    public (float width, float height) LogoSize()
    {
        if (logo == null || logo.Width <= 0 || logo.Height <= 0) return (LogoMaxWidth, LogoArea / LogoMaxWidth);
        float q = (float)logo.Width / logo.Height;
        float width = MathF.Min(q * MathF.Sqrt(LogoArea / q), LogoMaxWidth);
        return (width, width / q);
    }

    /// <summary>The logo is the English one, the wide logo.</summary>
    public bool WideLogo => logo != null && Path.GetFileName(logo.Name ?? "") == "Logo_en";

    /// <summary>The extra room above a logo that is not the wide one.</summary>
    public float LogoTopCorrection() => WideLogo ? 0 : 35;

    /// <summary>The built-in picture of slot <paramref name="i"/> ("UI/TitleArt" + i), kept once loaded.</summary>
    public Texture? TitleArt(int i) => titleArt[i] ??= Picture("UI/TitleArt" + i);

    /// <summary>
    /// The saved drawings the frames may show: the gallery's works without the story's own pages,
    /// favourites first, each group in a fresh random order. A folder that cannot be listed gives none.
    /// </summary>
    public List<ArtworkRecord> TitleCandidates()
    {
        List<ArtworkRecord> records;
        try
        {
            records = store.List();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            records = [];
        }
        var favourites = new HashSet<string>(store.Favorites(), StringComparer.Ordinal);
        var first = new List<(ArtworkRecord r, double key)>();
        var rest = new List<(ArtworkRecord r, double key)>();
        foreach (var r in GalleryWorks(records))
        {
            if (Array.IndexOf(StoryPages, r.creatureId) >= 0) continue;
            (favourites.Contains(r.id) ? first : rest).Add((r, random.NextDouble()));
        }
        first.Sort((a, b) => a.key.CompareTo(b.key));
        rest.Sort((a, b) => a.key.CompareTo(b.key));
        var candidates = new List<ArtworkRecord>(first.Count + rest.Count);
        foreach (var (r, _) in first) candidates.Add(r);
        foreach (var (r, _) in rest) candidates.Add(r);
        return candidates;
    }

    /// <summary>
    /// Builds the four picture frames into a new <see cref="titleStage"/>: each slot takes the next
    /// candidate that loads and was not shown already (by its digest), else its built-in picture.
    /// Loaded drawings belong to the page.
    /// </summary>
    public void TitleFrames()
    {
        var candidates = TitleCandidates();
        var slots = WideLogo ? TitleFrameSlotsEnglish : TitleFrameSlots;
        titleStage = ui.Rect(studio ?? root, "Title frames", 0, 0, 0, 0);
        Stretch(titleStage);
        var shown = new HashSet<string>(StringComparer.Ordinal);
        int next = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            Texture? picture = null;
            while (picture == null && next < candidates.Count)
            {
                var record = candidates[next++];
                Texture loaded;
                string digest;
                try
                {
                    loaded = store.Load(record, out digest);
                }
                catch (Exception e) when (e is IOException or ArgumentException)
                {
                    continue;
                }
                if (!shown.Add(digest))
                {
                    loaded.Destroy();
                    continue;
                }
                ownedTextures.Add(loaded);
                picture = loaded;
            }
            bool builtIn = picture == null;
            picture ??= TitleArt(i);
            var (x, y, size) = (slots[i].X, slots[i].Y, slots[i].Z);
            if (y >= 400) TitleCanvas(picture, x, y, size, TitleGround[i], builtIn);
            else TitleFrame(picture, x, y, size, TitleGround[i]);
        }
    }

    /// <summary>One wooden frame: shadow, wood, parchment and the picture on it.</summary>
    public void TitleFrame(Texture? texture, float x, float y, float size, Vector2 ground)
    {
        var frame = TitlePiece("Frame");
        TitleFill(frame, "Shadow", x + size / 2 < 720 ? x - 6 : x + 6, y + 10, size, size, new Color(0, 0, 0, 0.35f));
        TitleFill(frame, "Wood", x, y, size, size, FrameWood);
        TitleParchment(frame, "Paper", x + 12, y + 12, size - 24, size - 24, ground);
        TitlePicture(frame, "Artwork", texture, x + 12, y + 12, size - 24, size - 24);
    }

    /// <summary>One unframed canvas standing on its lower edge, its side toward the middle of the screen.</summary>
    public void TitleCanvas(Texture? texture, float x, float y, float size, Vector2 ground, bool fallbackOil)
    {
        var frame = TitlePiece("Frame");
        float s = size + 44, cx = x + size / 2, l = cx - s / 2, t = y + size + 12 - s;
        bool leftHalf = cx < 720;
        TitleFill(frame, "Shadow", leftHalf ? l - 2 : l + 2, t + 4, s, s - 4, new Color(0, 0, 0, 0.22f));
        TitleParchment(frame, "Paper", l, t, s, s, ground);
        TitlePicture(frame, "Artwork", texture, l, t, s, s);
        float side = leftHalf ? l - 3 : l + s;
        TitleParchment(frame, "Side", side, t, 3, s, ground);
        TitleFill(frame, "Side shade", side, t, 3, s, SideShade.WithAlpha(fallbackOil ? 1 : 0.25f));
        var vertical = fallbackOil ? OilEdge : CanvasEdge;
        TitleFill(frame, "Edge", l, t, s, 2, CanvasEdge);
        TitleFill(frame, "Edge", l, t + s - 2, s, 2, CanvasEdge);
        TitleFill(frame, "Edge", l, t, 2, s, vertical);
        TitleFill(frame, "Edge", l + s - 2, t, 2, s, vertical);
    }

    /// <summary>A new child of <see cref="titleStage"/> stretched over it.</summary>
    public Element TitlePiece(string name)
    {
        var piece = ui.Rect(titleStage!, name, 0, 0, 0, 0);
        Stretch(piece);
        return piece;
    }

    /// <summary>
    /// A child of <paramref name="parent"/> anchored to the reference-canvas rectangle (x, y, w, h)
    /// as fractions, so it scales with the whole screen rather than the safe area.
    /// </summary>
    public Element TitleRect(Element parent, string name, float x, float y, float w, float h) =>
        Anchored(parent, name, x / 1440, 1 - (y + h) / 900, (x + w) / 1440, 1 - y / 900);

    /// <summary>A child with the given anchor fractions, no size offset and no position.</summary>
    public Element Anchored(Element parent, string name, float left, float bottom, float right, float top)
    {
        var e = ui.Rect(parent, name, 0, 0, 0, 0);
        e.Place(new Vector2(left, bottom), new Vector2(right, top), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return e;
    }

    /// <summary>
    /// A piece of parchment: the sheet seen through a window 1.5 sheet units per canvas unit from
    /// the ground point downward, with the cream wash over it.
    /// </summary>
    public RawImage TitleParchment(Element parent, string name, float x, float y, float w, float h, Vector2 ground)
    {
        gallerySpread ??= Picture("UI/GallerySpread");
        var image = TitlePicture(parent, name, gallerySpread, x, y, w, h);
        image.UvRect = ParchmentWindow(w, h, ground);
        var cream = Anchored(image.Element, "Cream", 0, 0, 1, 1).AddComponent<Image>();
        cream.Color = TitleCream;
        cream.RaycastTarget = false;
        return image;
    }

    /// <summary>The parchment's texture window (left, bottom, width, height) in fractions of the sheet; y from the bottom.</summary>
    public static Rect ParchmentWindow(float w, float h, Vector2 ground) =>
        new(ground.X / SheetWidth, 1 - (1.5f * h + ground.Y) / SheetHeight, 1.5f * w / SheetWidth, 1.5f * h / SheetHeight);

    RawImage TitlePicture(Element parent, string name, Texture? texture, float x, float y, float w, float h)
    {
        var image = TitleRect(parent, name, x, y, w, h).AddComponent<RawImage>();
        image.RaycastTarget = false;
        image.Texture = texture;
        image.Enabled = texture != null;
        return image;
    }

    void TitleFill(Element parent, string name, float x, float y, float w, float h, Color color)
    {
        var image = TitleRect(parent, name, x, y, w, h).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }
}
