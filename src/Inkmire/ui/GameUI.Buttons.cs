using Inkmire.Engine;

namespace Inkmire;

/// <summary>Builders of paper panels and of every kind of button.</summary>
public partial class GameUI
{
    /// <summary>A panel of the one shared tiled paper sprite (every panel looks alike, whatever the seed).</summary>
    public Element Paper(Element parent, float x, float y, float w, float h, int seed = 0)
    {
        var rect = Rect(parent, "Paper", x, y, w, h);
        var image = rect.AddComponent<Image>();
        image.Sprite = BrushArt.Paper();
        image.Type = ImageType.Tiled;
        image.RaycastTarget = false;
        return rect;
    }

    /// <summary>The nine-sliced modal frame "Edge" covering (0, 0, w, h).</summary>
    public Image ModalFrame(Element parent, float w, float h)
    {
        var edge = Sprite(parent, "Edge", BrushArt.ModalFrame(), 0, 0, w, h);
        edge.Type = ImageType.Sliced;
        return edge;
    }

    /// <summary>The effect a button click plays when the caller names none.</summary>
    public static string ClickSound(string text, bool primary)
    {
        if (text == "戻る" || text.Contains("閉じ", StringComparison.Ordinal) || text.Contains("退出", StringComparison.Ordinal)) return "back";
        if (primary || text.Contains("確定", StringComparison.Ordinal) || text.Contains("準備", StringComparison.Ordinal)
            || text.Contains("参加", StringComparison.Ordinal)) return "confirm";
        return "button";
    }

    /// <summary>
    /// A pill button "Button " + the untranslated <paramref name="text"/>: a shadow (primary only),
    /// the face that catches hits, and the label; a click plays its sound, then runs <paramref name="click"/>.
    /// </summary>
    public Button Button(Element parent, string text, float x, float y, float w, float h, Action click,
        bool primary = false, int size = 0, string? sound = null)
    {
        var rect = Rect(parent, "Button " + text, x, y, w, h);
        var shadow = Sprite(rect, "Shadow", BrushArt.Pill(w, h, true), 0, 5, w, h, new Color(0, 0, 0, 0.38f));
        shadow.Element.SetActive(primary);
        var face = Sprite(rect, "Face", BrushArt.Pill(w, h, primary), 0, 0, w, h);
        face.RaycastTarget = true;
        int fontSize = size > 0 ? size : Round(MathF.Min(h * 0.4f, 30));
        var ink = primary ? Ink : Cream;
        var label = SuffixAt(text) > 0
            ? NameLabel(rect, text, 14, h * 0.08f, w - 28, h * 0.84f, fontSize, ink, primary ? InkMuted : Muted, TextAnchor.MiddleCenter)
            : Label(rect, text, 14, 0, w - 28, h, fontSize, ink, TextAnchor.MiddleCenter);
        var effect = sound ?? ClickSound(text, primary);
        var button = Wire(rect, face, () =>
        {
            MusicPlayer.Instance?.Effect(effect, 0.04f, false, 1f);
            click();
        });
        rect.AddComponent<ButtonLook>().Setup(face, label, BrushArt.Pill(w, h, true), BrushArt.Pill(w, h, false), shadow.Element);
        return button;
    }

    /// <summary>A primary button painted in paper ink, with cream text.</summary>
    public Button InkButton(Element parent, string text, float x, float y, float w, float h, Action click, int size)
    {
        var button = Button(parent, text, x, y, w, h, click, true, size);
        button.Element.Find("Face")!.GetComponent<Image>()!.Color = PaperInk;
        var label = FirstText(button.Element);
        if (label != null) label.Color = Cream;
        return button;
    }

    /// <summary>A primary button that pointing selects for keyboard and gamepad navigation.</summary>
    public Button MenuButton(Element parent, string text, float x, float y, float w, float h, Action click)
    {
        var button = Button(parent, text, x, y, w, h, click, true, P(30, 40));
        button.Element.AddComponent<MenuFocus>();
        return button;
    }

    /// <summary>A row of equal segments, one selected; pressing one calls <paramref name="choose"/> and changes nothing itself.</summary>
    public Button[] Segmented(Element parent, string[] labels, int selected, float x, float y, float segment, float h,
        Action<int> choose, int size = 24)
    {
        int n = labels.Length;
        Sprite(parent, "Segments", BrushArt.Pill(n * segment, h, false), x, y, n * segment, h);
        var buttons = new Button[n];
        for (int i = 0; i < n; i++)
        {
            int index = i;
            bool on = i == selected;
            var rect = Rect(parent, "Button " + labels[i], x + i * segment + 6, y + 6, segment - 12, h - 12);
            var face = Sprite(rect, "Face", BrushArt.Pill(segment - 12, h - 12, true), 0, 0, segment - 12, h - 12,
                on ? Color.White : new Color(0, 0, 0, 0));
            face.RaycastTarget = true;
            var label = Label(rect, labels[i], 8, 0, segment - 28, h - 12, size, on ? Ink : Cream, TextAnchor.MiddleCenter);
            buttons[i] = Wire(rect, face, () => choose(index));
            rect.AddComponent<ButtonLook>().Setup(face, label, null, null);
        }
        return buttons;
    }

    /// <summary>A round icon button "Button " + <paramref name="name"/>, solid when selected.</summary>
    public Button IconButton(Element parent, string name, float x, float y, float size, Sprite? icon, float iconSize,
        Action click, bool selected = false)
    {
        var round = Sprite(parent, "Button " + name, BrushArt.Round(size, selected), x, y, size, size);
        round.RaycastTarget = true;
        var glyph = Sprite(round.Element, "Icon", icon, (size - iconSize) / 2, (size - iconSize) / 2, iconSize, iconSize,
            selected ? Ink : Cream);
        var button = Wire(round, click);
        round.Element.AddComponent<ButtonLook>().Setup(round, glyph, BrushArt.Round(size, true), BrushArt.Round(size, false));
        return button;
    }

    /// <summary>A paper strip naming an item, as in lists; its name label leaves 84 units free at the right.</summary>
    public Button PaperButton(Element parent, string text, float x, float y, float w, float h, int seed, Action click,
        Font? font = null)
    {
        var rect = Rect(parent, "Button " + text, x, y, w, h);
        var paper = rect.AddComponent<Image>();
        paper.Sprite = BrushArt.Paper();
        paper.Type = ImageType.Tiled;
        var label = NameLabel(rect, text, 24, 0, w - 84, h, 27, PaperInk, PaperMuted, TextAnchor.MiddleLeft, w - 44, font);
        var button = Wire(paper, click);
        rect.AddComponent<ButtonLook>().Setup(paper, label, null, null);
        return button;
    }

    static TextGraphic? FirstText(Element e)
    {
        var list = new List<TextGraphic>();
        e.GetComponentsInChildren(list, true);
        return list.Count > 0 ? list[0] : null;
    }
}
