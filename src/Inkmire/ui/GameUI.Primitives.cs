using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>The geometric primitives every builder rests on.</summary>
public partial class GameUI
{
    static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>A new empty element under <paramref name="parent"/>, placed from its top-left corner.</summary>
    public Element Rect(Element parent, string name, float x, float y, float w, float h)
    {
        var e = new Element(name);
        e.SetParent(parent, false);
        e.Place(TopLeft, TopLeft, TopLeft, new Vector2(x, -y), new Vector2(w, h));
        return e;
    }

    /// <summary>A <see cref="Rect"/> turned about its own centre by <paramref name="degrees"/>.</summary>
    public Element Tilted(Element parent, string name, float x, float y, float w, float h, float degrees)
    {
        var e = Rect(parent, name, x, y, w, h);
        e.Pivot = new Vector2(0.5f, 0.5f);
        e.AnchoredPosition = new Vector2(x + w / 2, -(y + h / 2));
        e.Rotation = degrees;
        return e;
    }

    /// <summary>A plain rectangle of <paramref name="color"/> that catches no pointer hits.</summary>
    public Image Box(Element parent, string name, float x, float y, float w, float h, Color color)
    {
        var image = Rect(parent, name, x, y, w, h).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A <see cref="Box"/> showing <paramref name="sprite"/> (white when no colour is given), fitted to the height.</summary>
    public Image Sprite(Element parent, string name, Sprite? sprite, float x, float y, float w, float h, Color? color = null)
    {
        var image = Box(parent, name, x, y, w, h, color ?? Color.White);
        image.Sprite = sprite;
        BrushArt.Fit(image, h, false);
        return image;
    }

    /// <summary>Best fit: a text that does not fit shrinks down to <paramref name="min"/> and never grows.</summary>
    public TextGraphic Fit(TextGraphic t, int min = 14)
    {
        t.BestFit = true;
        t.MinSize = min;
        t.MaxSize = t.FontSize;
        return t;
    }

    /// <summary>The kit's tints of a wired button.</summary>
    public static readonly Color PressedTint = new(0.86f, 0.86f, 0.84f, 1f);

    /// <summary>Makes <paramref name="target"/> a button tinting <paramref name="graphic"/>, calling <paramref name="click"/>.</summary>
    public Button Wire(Element target, Graphic graphic, Action click)
    {
        var button = target.AddComponent<Button>();
        button.TargetGraphic = graphic;
        var colors = ColorBlock.Default;
        colors.highlightedColor = Color.White;
        colors.pressedColor = PressedTint;
        colors.selectedColor = Color.White;
        colors.disabledColor = Color.White;
        button.Colors = colors;
        button.OnClick.AddListener(click);
        return button;
    }

    /// <inheritdoc cref="Wire(Element, Graphic, Action)"/>
    public Button Wire(Image image, Action click) => Wire(image.Element, image, click);

    /// <summary>Nearest integer, halves to even.</summary>
    internal static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>Rounds a measured width up to a multiple of 10 units.</summary>
    internal static float Tens(float w) => MathF.Ceiling(w / 10f) * 10f;
}
