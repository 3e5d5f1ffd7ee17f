using System.Globalization;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// A creature page of the book: on the left its number, name, summary, the tabs of its descriptions
// and drawing modes and the selected description; on the right the player's works for them, one at
// a time, with the buttons to favour, draw again and delete. Locked descriptions are bought here.
public sealed partial class GameApp
{
    /// <summary>Turns the book to a creature's page; a negative <paramref name="variant"/> lets the page choose.</summary>
    public void OpenCreature(string id, int variant)
    {
        var listed = ListedOrNone();
        var works = GalleryWorks(listed).FindAll(r => r.creatureId == id);
        if (variant < 0) variant = ChooseVariant(works, id);
        if (!works.Exists(r => ArtworkStore.VariantOf(r) == variant && ArtworkStore.ModeOf(r) == practiceMode))
        {
            foreach (var mode in PracticeModes)
                if (works.Exists(r => ArtworkStore.VariantOf(r) == variant && ArtworkStore.ModeOf(r) == mode))
                {
                    practiceMode = mode;
                    break;
                }
        }
        var known = Array.Find(prompts, p => p.id == id);
        if (known != null) galleryKind = Math.Max(0, Array.IndexOf(GalleryKinds, GalleryKindOf(known)));
        galleryCreature = id;
        galleryToc = false;
        galleryArt = 0;
        galleryVariant = variant;
        // The build that follows at once reads the same folder: it takes this listing instead.
        handedListing = listed;
        ShowPracticeList();
    }

    // A listing of the saved artworks made a moment before the book build that takes it.
    List<ArtworkRecord>? handedListing;

    // The variant a creature page opens on: one with works in the current mode, then any with works,
    // then the lowest bought among the first four, else 0.
    int ChooseVariant(List<ArtworkRecord> works, string id)
    {
        var variants = works.Select(ArtworkStore.VariantOf).Distinct().Order().ToList();
        foreach (var v in variants)
            if (works.Exists(r => ArtworkStore.VariantOf(r) == v && ArtworkStore.ModeOf(r) == practiceMode)) return v;
        if (variants.Count > 0) return variants[0];
        var unlocked = Unlocked();
        for (int v = 0; v <= 3; v++)
            if (unlocked.Contains(RoomHost.DrawnKey(id, v))) return v;
        return 0;
    }

