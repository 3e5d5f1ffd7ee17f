using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// A creature's description on screen: the large prompt sheet of the prompt pages, the panel beside
// the drawing paper, the phone's description button with its overlay, and the book-text block all
// of them use. The story's request for the president's portrait shows her face as a model instead.
public sealed partial class GameApp
{
    public const float PromptX = 100, PromptWidth = 1240;
    public const float PhoneRight = 1090, PhoneRightWidth = 320, PhoneModelH = 230;

    /// <summary>Where the visible crop of the portrait model is centred, as a share of the picture's width.</summary>
    public const float ModelCentre = 0.48620236f;

    /// <summary>The portrait model's face key.</summary>
    public const string ModelFace = "true-reach";

    /// <summary>The prompt sheet: the creature's name, an underline and its description, on paper at (100, <paramref name="top"/>).</summary>
    public Element PromptSheet(DrawPrompt? entry, float height, int size, float top)
    {
        entry ??= new DrawPrompt();
        var sheet = ui.Paper(page!, PromptX, top, PromptWidth, height, 20);
        sheet.Name = "Prompt sheet";
        ui.NameLabel(sheet, entry.name, 60, 34, 1120, 90, 54, GameUI.PaperInk, GameUI.PaperMuted, TextAnchor.MiddleCenter);
        ui.Sprite(sheet, "Underline", BrushArt.Swoosh(260, 16), 490, 130, 260, 16, GameUI.Stamp);
        BookText(sheet, entry.text, 80, 170, 1080, height - 200, size, true);
        return sheet;
    }

    /// <summary>How a book-text block is laid out: the wrapped text, its measured size, whether it fits and where it sits.</summary>
    public readonly record struct BookFit(string Text, float Width, float Height, bool Fits, float Left, float Top, float ContentHeight);

    /// <summary>Lays out <paramref name="body"/> for a block of <paramref name="w"/> × <paramref name="h"/>.</summary>
    public BookFit FitBookText(string body, float w, float h, int size, bool center, out List<Ruby.Span> spans, out float line)
    {
        float inner = w - 36;
        var text = Book(body ?? "", inner, size, out spans, out line);
        var settings = BookSettings(inner, size, null, line);
        float height = TextLayout.PreferredHeight(text, settings) + 14;
        float width = TextLayout.PreferredWidth(text, settings);
        bool fits = h >= height + 40;
        float left = fits && center ? MathF.Max(18, (w - width) / 2) : 18;
        float top = fits ? (h - height) / 2 : 20;
        return new BookFit(text, width, height, fits, left, top, fits ? h : height + 80);
    }

    /// <summary>A description body in a scroll strip on <paramref name="sheet"/>; a text too long for the strip scrolls under a fade.</summary>
    public TextGraphic BookText(Element sheet, string body, float x, float y, float w, float h, int size, bool center)
    {
        var fit = FitBookText(body, w, h, size, center, out var spans, out var line);
        var content = ui.Scroll(sheet, x, y, w, h, fit.ContentHeight);
        var label = ui.Label(content, "", fit.Left, fit.Top, w - 36, fit.Height, size, GameUI.PaperInk, TextAnchor.UpperLeft, ui.Book);
        label.Text = fit.Text;
        label.LineSpacing = line;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Ruby.Attach(label, spans);
        if (!fit.Fits) ui.Sprite(sheet, "Fade", BrushArt.Fade(w, 64), x, y + h - 64, w, 64, GameUI.Surface);
        return label;
    }

    /// <summary>The story's request to draw the president's portrait is open for <paramref name="entry"/>.</summary>
    public bool PortraitRequest(DrawPrompt entry) => storyDrawing != null && entry.id == ThothId;

