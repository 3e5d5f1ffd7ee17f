using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the gallery and the achievements land.
public sealed partial class GameApp
{
    /// <summary>The next page begins while the turned book page stays shown.</summary>
    public bool keepTurned;

    /// <summary>The page kept from a book page turn, and the textures it owns.</summary>
    public Element? turnedPage;
    public List<Texture> turnedTextures = [];

    /// <summary>Removes a page kept from a book page turn, with its textures.</summary>
    public void DropTurned()
    {
        if (turnedPage != null)
        {
            turnedPage.Destroy();
            turnedPage = null;
        }
        foreach (var t in turnedTextures) t.Destroy();
        turnedTextures.Clear();
    }

    /// <summary>The achievement progress in memory, read on first use; none is read yet.</summary>
    public AchievementProgress? achievements;

    /// <summary>The stored text <see cref="achievements"/> was read from.</summary>
    public string? achievementsJson;

    /// <summary>Titles of unlocked achievements waiting to be announced.</summary>
    public Queue<string> achievementNotices = new();

    /// <summary>The entry selected on the achievements screen.</summary>
    public int achievementSelected;

    /// <summary>Forgets the achievements held in memory (the full reset erased what was stored).</summary>
    public void ForgetAchievements()
    {
        achievements = null;
        achievementsJson = null;
        achievementNotices.Clear();
        achievementSelected = 0;
    }

    /// <summary>Re-checks the collection achievements; none are counted yet.</summary>
    public void CheckCollectionAchievements(bool notify) { }

    /// <summary>Checks the achievements of a new drawing phase; none are counted yet.</summary>
    public void CheckDrawingAchievements(RoomState s) { }

    /// <summary>Checks the achievements of a reveal; none are counted yet.</summary>
    public void CheckRoundAchievements(RoomState s) { }

    /// <summary>Shows a queued achievement notice; none are queued yet.</summary>
    public void AchievementNotice() { }

