using Inkmire.Engine;

namespace Inkmire;

/// <summary>Input controls: the slider, the text field and the letter-box code input.</summary>
public partial class GameUI
{
    /// <summary>A 0 to 1 slider: track, fill and knob over a pointer area; shows <paramref name="value"/> without calling <paramref name="changed"/>.</summary>
    public VolumeSlider Slider(Element parent, float x, float y, float w, float h, float value, Action<float> changed)
    {
        var area = Rect(parent, "Slider", x, y, w, h);
        area.AddComponent<Image>().Color = Color.Clear;
        float t = MathF.Max(h * 0.16f, 10);
        // A bar needs a positive width to be painted; a slider with no width shows plain (empty) rectangles.
        var bar = w > 0 ? BrushArt.Bar(w, t) : null;
        Sprite(area, "Track", bar, 0, (h - t) / 2, w, t, Cream.WithAlpha(0.22f));
        var fill = Sprite(area, "Fill", bar, 0, (h - t) / 2, w, t, Cream);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        float k = MathF.Max(h * 0.5f, 28);
        var knob = Sprite(area, "Knob", BrushArt.Disc(k / 2, 1.2f), 0, (h - k) / 2, k, k, Cream);
        var slider = area.AddComponent<VolumeSlider>();
        slider.Setup(area, fill, knob.Element, k, value, changed);
        return slider;
    }

    /// <summary>A one-line text field "Input " + hint with its text and translated placeholder in the Sans face.</summary>
    public InputField Input(Element parent, string value, string hint, float x, float y, float w, int limit = 100,
        float h = 62, int size = 24, bool sliced = false)
    {
        var frame = Sprite(parent, "Input " + hint, sliced ? BrushArt.ModalFrame() : BrushArt.Field(w, h, 10), x, y, w, h);
        if (sliced) frame.Type = ImageType.Sliced;
        frame.RaycastTarget = true;
        var field = frame.Element.AddComponent<InputField>();
        field.TargetGraphic = frame;
        field.CharacterLimit = limit;
        var colors = ColorBlock.Default;
        colors.highlightedColor = Color.White;
        colors.pressedColor = new Color(0.85f, 0.85f, 0.85f, 1f);
        colors.selectedColor = Color.White;
        field.Colors = colors;
        field.TextComponent = Label(frame.Element, "", h * 0.1f + 20, 7, w - 40 - h * 0.2f, h - 14, size, Cream, TextAnchor.MiddleLeft, Sans);
        field.Placeholder = Label(frame.Element, hint, h * 0.1f + 20, 7, w - 40 - h * 0.2f, h - 14, size, Muted, TextAnchor.MiddleLeft, Sans);
        field.Text = value;
        frame.Element.AddComponent<SteamGamepadKeyboard>().Setup(field, hint);
        return field;
    }

    /// <summary>The code input's filter: full-width forms folded, letters upper-cased; only 0-9 and A-Z pass ('\0' refuses).</summary>
    public static char CodeCharacter(char c)
    {
        if (c >= '\uFF01' && c <= '\uFF5E') c = (char)(c - 0xFEE0);
        c = char.ToUpperInvariant(c);
        return c is >= '0' and <= '9' or >= 'A' and <= 'Z' ? c : '\0';
    }

    /// <summary>A fixed-length code typed letter by letter into boxes (the room code).</summary>
    public InputField CodeInput(Element parent, string name, float x, float y, int length, float box, float gap, Color ink, Color cursor)
    {
        float w = length * box + (length - 1) * gap, h = box * 1.3f;
        var root = Box(parent, "Input " + name, x, y, w, h, Color.Clear);
        root.RaycastTarget = true;
        var letters = new TextGraphic[length];
        var frames = new Image[length];
        for (int i = 0; i < length; i++)
        {
            frames[i] = Sprite(root.Element, "Box", BrushArt.Stamp(box, h, false), (box + gap) * i, 0, box, h, ink);
            letters[i] = Label(root.Element, "", (box + gap) * i, 4, box, h, Round(box * 0.86f), ink, TextAnchor.MiddleCenter, Latin);
        }
        var field = root.Element.AddComponent<InputField>();
        field.TargetGraphic = root;
        field.CharacterLimit = length;
        root.Element.AddComponent<SteamGamepadKeyboard>().Setup(field, name);
        field.TextComponent = Label(root.Element, "", 0, 0, w, h, 10, Color.Clear, TextAnchor.MiddleLeft, Sans);
        field.CustomCaretColor = true;
        field.CaretColor = Color.Clear;
        field.SelectionColor = Color.Clear;
        field.OnValidateInput = (_, _, c) => CodeCharacter(c);
        var caret = Sprite(root.Element, "Caret", null, 0, 0, 5, Round(h * 0.56f), ink);
        root.Element.AddComponent<CodeBoxes>().Setup(field, letters, frames, ink, cursor, caret.Element, box, gap, h);
        return field;
    }
}
