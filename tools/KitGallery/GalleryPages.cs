/*
 * Builds one of four sample pages on a new canvas and prints where chosen elements landed on the
 * screen. Build lays the ground, then hands the page to one scene method, which passes the
 * elements worth checking through Mark into a static list. Report reads that list later, when the
 * elements have their final places, and adds the ruby labels, which it finds by searching the page
 * because no scene method holds them.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tools.KitGallery;

/// <summary>The gallery's pages, each built with the kit on the 1440 × 900 reference canvas.</summary>
internal static class GalleryPages
{
    public static readonly Color Ground = new(0.1f, 0.13f, 0.14f);
    /// <summary>
    /// Filled by Mark while a page is built and read by Report, so the lines come out in marking
    /// order; a name here is the NAME the printed line carries.
    /// </summary>
    static readonly List<(string name, Element element)> marked = new();

    /// <summary>
    /// The scene name picks the method that fills the page; an unknown one throws, by which time
    /// the canvas and the ground already exist.
    /// </summary>
    public static Element Build(Host host, string scene)
    {
        var canvas = host.CreateCanvas("Gallery");
        var ui = GameUI.ForLanguage(Loc.Language);
        var page = ui.Rect(canvas.Element, "Page", 0, 0, 1440, 900);
        Mark("ground", ui.Box(page, "Ground", 0, 0, 1440, 900, Ground).Element);
        switch (scene)
        {
            case "kit": Kit(ui, page); break;
            case "dialogue": Dialogue(ui, page); break;
            case "overlays": Overlays(ui, page); break;
            case "turn": Turn(ui, page); break;
            default: throw new ArgumentException("unknown scene " + scene);
        }
        return page;
    }

    /// <summary>
    /// Returns the element it was given, so a call can be wrapped around the expression that
    /// creates the element.
    /// </summary>
    static T Mark<T>(string name, T element) where T : Element
    {
        marked.Add((name, element));
        return element;
    }

    /// <summary>Prints each marked element's screen rectangle, top-left origin.</summary>
    public static void Report(Element page)
    {
        // Elements destroyed since they were marked are skipped, because Print needs the host of a
        // live one.
        foreach (var (name, e) in marked)
            if (!e.IsDestroyed) Print(name, e);
        var labels = new List<TextGraphic>();
        page.GetComponentsInChildren(labels);
        foreach (var label in labels)
            if (label.Element.Name == "Ruby") Print("ruby", label.Element);
    }

    /// <summary>
    /// World bounds grow upwards from the bottom, so the top edge is flipped: on a screen 900 high,
    /// a YMax of 870 prints as y = 30. Position and size are rounded separately, so x + w can
    /// differ by a pixel from the rounded right edge: 10.4 and 20.4 print as 10 and 20, though the
    /// edge is at 30.8.
    /// </summary>
    static void Print(string name, Element e)
    {
        var b = e.WorldBounds;
        int height = e.Host!.Height;
        Console.WriteLine($"rect {name} {(int)MathF.Round(b.XMin)} {(int)MathF.Round(height - b.YMax)} {(int)MathF.Round(b.Width)} {(int)MathF.Round(b.Height)}");
    }

    /// <summary>A 64 × 64 drawing: a dark disc on bare paper.</summary>
    static Texture Drawing()
    {
        var pixels = new Color32[64 * 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Measured from the pixel's centre, which keeps the disc symmetrical: its middle
                // rows cover columns 12 to 51, 40 pixels wide. Pixels outside stay fully
                // transparent.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
                pixels[y * 64 + x] = d < 20 ? new Color32(40, 60, 120, 255) : default;
            }
        var t = new Texture(64, 64, pixels);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Lays the controls out in three columns, starting at x = 40, 500 and 980. Their callbacks do
    /// nothing, as only the look and the place of each control matter here.
    /// </summary>
    static void Kit(GameUI ui, Element page)
    {
        var title = ui.Label(page, "部屋が見つかりません。", 40, 30, 420, 50, 32);
        Mark("title", title.Element);
        ui.Underline(page, title, 40, 80, GameUI.Stamp);
        ui.NameLabel(page, "探索者（見習い）", 40, 104, 420, 80, 34, GameUI.Cream, GameUI.Muted, TextAnchor.MiddleLeft);
        ui.Spaced(page, "INKMIRE", 40, 196, 420, 50, 36, 12, ui.Latin, GameUI.Muted);
        ui.Tag(page, "メモ", 40, 262, 44, 24, GameUI.Muted);
        ui.Badge(page, "司書", 200, 262, 44, 24, GameUI.Stamp, GameUI.Cream);
        // The badge is looked up by its element name, so this line depends on the kit calling it
        // "Badge" and must follow the call that creates it.
        Mark("badge", page.Find("Badge")!);
        Mark("plain", ui.Button(page, "はじめる", 40, 330, 300, 64, () => { }).Element);
        Mark("primary", ui.Button(page, "決める", 40, 410, 300, 64, () => { }, primary: true).Element);
        Mark("ink", ui.InkButton(page, "送る", 40, 490, 300, 64, () => { }, 26).Element);
        Mark("menu", ui.MenuButton(page, "遊ぶ", 40, 570, 300, GameUI.P(70f, 90f), () => { }).Element);
        ui.Segmented(page, ["甲", "乙", "丙"], 1, 40, 680, 130, 60, _ => { });
        ui.IconButton(page, "目", 40, 760, 80, BrushArt.Icon("eye", 44), 44, () => { }, true);
        ui.IconButton(page, "星", 140, 760, 80, BrushArt.Icon("star", 44), 44, () => { });

        // What goes on the paper is a child of the panel, so its coordinates count from the
        // panel's corner, not the page's.
        var panel = ui.Paper(page, 500, 30, 440, 300);
        Mark("paper", panel);
        ui.PaperButton(panel, "古書（初版）", 20, 20, 400, 80, 1, () => { });
        ui.Label(panel, "他の部員を探しているわ！", 24, 130, 392, 140, 26, GameUI.PaperInk);
        var frame = ui.Rect(page, "Modal", 500, 350, 440, 180);
        ui.ModalFrame(frame, 440, 180);
        ui.Label(frame, "サーバーに接続できません。", 30, 0, 380, 180, 28, null, TextAnchor.MiddleCenter);
        ui.Slider(page, 520, 550, 400, 40, 0.6f, _ => { });
        ui.Input(page, "", "名前", 520, 604, 400);
        ui.CodeInput(page, "部屋コード", 520, 686, 6, 56, 10, GameUI.Cream, GameUI.Stamp).Text = "AB12";

        // Eight rows 74 apart end at 7 × 74 + 64 = 582, inside the 600 of content but well past
        // the 260 in view, so there is something to scroll.
        var rows = ui.Scroll(page, 980, 30, 420, 260, 600);
        for (int i = 0; i < 8; i++)
        {
            ui.Box(rows, "Row", 0, i * 74, 420, 64, i % 2 == 0 ? GameUI.Deep : GameUI.Shade);
            ui.Label(rows, "行 " + (i + 1), 20, i * 74, 380, 64, 26, null, TextAnchor.MiddleLeft);
        }
        // Eight tiles 150 apart fill the 1200 of content exactly, counting the gap of 10 after the
        // last.
        var tiles = ui.HScroll(page, 980, 310, 420, 150, 1200);
        for (int i = 0; i < 8; i++)
            ui.Box(tiles, "Tile", i * 150, 0, 140, 150, i % 2 == 0 ? GameUI.Stamp : GameUI.Muted);
        var left = ui.IconButton(page, "左", 980, 470, 56, BrushArt.Icon("left", 28), 28, () => { });
        var right = ui.IconButton(page, "右", 1344, 470, 56, BrushArt.Icon("right", 28), 28, () => { });
        // The component goes two levels above the tiles' own element, so it relies on how deep
        // HScroll nests its content. Step equals the distance between tiles, 140 wide plus the gap
        // of 10; change them together.
        var strip = tiles.Parent!.Parent!.AddComponent<StripScroll>();
        strip.Step = 150;
        strip.Setup(left, right);
        var drawing = Drawing();
        Mark("framed", ui.Artwork(page, drawing, 980, 550, 200, framed: true, paperEdge: false).Element);
        Mark("artwork", ui.Artwork(page, drawing, 1200, 550, 200).Element);
        Mark("toast", ui.Toast(page, "他の部員を探しているわ！", false, 0));
    }

    static void Dialogue(GameUI ui, Element page)
    {
        ui.Artwork(page, Drawing(), 520, 60, 400);
        // The first page of text carries readings in 《》, with ｜ showing where the word they belong
        // to begins; the second gives the window a page to move on to.
        var window = ui.Message(page, 100, 560, 1240, 280, "司書",
            ["この｜古書《こしょ》は怪物《かいぶつ》の記録だ。最後まで読んではいけない。", "二枚目のページ。"], 32, () => { }, canHide: true);
        window.Keys = true;
        Mark("message", window.Element);
        // This and the two lookups below go by element name: the text is sought under the window,
        // the badge and the hide button under the page.
        Mark("text", window.Element.Find("Text")!);
        Mark("badge", page.Find("Badge")!);
        Mark("hide", page.Find("Button 隠す")!);
    }

    static void Overlays(GameUI ui, Element page)
    {
        ui.InnerVoice(page, "見てはいけない", "……声が聞こえる", 3, 90, 740);
        Mark("call", ui.PhaseCall(page, "描く時間", "ROUND 1", 100, "お題：深きもの"));
    }

    static void Turn(GameUI ui, Element page)
    {
        // The book covers the whole page from its corner, so the positions of the two sheets are
        // also canvas positions.
        var book = ui.Rect(page, "Book", 0, 0, 1440, 900);
        var first = ui.Sprite(book, "First", BrushArt.Paper(), 220, 100, 500, 700);
        // The first page folds towards the spine, the second unfolds away from it.
        first.Element.Pivot = new Vector2(1, 1);
        // Moving the pivot to the right edge would shift the page left by its width of 500; adding
        // 500 puts it back at 220 to 720, with the pivot on the spine where the second page
        // begins.
        first.Element.AnchoredPosition += new Vector2(500, 0);
        ui.Label(first.Element, "一頁目", 40, 40, 420, 60, 40, GameUI.PaperInk);
        var second = ui.Sprite(book, "Second", BrushArt.Paper(), 720, 100, 500, 700);
        ui.Label(second.Element, "二頁目", 40, 40, 420, 60, 40, GameUI.PaperInk);
        Mark("first", first.Element);
        Mark("second", second.Element);
        // Set up only after both pages have their pivots and positions.
        book.AddComponent<PageTurn>().Setup(first.Element, second.Element, [], null, 0, 0.6f, () => { });
        var confetti = ui.Rect(page, "Confetti", 0, 0, 1440, 900);
        confetti.AddComponent<Confetti>().Burst(60);
    }
}
