using System.Globalization;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The book page "practice": the open spread with its kind tabs, the counter of filled pages, the
// points and the close button, holding either a kind's contents or one creature's page. Every change
// rebuilds the whole page from the book position.
public sealed partial class GameApp
{
    /// <summary>The tab colour of each kind, in the order of <see cref="GalleryKinds"/>.</summary>
    public static readonly Color[] GalleryKindColors =
    [
        new(0.42f, 0.13f, 0.19f, 1), new(0.24f, 0.29f, 0.2f, 1), new(0.29f, 0.24f, 0.36f, 1),
        new(0.36f, 0.29f, 0.16f, 1), new(0.18f, 0.28f, 0.32f, 1), new(0.2f, 0.17f, 0.15f, 1),
    ];

    /// <summary>The spread's ground when its picture is missing.</summary>
    public static readonly Color SpreadGround = new(0.23f, 0.15f, 0.12f, 1);

    /// <summary>Rebuilds the book page outside an ending scene.</summary>
    public void ShowPracticeList() => ShowPracticeList(false);

    /// <summary>
    /// Builds the book page from the book position. With <paramref name="ending"/> it builds into the
    /// current page (an ending scene's stage) without beginning a page, arrows and keys left unwired.
    /// </summary>
    public void ShowPracticeList(bool ending)
    {
        int motion = bookMotion;
        bookMotion = 0;
        if (motion is -1 or 1) keepTurned = true;

        var book = Snapshot(handedListing ?? ListedOrNone());
        handedListing = null;
        var visible = GalleryOrder;
        if (!galleryToc)
        {
            var shown = Array.Find(visible, p => p.id == galleryCreature);
            if (shown != null) galleryKind = Math.Max(0, Array.IndexOf(GalleryKinds, GalleryKindOf(shown)));
        }
        galleryKind = Math.Clamp(galleryKind, 0, GalleryKinds.Length - 1);

        if (!ending) Begin("practice", "", "", back: false, scenic: false, titleWidth: 1080, animate: true);
        var at = page!;

        // The counter of filled pages, then the points, on one row.
        float rowY = P(30f, 24f), rowH = P(68f, 90f), icon = P(36f, 44f);
        ui.Sprite(at, "Frame icon", BrushArt.Icon("frame", icon), 62, rowY + (rowH - icon) / 2, icon, icon, GameUI.Muted);
        float x = 62 + icon + 10;
        var count = ui.Label(at, "", x, rowY, 300, rowH, P(48, 52), GameUI.Cream, TextAnchor.MiddleLeft, ui.Latin);
        count.Text = book.filled.Count.ToString(CultureInfo.InvariantCulture);
        count.HorizontalOverflow = HorizontalWrapMode.Overflow;
        x += count.PreferredWidth + 10;
        var total = ui.Label(at, "", x, rowY + P(6f, 8f), 300, rowH, P(28, 32), GameUI.Muted, TextAnchor.MiddleLeft, ui.Latin);
        total.Text = "/ " + VisiblePrompts.Length.ToString(CultureInfo.InvariantCulture);
        total.HorizontalOverflow = HorizontalWrapMode.Overflow;
        x += total.PreferredWidth + P(40f, 36f);
        var points = ui.Label(at, "", x, rowY, 300, rowH, P(40, 46), GameUI.Cream, TextAnchor.MiddleLeft, ui.Latin);
        points.Element.Name = "Points";
        points.Text = Points.ToString(CultureInfo.InvariantCulture) + " Pt";

        var back = screenBack;
        GalleryClose(ShowGalleryHub, 110);
        if (ending) screenBack = back;

        // The spread, which also takes the swipes.
        gallerySpread ??= Picture("UI/GallerySpread");
        var spread = ui.Rect(at, "Book", SpreadX, SpreadY, SpreadW, SpreadH).AddComponent<RawImage>();
        spread.Texture = gallerySpread;
        if (gallerySpread == null) spread.Color = SpreadGround;
        spread.RaycastTarget = true;
        var swipe = spread.Element.AddComponent<Swipe>();

        for (int i = 0; i < GalleryKinds.Length; i++)
        {
            int kind = i;
            bool selected = i == galleryKind;
            float tw = P(76f, 86f), th = P(56f, 104f);
            var tab = ui.Box(at, "Button " + GalleryKinds[i], selected ? 1364 : 1356, 170 + i * P(70f, 118f), tw, th, GalleryKindColors[i]);
            tab.RaycastTarget = true;
            ui.Box(tab.Element, "Shadow", 0, th, tw, 4, new Color(0, 0, 0, 0.3f));
            // One line, shrunk to fit; where the raised tab runs past the reference area's edge (the
            // phone's), its name fits in the part that stays on screen.
            float tx = selected ? 1364 : 1356, shown = MathF.Min(tw - 8, 1440 - 4 - (tx + 4));
            var name = ui.Label(tab.Element, GalleryKinds[i], 4, 0, shown, th, P(22, 28), selected ? GameUI.Cream : Faint(0.75f), TextAnchor.MiddleCenter);
            name.HorizontalOverflow = HorizontalWrapMode.Overflow;
            ui.Fit(name, 14);
            ui.Wire(tab, () =>
            {
                galleryToc = true;
                galleryKind = kind;
                galleryTocPage = 0;
                ShowPracticeList();
            });
        }

        var listed = Array.FindAll(visible, p => GalleryKindOf(p) == GalleryKinds[galleryKind]);
        if (listed.Length == 0)
        {
            if (!ending) BookMotion(0);
            return;
        }
        var turn = galleryToc
            ? ShowGalleryContents(visible, listed, book.Open)
            : ShowGalleryEntry(visible, listed, book.works, book.Opened, book.Open);
        if (ending || turn == null) return;
        swipe.Turned = turn;
        bookTurn = turn;
        BookMotion(motion);
    }

