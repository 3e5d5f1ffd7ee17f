/*
 * Builds a page of text samples, a scrolled list and an input field, then plays a short script on
 * it. Build creates the elements through Rect, Box and Label and keeps the field and the list in
 * the returned page. Script, called with a rising frame number, focuses the field, types into it
 * and scrolls the list. Build must come first, since Script uses what it stored.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.TextDemo;

/// <summary>The demo page; every part sits at a fixed place that the screen test checks.</summary>
sealed class TextPage
{
    public static readonly Color Ground = new(0.1f, 0.1f, 0.12f);

    /// <summary>
    /// Each entry must be a key of both Samples and Roles, and its Roles array needs three faces;
    /// otherwise Build throws while filling the grid.
    /// </summary>
    static readonly string[] Languages = ["ja", "en", "zh", "ko"];
    static readonly Dictionary<string, string> Samples = new()
    {
        ["ja"] = "深淵の書を描く",
        ["en"] = "Draw the abyss",
        ["zh"] = "描绘深渊之书",
        ["ko"] = "심연의 책을 그리다",
    };

    // Hand, sans and serif faces of each language, by resource name.
    static readonly Dictionary<string, string[]> Roles = new()
    {
        ["ja"] = ["Fonts/YuseiMagic", "Fonts/NotoSansJP", "Fonts/ZenOldMincho"],
        ["en"] = ["Fonts/LondrinaSolid", "Fonts/NotoSansJP", "Fonts/ZenOldMincho"],
        ["zh"] = ["Fonts/ZCOOLKuaiLe", "Fonts/NotoSansSC", "Fonts/NotoSerifSC"],
        ["ko"] = ["Fonts/Jua", "Fonts/NotoSansKR", "Fonts/NotoSerifKR"],
    };

    /// <summary>
    /// Null until Build assigns them, which is why a page should be obtained from Build and not
    /// from the constructor.
    /// </summary>
    InputField field = null!;
    ScrollView list = null!;

    /// <summary>
    /// Walks up from the program's own folder, not the current directory, to the nearest parent
    /// that holds src/Inkmire/Resources. If there is none, it returns a Resources folder beside the
    /// program without checking that it exists.
    /// </summary>
    public static string FindResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Inkmire", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "Resources");
    }

    public static TextPage Build(Host host)
    {
        var page = new TextPage();
        var root = host.CreateCanvas().Element;
        var area = Rect(root, "Page", 0, 0, 1440, 900);
        // Rect anchors to the parent's top-left corner; these lines re-anchor the page to the
        // centre of the canvas. The parts inside still count from the page's own top-left corner.
        area.AnchorMin = area.AnchorMax = new Vector2(0.5f);
        area.Pivot = new Vector2(0.5f);
        area.AnchoredPosition = Vector2.Zero;
        Box(area, "Ground", 0, 0, 1440, 900, Ground);

        // Four languages by three roles: rows of 100 units from y 20, columns of 460 from x 20.
        for (int li = 0; li < Languages.Length; li++)
        {
            // Cells step 470 across and 90 down, leaving 20 and 10 units between labels of 450 ×
            // 80. The last one, language 3 and role 2, lands at x 960, y 290.
            var lang = Languages[li];
            for (int r = 0; r < 3; r++)
                Label(area, $"{lang} {r}", Samples[lang], 20 + 470 * r, 20 + 90 * li, 450, 80, 44,
                    FontLibrary.Load(Roles[lang][r]), Color.White);
        }

        // A best-fit label: the set size 60 does not fit 400 × 60, so it shrinks.
        var fit = Label(area, "Best fit", "最良の大きさに縮む長い見出しの文字列", 20, 400, 400, 60, 60, FontLibrary.Load("Fonts/NotoSansJP"), new Color(1, 0.9f, 0.5f));
        fit.BestFit = true;
        fit.MinSize = 10;
        fit.MaxSize = 60;
        fit.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // A wrapped paragraph with line spacing 1.5.
        var para = Label(area, "Paragraph",
            "古い書物の頁をめくると、見知らぬ生き物の姿が浮かび上がる。部員たちはその輪郭を油の絵具でなぞり、名前のない影に形を与えていく。",
            20, 480, 420, 300, 26, FontLibrary.Load("Fonts/NotoSansJP"), Color.White);
        para.LineSpacing = 1.5f;

        // A coloured span inside a line.
        var rich = Label(area, "Rich", "ふつうの文字と<color=#FF3030>赤い文字</color>の行", 480, 400, 480, 60, 36, FontLibrary.Load("Fonts/NotoSansJP"), Color.White);
        rich.RichText = true;

        // A list of 30 rows of 40 units in a 300-unit view, scrolled down by the script.
        var scroll = Box(area, "Scroll", 480, 480, 440, 300, new Color(0.2f, 0.2f, 0.25f));
        var viewport = Rect(scroll, "Viewport", 0, 0, 440, 300);
        viewport.AddComponent<RectMask>();
        // The height is 30 rows × 40 units; change it together with the row loop and the scroll
        // position in Script.
        var content = Rect(viewport, "Content", 0, 0, 440, 1200);
        for (int i = 0; i < 30; i++)
        {
            var row = Box(content, $"Row {i}", 0, 40 * i, 440, 40, i % 2 == 0 ? new Color(0.2f, 0.45f, 0.3f) : new Color(0.35f, 0.2f, 0.4f));
            Label(row, "Text", $"行 {i}", 12, 0, 400, 40, 24, null, Color.White).Alignment = TextAnchor.MiddleLeft;
        }
        page.list = scroll.AddComponent<ScrollView>();
        page.list.Content = content;
        page.list.Viewport = viewport;
        page.list.Horizontal = false;
        page.list.ScrollSensitivity = 35;

        // A focused input field.
        var input = Box(area, "Input", 980, 400, 440, 70, new Color(0.95f, 0.93f, 0.88f));
        page.field = input.AddComponent<InputField>();
        // Box has already added the Image, so this lookup finds the field's own background.
        page.field.TargetGraphic = input.GetComponent<Image>();
        var text = Label(input, "Text", "", 16, 0, 408, 70, 32, FontLibrary.Load("Fonts/NotoSansJP"), new Color(0.15f, 0.1f, 0.12f));
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        page.field.TextComponent = text;
        var hint = Label(input, "Placeholder", "名前を入力", 16, 0, 408, 70, 32, FontLibrary.Load("Fonts/NotoSansJP"), new Color(0.5f, 0.5f, 0.5f));
        hint.Alignment = TextAnchor.MiddleLeft;
        page.field.Placeholder = hint;
        // The script stays below this limit: it types 10 characters, deletes one and types one
        // more.
        page.field.CharacterLimit = 12;
        page.field.CustomCaretColor = true;
        page.field.CaretColor = new Color(0.9f, 0.1f, 0.2f);
        page.field.CaretBlinkRate = 0;
        page.field.CaretWidth = 4;
        return page;
    }

    /// <summary>Per frame of the screenshot run: focus, type, scroll.</summary>
    public void Script(int frame)
    {
        var input = Engine.Input.State;
        // Each step needs the one before it: the field must have focus before keys reach it, and
        // Backspace needs text to delete. The gaps leave frames in which the host can handle one
        // step before the next, and frames without a case do nothing.
        switch (frame)
        {
            case 2:
                field.ActivateInputField();
                break;
            case 4:
                input.Type("Inkmire 深淵");
                break;
            case 6:
                input.Tap(Key.Backspace);
                break;
            case 9:
                input.Type("海");
                break;
            case 12:
                list.VerticalNormalizedPosition = 1; // top
                break;
            // The list can travel 1200 - 300 = 900 units, and 1 is the top, so the position is
            // about 0.778. The float suffix matters: 200 / 900 in integers is 0, which would leave
            // the list at the top.
            case 14:
                // Row 5 at the top of the view: 200 units down a 1200-unit list in a 300-unit view.
                list.VerticalNormalizedPosition = 1 - 200f / 900f;
                break;
        }
    }

    /// <summary>
    /// Takes y downwards from the parent's top edge and negates it, because the engine's y grows
    /// upwards: row 5 of the list, at y 200, is placed at -200.
    /// </summary>
    static Element Rect(Element parent, string name, float x, float y, float w, float h)
    {
        var e = new Element(name, parent);
        e.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return e;
    }

    static Element Box(Element parent, string name, float x, float y, float w, float h, Color color)
    {
        var e = Rect(parent, name, x, y, w, h);
        e.AddComponent<Image>().Color = color;
        return e;
    }

    /// <summary>
    /// Labels don't take pointer hits, so a press on a row or on the input field's text goes to the
    /// box behind. A null font is passed on as it is, as the list rows do.
    /// </summary>
    static TextGraphic Label(Element parent, string name, string text, float x, float y, float w, float h, int size, Font? font, Color color)
    {
        var e = Rect(parent, name, x, y, w, h);
        var t = e.AddComponent<TextGraphic>();
        t.Text = text;
        t.FontSize = size;
        t.Font = font;
        t.Color = color;
        t.RaycastTarget = false;
        return t;
    }
}