    /// <summary>
    /// The saved drawings that belong in the book: those of creatures the catalogue knows, with a
    /// description of theirs. A stand-in until the book's own rule lands.
    /// </summary>
    public List<ArtworkRecord> GalleryWorks(List<ArtworkRecord> records)
    {
        var known = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in RoomDirectory.In(Loc.Language)) known.TryAdd(p.id, p.Variants);
        var works = new List<ArtworkRecord>();
        foreach (var r in records)
        {
            if (!known.TryGetValue(r.creatureId, out var variants)) continue;
            int v = ArtworkStore.VariantOf(r);
            if (v >= 0 && v < variants) works.Add(r);
        }
        return works;
    }

    /// <summary>The creature ids of the story's own book pages.</summary>
    public static readonly string[] StoryPages = ["ent_silver_key", "ent_elder_sign", "ent_contract_sign", "ent_thoth_alhazred"];

    /// <summary>The gallery entrance; the stand-in shows its heading only.</summary>
    public void ShowGalleryHub() => Begin("gallery-hub", "ギャラリー");

    /// <summary>The achievements screen; the stand-in shows its heading only.</summary>
    public void ShowAchievements() => Begin("achievements", "実績");

    /// <summary>A stand-in of the book's state: the creature shown.</summary>
    public string galleryCreature = "";

    /// <summary>A stand-in of the book's state: the kind tab (index into <see cref="GalleryKinds"/>).</summary>
    public int galleryKind;

    /// <summary>A stand-in of the book's state: the contents are shown.</summary>
    public bool galleryToc;

    /// <summary>A stand-in of the book's state: the contents page; the complement of a row index opens the page holding that row.</summary>
    public int galleryTocPage;

    /// <summary>A stand-in of the book's state: the description variant, the drawing shown and the drawing mode.</summary>
    public int galleryVariant, galleryArt;
    public string practiceMode = "oil";

    /// <summary>A stand-in of the book's state: the page-turn direction of the next build (0: none).</summary>
    public int bookMotion;

    /// <summary>A stand-in: the six kinds of the book, also its tab labels.</summary>
    public static readonly string[] GalleryKinds = ["存在", "魔導書", "印", "遺物", "場所", "特殊"];

    /// <summary>A stand-in: the mark's place on a 400 × 460 cover picture.</summary>
    public static readonly Engine.Rect BookMark = new(137.0845f, 119.591705f, 176, 176);

    /// <summary>A stand-in: a prompt's kind in the book (an unknown kind goes to the last tab).</summary>
    public static string GalleryKindOf(DrawPrompt e) => Array.IndexOf(GalleryKinds, e.kind) >= 0 ? e.kind : "特殊";

    /// <summary>A stand-in: every prompt, by book kind (stable).</summary>
    public List<DrawPrompt> GalleryAll =>
        [.. RoomDirectory.In(Loc.Language).OrderBy(p => Array.IndexOf(GalleryKinds, GalleryKindOf(p)))];

    /// <summary>A stand-in: all prompts once ending C or D was seen or while the record lists the president's page, else all but hers.</summary>
    public List<DrawPrompt> VisiblePrompts
    {
        get
        {
            var all = RoomDirectory.In(Loc.Language);
            bool thoth = Seen("endC") || Seen("endD") || endingListsThoth;
            return [.. all.Where(p => thoth || p.id != "ent_thoth_alhazred")];
        }
    }

    /// <summary>A stand-in: the book order restricted to the visible prompts.</summary>
    public List<DrawPrompt> GalleryOrder
    {
        get
        {
            var visible = new HashSet<string>(VisiblePrompts.Select(p => p.id), StringComparer.Ordinal);
            return [.. GalleryAll.Where(p => visible.Contains(p.id))];
        }
    }

    /// <summary>A stand-in: the creature ids with a saved drawing, plus the opened story pages.</summary>
    public HashSet<string> FilledPages(List<ArtworkRecord>? saved)
    {
        if (saved == null)
        {
            try
            {
                saved = store.List();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                saved = [];
            }
        }
        var filled = new HashSet<string>(GalleryWorks(saved).Select(r => r.creatureId), StringComparer.Ordinal);
        var known = new HashSet<string>(RoomDirectory.In(Loc.Language).Select(p => p.id), StringComparer.Ordinal);
        foreach (var id in PrefSet("storyOpened"))
            if (known.Contains(id)) filled.Add(id);
        return filled;
    }

    /// <summary>A stand-in: the filled ids other than the president's page.</summary>
    public static int StoryCount(HashSet<string> filled) => filled.Count(id => id != "ent_thoth_alhazred");

    /// <summary>A stand-in: the children of a page element that lie on its left or right book page.</summary>
    public static List<Element> OnPage(Element from, bool left)
    {
        float x0 = left ? 84 : 714;
        var found = new List<Element>();
        var frame = from.Rect;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var c in from.Children)
        {
            if (c.IsDestroyed) continue;
            var r = c.Rect;
            var m = c.LocalMatrix;
            corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
            corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
            foreach (var p in corners)
            {
                xMin = MathF.Min(xMin, p.X - frame.XMin);
                xMax = MathF.Max(xMax, p.X - frame.XMin);
                yMin = MathF.Min(yMin, frame.YMax - p.Y);
                yMax = MathF.Max(yMax, frame.YMax - p.Y);
            }
            if (xMin >= x0 - 4 && xMax <= x0 + 626 && yMin >= 130 && yMax <= 866) found.Add(c);
        }
        return found;
    }

    /// <summary>
    /// A stand-in contents row: "Button " + the creature's name holding its short name, a dotted
    /// leader and its page number.
    /// </summary>
    public void TocRow(DrawPrompt e, float x, float y, float w, float h, bool known)
    {
        _ = known;
        var row = ui.Rect(page!, "Button " + e.name, x, y, w, h);
        int cut = GameUI.SuffixAt(e.name);
        var name = ui.Label(row, cut > 0 ? e.name[..cut] : e.name, 8, 0, w * 0.7f, h, 26, GameUI.PaperInk, TextAnchor.MiddleLeft);
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ui.Label(row, "・・・・・・", w * 0.6f, 0, w * 0.28f, h, 20, GameUI.PaperMuted, TextAnchor.MiddleCenter);
        int number = GalleryOrder.FindIndex(p => p.id == e.id) + 1;
        ui.Label(row, number.ToString(System.Globalization.CultureInfo.InvariantCulture), w - 70, 0, 62, h, 24, GameUI.PaperInk, TextAnchor.MiddleRight, ui.Latin);
        var hit = row.AddComponent<Image>();
        hit.Color = Color.Clear;
        ui.Wire(hit, () => { });
    }

    // The rows of one side of a contents page in the stand-in book.
    const int TocRowsPerSide = 12;

    /// <summary>
    /// A stand-in book builder: the spread, the kind tabs, the paging controls and either the
    /// contents of the current kind (twelve rows a side) or the creature's newest drawing. It builds into
    /// <see cref="page"/>; with <paramref name="ending"/> it begins no page of its own.
    /// </summary>
    public void ShowPracticeList(bool ending)
    {
        if (!ending) Begin("practice-list", "");
        var host = page!;
        gallerySpread ??= Picture("UI/GallerySpread");
        var book = EndingImage(host, "Book", gallerySpread, 60, 118, 1300, 760);
        book.Element.Name = "Book";
        for (int i = 0; i < GalleryKinds.Length; i++)
            ui.Button(host, GalleryKinds[i], 440 + i * 148, 52, 140, 56, () => { }, i == galleryKind, 24);
        ui.Button(host, "前のページ", 84, 878, 180, 18, () => { });
        ui.Button(host, "次のページ", 1156, 878, 180, 18, () => { });
        if (galleryToc)
        {
            string kind = GalleryKinds[Math.Clamp(galleryKind, 0, GalleryKinds.Length - 1)];
            var rows = GalleryOrder.Where(p => GalleryKindOf(p) == kind).ToList();
            int start = galleryTocPage < 0 ? ~galleryTocPage / (2 * TocRowsPerSide) * (2 * TocRowsPerSide) : galleryTocPage * 2 * TocRowsPerSide;
            for (int r = 0; r < 2 * TocRowsPerSide && start + r < rows.Count; r++)
            {
                bool right = r >= TocRowsPerSide;
                int line = r % TocRowsPerSide;
                TocRow(rows[start + r], right ? 750 : 120, 180 + line * 54, 550, 50, false);
            }
            return;
        }
        var e = RoomDirectory.In(Loc.Language).FirstOrDefault(p => p.id == galleryCreature);
        if (e != null) ui.Label(host, e.name, 130, 200, 530, 80, 40, GameUI.PaperInk, TextAnchor.MiddleCenter);
        var picture = EndingLoad(LatestWork(galleryCreature));
        if (picture != null) EndingImage(host, "Artwork", picture, 790, 240, 470, 470);
        ui.Button(host, "お気に入り", 1180, 760, 120, 60, () => { });
    }

    /// <summary>
    /// A stand-in ink coverage of a drawing, one value per pixel from the bottom row: alpha × the
    /// darkness of its strokes, none inside the contract centre.
    /// </summary>
    public static float[] InkAlpha(Texture sign)
    {
        int w = sign.Width, h = sign.Height;
        var result = new float[w * h];
        var px = sign.Pixels;
        float limit = ContractRadius - 1f / 64;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = px[y * w + x];
                float u = (x + 0.5f) / w - 0.5f, v = (y + 0.5f) / h - 0.5f;
                if (MathF.Sqrt(u * u + v * v) <= limit) continue;
                int m = Math.Min(p.r, Math.Min(p.g, p.b));
                result[y * w + x] = p.a / 255f * Math.Clamp(1.6f * (1 - m / 255f), 0f, 1f);
            }
        return result;
    }
}