    /// <summary>How many contents rows one column holds on this layout.</summary>
    public static int TocRows()
    {
        float rh = P(40f, 64f), top = PageTop + P(100f, 116f), margin = P(14f, 8f);
        return Math.Max(1, (int)MathF.Floor((PageBottom - margin - top) / rh + 0.01f));
    }

    /// <summary>The spreads that list <paramref name="count"/> entries: (start, left column, right column); never none.</summary>
    public static List<(int start, int left, int right)> TocSpreads(int count, int rows)
    {
        var spreads = new List<(int, int, int)>();
        int start = 0;
        while (count - start > 2 * rows)
        {
            spreads.Add((start, rows, rows));
            start += 2 * rows;
        }
        int rest = count - start;
        if (rest > 0 || spreads.Count == 0) spreads.Add((start, Math.Min(rest, rows), Math.Max(0, rest - rows)));
        return spreads;
    }

    /// <summary>The contents spread of the selected kind; returns its turn action.</summary>
    public Action<int> ShowGalleryContents(DrawPrompt[] visible, DrawPrompt[] listed, Func<DrawPrompt, bool> isOpen)
    {
        float rh = P(40f, 64f), top = PageTop + P(100f, 116f);
        int rows = TocRows();
        var spreads = TocSpreads(listed.Length, rows);
        if (galleryTocPage < 0)
        {
            int entry = ~galleryTocPage, found = 0;
            for (int s = 0; s < spreads.Count; s++)
                if (spreads[s].start <= entry) found = s;
            galleryTocPage = found;
        }
        galleryTocPage = Math.Min(galleryTocPage, spreads.Count - 1);
        int index = galleryTocPage;
        var (start, left, right) = spreads[index];

        var heading = ui.Label(page!, GalleryKinds[galleryKind], 130, PageTop + P(22f, 18f), 400, P(56f, 66f), P(36, 40), GameUI.PaperInk, TextAnchor.MiddleLeft);
        heading.Element.Name = "Heading";
        ui.Underline(page!, heading, 124, PageTop + P(22f, 18f) + P(56f, 66f) + 2, GameUI.Stamp);

        for (int k = 0; k < left + right; k++)
        {
            var e = listed[start + k];
            bool inLeft = k < left;
            TocRow(e, inLeft ? 130 : 760, top + rh * (inLeft ? k : k - left), 530, rh, isOpen(e));
        }

        int kind = galleryKind;
        bool KindHas(int i) => Array.Exists(visible, p => GalleryKindOf(p) == GalleryKinds[i]);
        int NextKind(int step)
        {
            for (int i = kind + step; i >= 0 && i < GalleryKinds.Length; i += step)
                if (KindHas(i)) return i;
            return -1;
        }
        void Turn(int step)
        {
            int next = index + step;
            if (next < 0 || next >= spreads.Count)
            {
                int other = NextKind(step);
                if (other < 0) return;
                galleryKind = other;
                next = step > 0 ? 0 : int.MaxValue;
            }
            bookMotion = step;
            galleryToc = true;
            galleryTocPage = next;
            ShowPracticeList();
        }
        if (index > 0 || NextKind(-1) >= 0) BookArrow(true, () => Turn(-1));
        if (index < spreads.Count - 1 || NextKind(1) >= 0) BookArrow(false, () => Turn(1));
        return Turn;
    }

