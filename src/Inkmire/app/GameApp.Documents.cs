using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The terms of use and the privacy policy, read in a modal reader over whatever is open, from the
// resource "Legal" in the interface language, or in English when that one is missing.
public sealed partial class GameApp
{
    /// <summary>Both documents, each in the four interface languages.</summary>
    public sealed class LegalTable
    {
        public LegalLanguages? terms;
        public LegalLanguages? privacy;
    }

    /// <summary>One document by language; any may be absent.</summary>
    public sealed class LegalLanguages
    {
        public LegalDocument? ja;
        public LegalDocument? en;
        public LegalDocument? zh;
        public LegalDocument? ko;
    }

    public sealed class LegalDocument
    {
        public string title = "";
        public List<LegalSection> sections = [];
    }

    /// <summary>A section: its heading (empty for none) and its body, paragraphs separated by line feeds.</summary>
    public sealed class LegalSection
    {
        public string heading = "";
        public string body = "";
    }

    /// <summary>The open document reader, or null.</summary>
    public Element? reader;

    /// <summary>The document of <paramref name="kind"/> ("terms", else the privacy policy) in the interface language, else English.</summary>
    public LegalDocument? LegalDocumentFor(string kind)
    {
        var table = RecordJson.Read<LegalTable>(ResourceText("Legal") ?? throw new InvalidOperationException("Legal is missing"));
        var languages = kind == "terms" ? table?.terms : table?.privacy;
        if (languages == null) return null;
        var document = Loc.Language switch
        {
            "en" => languages.en,
            "zh" => languages.zh,
            "ko" => languages.ko,
            _ => languages.ja,
        };
        return document ?? languages.en;
    }

    /// <summary>Opens the reader with the terms of use for "terms", otherwise the privacy policy; nothing while one is open.</summary>
    public void ShowLegal(string kind)
    {
        if (reader != null) return;
        var document = LegalDocumentFor(kind) ?? new LegalDocument();

        var shade = ui.Box(root, "Reader", -1000, -1000, 3440, 2900, new Color(0, 0, 0, 0.86f));
        shade.RaycastTarget = true;
        reader = shade.Element;

        float w = P(1100f, 1300f), h = P(800f, 860f);
        var dialog = ui.Rect(reader, "Dialog", 1720 - w / 2, 1450 - h / 2, w, h);
        ui.Box(dialog, "Ground", 4, 4, w - 8, h - 8, new Color(0.04f, 0.1f, 0.11f, 0.98f));
        ui.ModalFrame(dialog, w, h);
        var title = ui.Label(dialog, "", 60, 30, w - 120, 56, P(34, 38), GameUI.Cream, TextAnchor.MiddleLeft, ui.Sans);
        title.Text = document.title ?? "";

        float textWidth = w - 160, headingHeight = P(44f, 56f), gap = P(14f, 16f), buttonHeight = P(68f, 100f), buttonWidth = P(340f, 520f);
        int size = P(22, 28);
        var sections = document.sections?.Where(x => x != null).ToList() ?? [];
        var bodies = sections.Select(x => WrapLegal(x.body ?? "", textWidth, size)).ToList();
        var heights = bodies.Select(b => LegalBodyHeight(b, textWidth, size)).ToList();
        int headed = sections.Count(x => !string.IsNullOrEmpty(x.heading));
        float contentHeight = heights.Sum() + (headingHeight + gap) * headed + 30 * sections.Count + 20;
        var content = ui.Scroll(dialog, 40, 104, w - 80, h - 104 - buttonHeight - 60, contentHeight);

        float y = 10;
        for (int i = 0; i < sections.Count; i++)
        {
            if (!string.IsNullOrEmpty(sections[i].heading))
            {
                var heading = ui.Label(content, "", 30, y, textWidth, headingHeight, P(30, 34), GameUI.Cream, TextAnchor.MiddleLeft, ui.Sans);
                heading.Element.Name = "Heading";
                heading.Text = sections[i].heading;
                y += headingHeight + gap;
            }
            var body = ui.Label(content, "", 30, y, textWidth, heights[i], size, GameUI.Cream, TextAnchor.UpperLeft, ui.Sans);
            body.Element.Name = "Body";
            body.HorizontalOverflow = HorizontalWrapMode.Overflow;
            body.Text = bodies[i];
            y += heights[i] + 30;
        }
        ui.Button(dialog, "閉じる", (w - buttonWidth) / 2, h - buttonHeight - 30, buttonWidth, buttonHeight, CloseReader, true, P(0, 36));
    }

    // Each paragraph broken by the book text's line breaking, the label itself never wraps.
    string WrapLegal(string body, float width, int size) =>
        string.Join("\n", body.Split('\n').Select(line => Wrap(line, line, null, width, size)));

    /// <summary>A broken body's height in the Sans font at the size, wrapped at the width, line spacing 1, rounded up, plus 10.</summary>
    public float LegalBodyHeight(string broken, float width, int size)
    {
        var settings = new TextSettings
        {
            font = ui.Sans,
            fontSize = size,
            lineSpacing = 1f,
            horizontalOverflow = HorizontalWrapMode.Wrap,
            verticalOverflow = VerticalWrapMode.Overflow,
            extents = new System.Numerics.Vector2(width, 0),
            alignment = TextAnchor.UpperLeft,
            pivot = System.Numerics.Vector2.Zero,
        };
        return MathF.Ceiling(TextLayout.PreferredHeight(broken, settings)) + 10;
    }
}