    /// <summary>
    /// The crop of a model picture of natural width <paramref name="natural"/> in <paramref name="room"/>
    /// units: the share of the picture's width shown, where that share starts, and the width drawn.
    /// </summary>
    public static (float start, float share, float width) ModelCrop(float natural, float room)
    {
        float share = natural > 0 ? MathF.Min(1, room / natural) : 1;
        float start = Math.Clamp(ModelCentre - share / 2, 0, 1 - share);
        return (start, share, MathF.Min(natural, room));
    }

    /// <summary>A description panel on the current page.</summary>
    public Element DescriptionPanel(DrawPrompt entry, float x, float y, float w, float h, int size) =>
        DescriptionPanelOn(page!, entry, x, y, w, h, size);

    /// <summary>A description panel on <paramref name="parent"/>: the description, or for the portrait request her face with the request below.</summary>
    public Element DescriptionPanelOn(Element parent, DrawPrompt entry, float x, float y, float w, float h, int size)
    {
        var sheet = ui.Paper(parent, x, y, w, h, 20);
        sheet.Name = "Description panel";
        var face = PortraitRequest(entry) ? Face(ModelFace) : null;
        if (face == null)
        {
            BookText(sheet, entry.text, 30, 16, w - 60, h - 32, size, false);
            return sheet;
        }
        float inner = w - 28;
        float natural = (h - 28) * face.Width / (face.Height * 0.78f);
        var (start, share, width) = ModelCrop(natural, inner);
        var model = EndingImage(sheet, "Model", face, 14 + (inner - width) / 2, 14, width, h - 28);
        model.UvRect = new Engine.Rect(start, 0.22f, share, 0.78f);
        float band = h - 110;
        ui.Sprite(sheet, "Model fade", BrushArt.Fade(inner, 64), 14, band - 64, inner, 64, GameUI.Surface).RaycastTarget = false;
        ui.Box(sheet, "Model text ground", 14, band, inner, 96, GameUI.Surface);
        var text = ui.Label(sheet, "", 14, band, inner, 96, size + 4, GameUI.PaperInk, TextAnchor.MiddleCenter);
        text.Text = entry.text;
        ui.Fit(text, size - 6);
        return sheet;
    }

    /// <summary>The phone's description button "お題" (her face for the portrait request), opening the description full screen.</summary>
    public void PhoneDescriptionButton(DrawPrompt entry)
    {
        var face = PortraitRequest(entry) ? Face(ModelFace) : null;
        if (face == null)
        {
            ui.Button(page!, "お題", PhoneRight, 150, PhoneRightWidth, 100, () => OpenDescription(entry), false, 36);
            return;
        }
        var sheet = ui.Paper(page!, PhoneRight, 150, PhoneRightWidth, PhoneModelH, 20);
        float natural = 206f * face.Width / (face.Height * 0.42f);
        var (start, share, width) = ModelCrop(natural, 296);
        var model = EndingImage(sheet, "Button お題", face, (296 - width) / 2 + 12, 12, width, 206);
        model.UvRect = new Engine.Rect(start, 0.58f, share, 0.42f);
        model.RaycastTarget = true;
        ui.Wire(model.Element, model, () => OpenDescription(entry));
    }

    /// <summary>The full-screen description; its button, a tap on the shade or the back key closes it.</summary>
    public void OpenDescription(DrawPrompt entry)
    {
        var shade = ui.Box(page!, "Description", -1000, -1000, 3440, 2900, new Color(.01f, .03f, .04f, .88f));
        shade.RaycastTarget = true;
        void Close()
        {
            if (!shade.Element.IsDestroyed)
            {
                shade.Element.SetActive(false);
                shade.Element.Destroy();
            }
            closeOverlay = null;
        }
        ui.Wire(shade, Close);
        var sheet = ui.Rect(shade.Element, "Sheet", 1000, 1000, 1440, 900);
        DescriptionPanelOn(sheet, entry, 160, 60, 1120, 660, 36);
        ui.Button(sheet, "閉じる", 570, 760, 300, 100, Close, true, 36);
        closeOverlay = Close;
    }
}