    /// <summary>The dotted leader cut to one line: as many of its 160 dots as the width holds.</summary>
    string Leader(float width, int size)
    {
        var font = ui.Latin ?? FontLibrary.Fallback;
        int advance = 0;
        if (font != null)
        {
            font.RequestCharacters(".", size);
            advance = font.CharacterAdvance('.', size);
        }
        int dots = advance > 0 ? Math.Min(160, (int)(width / advance)) : 160;
        return new string('.', Math.Max(0, dots));
    }

    /// <summary>A creature's name without its reading: cut before "（", then before " (".</summary>
    public static string ShortName(string name)
    {
        int i = name.IndexOf('（');
        if (i >= 0) name = name[..i];
        i = name.IndexOf(" (", StringComparison.Ordinal);
        return i >= 0 ? name[..i] : name;
    }

    /// <summary>One row of the contents spread: name, dotted leader and number; open, locked (buyable) or story-locked.</summary>
    public void TocRow(DrawPrompt e, float x, float y, float w, float h, bool known)
    {
        int s = P(22, 30);
        bool storyLocked = !known && StoryLocked(e.id);
        bool open = known || StoryLocked(e.id);
        var row = ui.Box(page!, "Button " + e.name, x, y, w, h, new Color(0, 0, 0, 0));
        row.RaycastTarget = !storyLocked;

        float textStart = 0;
        Graphic content = row;
        if (!open)
        {
            float lockSize = 1.1f * s;
            ui.Sprite(row.Element, "Lock", BrushArt.Icon("lock", lockSize), 0, (h - lockSize) / 2, lockSize, lockSize, GameUI.PaperMuted.WithAlpha(0.75f));
            textStart = lockSize + 8;
        }
        var shortName = ShortName(e.name);
        var color = known ? GameUI.PaperInk : GameUI.PaperMuted.WithAlpha(storyLocked ? 0.6f : 0.85f);
        // One line: a name longer than its box shrinks rather than running into the leader and the number.
        float nameMax = MathF.Max(0, w - P(110f, 140f) - textStart);
        var name = ui.Label(row.Element, "", textStart, 0, nameMax, h, s, color, TextAnchor.MiddleLeft);
        name.Element.Name = "Name";
        name.Text = storyLocked ? Loc.T(Unknown) : shortName;
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ui.Fit(name, 14);
        content = name;

        float nameEnd = textStart + MathF.Min(name.PreferredWidth, nameMax);
        float leaderX = nameEnd + 10, leaderW = MathF.Max(0, w - leaderX - P(56f, 70f) - 20);
        var leader = ui.Label(row.Element, "", leaderX, 0, leaderW, h, s, GameUI.PaperMuted.WithAlpha(0.55f), TextAnchor.MiddleLeft, ui.Latin);
        leader.Element.Name = "Leader";
        leader.Text = Leader(leaderW, s);
        leader.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var number = ui.Label(row.Element, "", w - P(56f, 70f), 0, P(56f, 70f), h, P(22, 28), GameUI.PaperMuted, TextAnchor.MiddleRight, ui.Latin);
        number.Element.Name = "Number";
        number.Text = GalleryNumber(e).ToString(CultureInfo.InvariantCulture);

        if (storyLocked) return;
        var id = e.id;
        ui.Wire(row, known
            ? () => OpenCreature(id, -1)
            : () => UnlockConfirm(Loc.F("{0}を解放しますか？", shortName), CreatureUnlockCost, id, 0));
        row.Element.AddComponent<ButtonLook>().Setup(row, content, null, null);
    }
}
