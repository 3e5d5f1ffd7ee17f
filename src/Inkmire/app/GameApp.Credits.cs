/*
 * Builds the credits page from a catalogue and keeps it laid out while licences fold and unfold.
 * ShowCredits turns every section heading and every entry into a block: an element paired with a
 * function that returns its height at the moment of asking. Its local Layout stacks the blocks by
 * those heights and sizes the scrolled content. CreditBlock builds an entry once and calls Layout
 * again on each licence click, so the blocks below move without the page being rebuilt.
 * CreditTextHeight measures wrapped text before its label is made.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The credits page: who made the fonts, libraries, pictures and sounds the game uses, read from the
// resource "CreditCatalog" and laid out as blocks whose heights change when a licence unfolds.
public sealed partial class GameApp
{
    /// <summary>The credits resource: its sections in display order.</summary>
    public sealed class CreditCatalog
    {
        public List<CreditSection> sections = [];
    }

    /// <summary>One kind of work, headed by its title.</summary>
    public sealed class CreditSection
    {
        public string title = "";
        public List<CreditEntry> entries = [];
    }

    /// <summary>One author: the site, the address its link opens, a short notice, the full licence text, the works used.</summary>
    public sealed class CreditEntry
    {
        public string author = "";
        public string site = "";
        public string url = "";
        public string notice = "";
        public string details = "";
        /// <summary>
        /// The count picks the form: four or more works make a grid of three columns, fewer are
        /// listed one per line.
        /// </summary>
        public List<string> works = [];
    }

    /// <summary>The credits ground colour, behind everything of the page.</summary>
    public static readonly Color CreditsGround = new(0.04f, 0.1f, 0.11f, 1f);

    /// <summary>Opens addresses for the credits' links; the platform's opener, never a shell.</summary>
    public Func<string, bool> openUrl = UrlOpener.Open;

    /// <summary>Reads a text resource through the launch (tests and tools replace some).</summary>
    public string? ResourceText(string name) => (launch?.Text ?? Resources.LoadText)(name);

    /// <summary>The credits page "credits", built whole from "CreditCatalog".</summary>
    public void ShowCredits()
    {
        Begin("credits", "クレジット", "", true, false, ShowTitle, 1080, true);
        // A missing resource throws, while JSON that reads as null gives a page without blocks.
        var catalog = RecordJson.Read<CreditCatalog>(ResourceText("CreditCatalog") ?? throw new InvalidOperationException("CreditCatalog is missing"))
            ?? new CreditCatalog();

        // Reaches 1000 past each side of a 1440 by 900 area: 1440 + 2000 = 3440 and 900 + 2000 =
        // 2900.
        var ground = ui.Box(page!, "Credits ground", -1000, -1000, 3440, 2900, CreditsGround);
        // Moved behind its siblings, or it would cover whatever Begin has already put on the page.
        ground.Element.SetAsFirstSibling();

        var content = ui.Scroll(page!, 120, 180, 1200, 650, 650);
        int s = P(22, 28), t = P(20, 24), u = P(18, 22);
        // Heights are functions because an entry's height changes after the list is built. List
        // order is page order.
        var blocks = new List<(Element rect, Func<float> height)>();

        void Layout()
        {
            float y = 30;
            foreach (var (rect, height) in blocks)
            {
                // Y grows upwards, so going down the page is negative. With a first heading of
                // height 86, the heading lies at -30 and the next block at -116.
                rect.AnchoredPosition = new Vector2(60, -y);
                y += height();
            }
            // Never less than the 650 of the visible area, however short the credits are.
            content.SizeDelta = new Vector2(1200, MathF.Max(y + 30, 650));
        }

        for (int k = 0; k < catalog.sections.Count; k++)
        {
            var section = catalog.sections[k] ?? new CreditSection();
            // Every section but the first has 40 of space above its title, counted inside the
            // heading's own block.
            float h = P(56f, 64f), a = k == 0 ? 0 : 40;
            var head = ui.Rect(content, "Credit section", 0, 0, 1080, a + h + 30);
            var title = ui.Label(head, section.title ?? "", 0, a, 1080, h, P(36, 42), GameUI.Cream, TextAnchor.MiddleLeft, ui.Hand);
            ui.Underline(head, title, -6, a + h + 2, GameUI.Stamp);
            float fixedHeight = a + h + 30;
            blocks.Add((head, () => fixedHeight));

            var entries = section.entries ?? [];
            // Layout is handed over here but runs only on a click, when the list is complete. The
            // index j restarts in each section, so its first entry gets no rule above it.
            for (int j = 0; j < entries.Count; j++)
                blocks.Add(CreditBlock(content, entries[j] ?? new CreditEntry(), j, s, t, u, Layout));
        }
        Layout();
    }

    (Element, Func<float>) CreditBlock(Element content, CreditEntry entry, int j, int s, int t, int u, Action layout)
    {
        // The 10 is not the block's height: the parts are placed by their offset from the top, and
        // Layout asks the returned function instead.
        var rect = ui.Rect(content, "Credit entry", 0, 0, 1080, 10);
        float f = 0;
        if (j > 0)
        {
            ui.Box(rect, "Rule", 0, 0, 1080, 2, Faint(0.16f));
            f = 24;
        }
        float g = P(52f, 60f);
        // Empty parts are dropped before joining, so no separator is left hanging.
        var meta = string.Join("  ・  ", new[] { entry.site, entry.notice }.Where(x => !string.IsNullOrEmpty(x)).Select(x => Loc.T(x!)));
        var metaLabel = ui.Label(rect, "", 620, f, 460, g, t, GameUI.Muted, TextAnchor.MiddleRight, ui.Sans);
        metaLabel.Text = meta;
        float p = meta.Length == 0 ? 0 : metaLabel.PreferredWidth;
        // The author gets what the right-hand label leaves, less a gap of 30: a label 200 wide
        // leaves 850. Past 460 the label is held to its box, and the author keeps 590, ending 30
        // short of its left edge at 620.
        ui.Fit(ui.Label(rect, entry.author ?? "", 0, f, 1080 - MathF.Min(p, 460) - 30, g, P(32, 36), GameUI.Cream, TextAnchor.MiddleLeft, ui.Hand), 20);
        f += g + 6;

        var works = entry.works ?? [];
        float m;
        if (works.Count >= 4)
        {
            m = MathF.Ceiling(1.6f * s);
            for (int i = 0; i < works.Count; i++)
            {
                // Filled row by row, with columns at 0, 368 and 736; the last ends at 736 + 344 =
                // 1080. The fifth work (i = 4) goes to the second column of the second row.
                var work = ui.Label(rect, works[i] ?? "", 368 * (i % 3), f + m * (i / 3), 344, m, s, Faint(0.88f), TextAnchor.MiddleLeft, ui.Sans);
                ui.Fit(work, 14);
            }
            // Until here m is the height of one row, which the loop needs; now it becomes the
            // whole grid's. Seven works take three rows.
            m *= MathF.Ceiling(works.Count / 3f);
        }
        else
        {
            var joined = string.Join("\n", works.Select(w => Loc.T(w ?? "")));
            m = CreditTextHeight(joined, 1080, s);
            var list = ui.Label(rect, "", 0, f, 1080, m, s, Faint(0.88f), TextAnchor.UpperLeft, ui.Sans);
            list.Text = joined;
            list.LineSpacing = 1.15f;
        }

        var url = entry.url ?? "";
        // The link and the licence toggle share this row height, so a long address that wraps
        // makes both taller.
        float r = MathF.Max(CreditTextHeight(url, 680, u), P(36f, 44f));
        var link = ui.Label(rect, "", 0, f + m, 680, r, u, GameUI.Muted.WithAlpha(0.8f), TextAnchor.MiddleLeft, ui.Sans);
        link.Text = url;
        link.Element.Name = "Link";
        link.RaycastTarget = true;
        // The opener is looked up on the click, so replacing openUrl also affects links already
        // built.
        ui.Wire(link.Element, link, () => openUrl(url));

        float baseHeight = f + m + r, licence = 0;
        // Shared by the click handler and the returned height function; each entry has its own.
        bool open = false;
        if (!string.IsNullOrEmpty(entry.details))
        {
            var toggle = ui.Label(rect, "", 700, f + m, 380, r, t, GameUI.Muted, TextAnchor.MiddleRight, ui.Sans);
            toggle.Element.Name = "Licence toggle";
            toggle.RaycastTarget = true;
            var underline = ui.Box(toggle.Element, "Underline", 0, 0, 10, 2, GameUI.Muted);
            // Measured once while folded, at the width, size and line spacing of the label below,
            // so unfolding needs no new measurement.
            licence = CreditTextHeight(entry.details, 1080, s);
            var text = ui.Label(rect, "", 0, baseHeight + 12, 1080, licence, s, Faint(0.88f), TextAnchor.UpperLeft, ui.Sans);
            text.Element.Name = "Licence";
            text.Text = entry.details;
            text.LineSpacing = 1.15f;
            text.Element.SetActive(false);

            void Mark()
            {
                toggle.Text = Loc.T(open ? "ライセンスを閉じる" : "ライセンスを開く");
                // Measured after the text is set, as the two captions differ in width. The caption
                // is right-aligned in 380, so one 120 wide has its underline start at 260.
                float w = MathF.Min(toggle.PreferredWidth, 380);
                underline.Element.AnchoredPosition = new Vector2(380 - w, -(r - 4));
                underline.Element.SizeDelta = new Vector2(w, 2);
            }
            Mark();
            ui.Wire(toggle.Element, toggle, () =>
            {
                // The flag flips first because Mark and the height function both read it; the
                // layout comes last, with the new height.
                open = !open;
                text.Element.SetActive(open);
                Mark();
                layout();
            });
        }
        // The 12 matches the gap above the licence text, and 24 is the space below the entry. With
        // a base of 150 and a licence of 300, the block is 174 folded and 486 unfolded.
        return (rect, () => baseHeight + (open ? licence + 12 : 0) + 24);
    }

    /// <summary>The height a body text needs, wrapped at the width with line spacing 1.15, rounded up, plus 12.</summary>
    public float CreditTextHeight(string text, float width, int size)
    {
        // The width makes the text wrap; the zero height does not cut it, since vertical overflow
        // is allowed. The works list and the licence set the same 1.15 on their labels, and
        // changing one side alone would make the heights wrong.
        var settings = new TextSettings
        {
            font = ui.Sans,
            fontSize = size,
            lineSpacing = 1.15f,
            horizontalOverflow = HorizontalWrapMode.Wrap,
            verticalOverflow = VerticalWrapMode.Overflow,
            extents = new Vector2(width, 0),
            alignment = TextAnchor.UpperLeft,
            pivot = Vector2.Zero,
        };
        return MathF.Ceiling(TextLayout.PreferredHeight(text, settings)) + 12;
    }
}