    /// <summary>When <paramref name="createdAt"/> was, in local time, written "yyyy.MM.dd"; empty when it cannot be read.</summary>
    public static string WorkDate(string? createdAt, TimeZoneInfo zone)
    {
        if (!DateTimeOffset.TryParse(createdAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)) return "";
        return TimeZoneInfo.ConvertTime(at, zone).ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);
    }

    /// <summary>Builds the creature page into the book page; returns its turn action, or none after showing the contents instead.</summary>
    public Action<int>? ShowGalleryEntry(DrawPrompt[] visible, DrawPrompt[] listed, List<ArtworkRecord> galleryWorks,
        Func<string, int, bool> isOpened, Func<DrawPrompt, bool> isOpen)
    {
        var selected = Array.Find(visible, p => p.id == galleryCreature) ?? listed[0];
        galleryCreature = selected.id;
        int place = Math.Max(0, Array.IndexOf(listed, selected));
        if (!isOpen(selected))
        {
            galleryToc = true;
            galleryTocPage = ~place;
            // An ending's frozen page is built where it stands: the contents go there, and no page begins.
            if (buildingEndingPage) ShowGalleryContents(visible, listed, isOpen);
            else ShowPracticeList();
            return null;
        }
        int at = Array.IndexOf(visible, selected);
        string id = selected.id;
        int variants = selected.Variants;
        galleryVariant = Math.Clamp(galleryVariant, 0, variants - 1);
        bool special = StoryLocked(id);
        var opened = new bool[variants];
        for (int v = 0; v < variants; v++) opened[v] = isOpened(id, v);
        int popped = justUnlocked == RoomHost.DrawnKey(id, galleryVariant) ? galleryVariant : -1;
        float ht = PageTop + P(24f, 16f);

        if (special) SpecialHeading(page!, selected, 130, 530, ht);
        else CreatureHeading(selected, opened, popped, ht);

        // Works of the selection, newest first.
        var works = galleryWorks.FindAll(r => r.creatureId == id &&
            (special || (ArtworkStore.ModeOf(r) == practiceMode && ArtworkStore.VariantOf(r) == galleryVariant)));
        works = [.. works.OrderByDescending(r => r.createdAt, StringComparer.Ordinal)];

        const float ps = 470;
        float px = (PageW - ps) / 2 + RightPage, py = PageTop + P(40f, 30f);
        float bh = P(64f, 100f), by = PageBottom - bh - 20, dw = P(200f, 220f), xw = P(140f, 180f), g = P(18f, 16f);
        float bx = (PageW - (bh + dw + xw + 2 * g)) / 2 + RightPage;
        if (works.Count > 0) ShowWork(works, id, special, ps, px, py, bh, by, bx, dw, xw, g);
        else
        {
            var empty = ui.Sprite(page!, "Empty", BrushArt.Stamp(ps, ps, true), px, py, ps, ps, GameUI.PaperMuted.WithAlpha(0.35f));
            empty.Type = ImageType.Sliced;
        }

        bool keyShown = id == SilverKeyId && StoryOn && Seen("keyuse");
        if (keyShown)
        {
            float kw = P(220f, 260f);
            ui.InkButton(page!, "銀の鍵を使う", 130 + (530 - kw) / 2, ht + 360, kw, P(56f, 90f), ShowKeyMenu, P(24, 30));
        }

        if (opened[galleryVariant] && !special)
        {
            float dh = P(56f, 90f);
            float dx = works.Count > 0 ? bx + bh + g : px + (ps - dw) / 2;
            float dy = works.Count > 0 ? by + (bh - dh) / 2 : py + (ps - dh) / 2;
            var entry = selected.Pick(galleryVariant);
            var draw = ui.InkButton(page!, "描く", dx, dy, dw, dh, () => ShowGalleryPrompt(entry), P(26, 32));
            if (popped != -1) draw.Element.Find("Face")?.AddComponent<Pulse>();
        }
        if (popped != -1) justUnlocked = "";

        void Turn(int step)
        {
            for (int i = at + step; i >= 0 && i < visible.Length; i += step)
                if (isOpen(visible[i]))
                {
                    bookMotion = step;
                    OpenCreature(visible[i].id, -1);
                    return;
                }
        }
        bool OpenBefore() { for (int i = at - 1; i >= 0; i--) if (isOpen(visible[i])) return true; return false; }
        bool OpenAfter() { for (int i = at + 1; i < visible.Length; i++) if (isOpen(visible[i])) return true; return false; }
        if (OpenBefore()) BookArrow(true, () => Turn(-1));
        if (OpenAfter()) BookArrow(false, () => Turn(1));

        float cw = P(140f, 200f), ch = P(64f, 100f);
        ui.Button(page!, "目次", 1386 - P(64f, 100f) - P(16f, 20f) - cw, MathF.Min(P(40f, 34f), 110 - ch), cw, ch, () =>
        {
            galleryToc = true;
            galleryTocPage = ~place;
            ShowPracticeList();
        }, false, P(26, 34));
        return Turn;
    }

    // The left page of an ordinary creature: number, name, summary, the description and mode tabs
    // and the selected description (or "？？？" while it is locked).
    void CreatureHeading(DrawPrompt selected, bool[] opened, int popped, float ht)
    {
        var p = page!;
        string id = selected.id;
        var number = ui.Label(p, "", 130, ht, 200, P(30f, 36f), P(24, 28), GameUI.PaperMuted, TextAnchor.MiddleLeft, ui.Latin);
        number.Element.Name = "Number";
        number.Text = GalleryNumber(selected).ToString("000", CultureInfo.InvariantCulture);
        float nameH = P(64f, 76f);
        var name = ui.NameLabel(p, selected.name, 130, ht + P(30f, 36f), 530, nameH, P(44, 46), GameUI.PaperInk, GameUI.PaperMuted, TextAnchor.MiddleLeft);
        float y = ht + P(30f, 36f) + nameH;
        ui.Underline(p, name, 124, y + 2, GameUI.Stamp);

        var summary = RoomDirectory.Summary(id, Loc.Language);
        if (!string.IsNullOrEmpty(summary))
        {
            int size = P(20, 26);
            var text = Book(summary, 530, size, out var spans, out _);
            float top = y + P(22f, 18f);
            var label = ui.Label(p, "", 130, top, 530, 400, size, GameUI.PaperMuted, TextAnchor.UpperLeft, ui.Book);
            label.Element.Name = "Summary";
            label.LineSpacing = 1.1f;
            label.Text = "あ\nあ";
            float two = MathF.Ceiling(label.PreferredHeight);
            label.Text = text;
            float own = MathF.Ceiling(label.PreferredHeight);
            label.Element.SizeDelta = new(530, own + 4);
            Ruby.Attach(label, spans);
            float sh2 = MathF.Max(own, two);
            ui.Box(p, "Summary rule", 130, top + sh2 + P(20f, 8f), 530, 2, GameUI.PaperMuted.WithAlpha(0.45f));
            y = top + sh2;
        }

        float tabY = y + P(28f, 18f), tabH = P(48f, 90f);
        var labels = new string[selected.Variants];
        for (int i = 0; i < labels.Length; i++) labels[i] = (i + 1).ToString(CultureInfo.InvariantCulture);
        Action<int>? buy = StoryDrawnOnly(id) ? null : v =>
            UnlockConfirm(Loc.F("描写文 {0} を解放しますか？", v + 1), VariantUnlockCost, id, v);
        // A long summary can bring the tab row down to the left page arrow: it then starts clear of the arrow.
        float tabX = 130 - P(16f, 26f);
        if (tabY < BookArrowTop + BookArrowSide && tabY + tabH > BookArrowTop) tabX = MathF.Max(tabX, LeftPage + BookArrowSide + 4);
        TextTabs(labels, galleryVariant, tabX, tabY, P(64f, 90f), tabH, P(28, 32), v => OpenCreature(id, v),
            ui.Latin, opened, true, true, buy, popped);

        float modeW = P(110f, 130f), modeY = GameUI.Phone ? tabY + tabH + 12 : tabY;
        TextTabs(PracticeModeNames, Math.Max(0, Array.IndexOf(PracticeModes, practiceMode)), 660 - modeW * PracticeModes.Length, modeY,
            modeW, tabH, P(24, 30), m =>
            {
                practiceMode = PracticeModes[m];
                galleryArt = 0;
                ShowPracticeList();
            }, null, null, true, false, null, -1);

        float descY = modeY + tabH + P(28f, 20f);
        if (opened[galleryVariant])
        {
            int size = P(25, 30);
            float room = MathF.Max(0, PageBottom - P(16f, 10f) - descY);
            var label = ui.Label(p, "", 130, descY, 530, room, size, GameUI.PaperInk, TextAnchor.UpperLeft, ui.Book);
            label.Element.Name = "Description";
            // A description too long for the room left under a long summary is laid out again a
            // size smaller, so its lines break for the size they are shown at and none is cut.
            List<Ruby.Span> spans;
            while (true)
            {
                var text = Book(selected.Variant(galleryVariant), 530, size, out spans, out var line);
                label.FontSize = size;
                label.LineSpacing = line;
                label.Text = text;
                if (size <= DescriptionMinSize || label.PreferredHeight <= room) break;
                size--;
            }
            Ruby.Attach(label, spans);
            if (popped != -1) label.Element.AddComponent<PopIn>();
        }
        else
        {
            var unknown = ui.Label(p, Unknown, 130, descY, 530, P(60f, 70f), P(25, 30), GameUI.PaperMuted);
            unknown.Element.Name = "Description";
        }
    }

    // The right page with works: the picture, its date, the counter and switch, the favourite and delete buttons.
    void ShowWork(List<ArtworkRecord> works, string id, bool special, float ps, float px, float py, float bh, float by, float bx,
        float dw, float xw, float g)
    {
        var p = page!;
        int n = works.Count;
        galleryArt = ((galleryArt % n) + n) % n;
        var work = works[galleryArt];

        // An ending's book page takes the drawing its record or the invocation read ahead (the page owns it already).
        var texture = buildingEndingPage ? TakeRecordWork(work) ?? TakeInvocationWork(work) : null;
        if (texture == null)
        {
            try
            {
                texture = store.Load(work, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Notice("一部の作品を開けませんでした。");
                texture = new Texture(1, 1, [new Color32(255, 255, 255, 255)]);
            }
            ownedTextures.Add(texture);
        }
        var picture = ui.Rect(p, "Button " + work.id, px, py, ps, ps).AddComponent<RawImage>();
        picture.Texture = texture;
        picture.RaycastTarget = false;
        if (id == SilverKeyId && StoryOn && Seen("keyuse") && !buildingEndingPage) Direct(Lift(picture, texture, true));

        float rowY = py + ps + P(14f, 10f), rowH = P(56f, 90f);
        var date = ui.Label(p, "", px, rowY, ps, rowH, P(22, 28), GameUI.PaperInk, TextAnchor.MiddleLeft, ui.Latin);
        date.Element.Name = "Date";
        date.Text = WorkDate(work.createdAt, LocalZone);
        if (n > 1)
        {
            float sw = P(56f, 90f);
            var counter = ui.Label(p, "", px, rowY, ps - sw - 14, rowH, P(22, 28), GameUI.PaperMuted, TextAnchor.MiddleRight, ui.Latin);
            counter.Element.Name = "Counter";
            counter.Text = Loc.F("{0} / {1}", galleryArt + 1, n);
            var swap = ui.IconButton(p, "挿絵を替える", px + ps - sw, rowY, sw, BrushArt.Icon("swap", 0.62f * sw), 0.62f * sw, () =>
            {
                galleryArt++;
                ShowPracticeList();
            });
            PaperLook(swap);
        }

        bool favourite = store.Favorites().Contains(work.id);
        float fx = special ? (PageW - bh) / 2 + RightPage : bx;
        var heart = ui.IconButton(p, "お気に入り", fx, by, bh, BrushArt.Icon(favourite ? "heart" : "heart-line", 0.56f * bh), 0.56f * bh, () =>
        {
            try
            {
                store.SetFavorite(work, !favourite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Notice("作品を保存できませんでした。端末の空き容量を確認してください。");
                return;
            }
            ShowPracticeList();
        });
        PaperLook(heart, favourite ? GameUI.Stamp : GameUI.PaperInk);

        if (special) return;
        ui.InkButton(p, "削除", bx + bh + dw + 2 * g, by, xw, bh, () => Confirm("この作品を削除しますか？", "削除する", () =>
        {
            try
            {
                store.Delete(work);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Notice("作品を削除できませんでした。");
                return;
            }
            ShowPracticeList();
        }), P(26, 32));
    }

    // An icon button drawn on paper: a round line frame in paper ink, the icon in the given colour.
    static void PaperLook(Button button, Color? icon = null)
    {
        var round = button.Element.GetComponent<Image>();
        if (round != null)
        {
            round.Sprite = BrushArt.RoundLine(button.Element.Size.X);
            round.Color = GameUI.PaperInk;
        }
        var glyph = button.Element.Find("Icon")?.GetComponent<Image>();
        if (glyph != null) glyph.Color = icon ?? GameUI.PaperInk;
    }

    /// <summary>The smallest size a creature's description shrinks to where its room runs short.</summary>
    public const int DescriptionMinSize = 16;

    /// <summary>The zone the dates of works are shown in.</summary>
    public TimeZoneInfo LocalZone => (launch?.Time ?? TimeProvider.System).LocalTimeZone;

    /// <summary>
    /// A row of text tabs from (<paramref name="x"/>, <paramref name="y"/>), each <paramref name="w"/> wide.
    /// With <paramref name="lit"/> and <paramref name="locked"/>, tabs not lit and not selected show a lock,
    /// bought through <paramref name="unlock"/> when one is given.
    /// </summary>
    public void TextTabs(string[] labels, int selected, float x, float y, float w, float h, int size, Action<int> choose, Font? font,
        bool[]? lit, bool onPaper, bool locked, Action<int>? unlock, int popped)
    {
        var p = page!;
        float k = 1.1f * size;
        for (int i = 0; i < labels.Length; i++)
        {
            int index = i;
            float tx = x + i * w;
            bool isLit = lit == null || lit[i];
            if (lit != null && locked && !lit[i] && i != selected)
            {
                var lockIcon = ui.Sprite(p, "Locked " + labels[i], BrushArt.Icon("lock", k), tx + (w - k) / 2, y + (h - 10 - k) / 2, k, k,
                    onPaper ? GameUI.PaperMuted.WithAlpha(0.6f) : GameUI.PaperMuted.WithAlpha(0.4f));
                if (unlock != null)
                {
                    var cover = ui.Box(p, "Button 解放 " + labels[i], tx, y, w, h, new Color(0, 0, 0, 0));
                    cover.RaycastTarget = true;
                    ui.Wire(cover, () => unlock(index));
                    cover.Element.AddComponent<ButtonLook>().Setup(cover, lockIcon, null, null);
                }
                continue;
            }
            var tab = ui.Box(p, "Button " + labels[i], tx, y, w, h, new Color(0, 0, 0, 0));
            tab.RaycastTarget = true;
            Color color = i == selected ? (onPaper ? GameUI.PaperInk : GameUI.Cream)
                : isLit ? (onPaper ? GameUI.PaperMuted : GameUI.Muted)
                : onPaper ? GameUI.PaperMuted.WithAlpha(0.35f) : Faint(0.25f);
            var label = ui.Label(tab.Element, labels[i], 0, 0, w, h - 10, size, color, TextAnchor.MiddleCenter, font);
            if (i == selected)
            {
                float sw = MathF.Min(GameUI.Tens(label.PreferredWidth) + 16, w - 16);
                ui.Sprite(tab.Element, "Underline", BrushArt.Swoosh(sw, 10), (w - sw) / 2, h - 12, sw, 10, GameUI.Stamp);
            }
            if (i == popped) label.Element.AddComponent<PopIn>();
            // The selected tab stays a button, whose press changes nothing.
            ui.Wire(tab, () =>
            {
                if (index != selected) choose(index);
            });
            tab.Element.AddComponent<ButtonLook>().Setup(tab, label, null, null);
        }
    }

    /// <summary>
    /// The unlock dialog: the message, the points held and left, the warning when they do not reach
    /// <paramref name="cost"/>, and the pay button, which then stays disabled (Return does nothing).
    /// </summary>
    public void UnlockConfirm(string message, int cost, string id, int variant)
    {
        if (confirmation != null) return;
        int held = Points;
        bool enough = held >= cost;
        var shade = Shade("Confirmation", 0.78f, PlainQuestion, enough ? () => BuyDescription(id, variant, cost) : null, null);
        float w = P(720f, 1000f), h = P(380f, 540f);
        var dialog = ui.Rect(shade, "Dialog", 1720 - w / 2, 1440 - h / 2, w, h);
        ui.Box(dialog, "Ground", 4, 4, w - 8, h - 8, DialogGround);
        ui.ModalFrame(dialog, w, h);
        var text = ui.Fit(ui.Label(dialog, "", 40, P(34f, 40f), w - 80, P(80f, 110f), P(28, 38), GameUI.Cream, TextAnchor.MiddleCenter), 18);
        text.Text = message;
        var line = ui.Label(dialog, "", 40, P(130f, 160f), w - 80, P(56f, 70f), P(30, 38), GameUI.Cream, TextAnchor.MiddleCenter, ui.Latin);
        line.Element.Name = "Points line";
        line.Text = enough ? Loc.F("所持 {0} Pt → 解放後 {1} Pt", held, held - cost) : Loc.F("所持 {0} Pt", held);
        if (!enough)
        {
            var warn = Color.Lerp(GameUI.Stamp, Color.White, 0.25f);
            float lh = P(34f, 44f), wy = P(178f, 222f);
            ui.Label(dialog, "解放に必要なポイントが足りません", 40, wy, w - 80, lh, P(24, 30), warn, TextAnchor.MiddleCenter);
            ui.Label(dialog, "みんなで描くとポイントが貯まります", 40, wy + lh, w - 80, lh, P(24, 30), warn, TextAnchor.MiddleCenter);
        }
        float bh = P(68f, 100f), bw = (w - 120) / 2, by = h - bh - 30;
        ui.Button(dialog, "やめる", 40, by, bw, bh, CloseConfirmation, false, P(0, 36));
        var pay = ui.Button(dialog, Loc.F("{0} Pt で解放", cost), w - 40 - bw, by, bw, bh, ConfirmCurrent, true, P(0, 36));
        pay.Interactable = enough;
    }
}
