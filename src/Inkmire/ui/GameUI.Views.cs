using Inkmire.Engine;

namespace Inkmire;

/// <summary>Scroll views and the artwork frame.</summary>
public partial class GameUI
{
    /// <summary>A vertical, clamped scroll view; returns the content rectangle (rows go in from its top).</summary>
    public Element Scroll(Element parent, float x, float y, float w, float h, float contentHeight)
    {
        var (view, content) = ScrollParts(parent, x, y, w, h, w, MathF.Max(h, contentHeight));
        view.Horizontal = false;
        view.Vertical = true;
        view.ScrollSensitivity = 35;
        return content;
    }

    /// <summary>A horizontal, clamped scroll view with inertia and no wheel; returns the content rectangle.</summary>
    public Element HScroll(Element parent, float x, float y, float w, float h, float contentWidth)
    {
        var (view, content) = ScrollParts(parent, x, y, w, h, MathF.Max(w, contentWidth), h);
        view.Horizontal = true;
        view.Vertical = false;
        view.Inertia = true;
        view.DecelerationRate = 0.135f;
        view.ScrollSensitivity = 0;
        return content;
    }

    (ScrollView, Element) ScrollParts(Element parent, float x, float y, float w, float h, float cw, float ch)
    {
        var box = Box(parent, "Scroll", x, y, w, h, Color.Clear);
        box.RaycastTarget = true;
        var viewport = Rect(box.Element, "Viewport", 0, 0, w, h);
        viewport.AddComponent<RectMask>();
        var content = Rect(viewport, "Content", 0, 0, cw, ch);
        var view = box.Element.AddComponent<ScrollView>();
        view.Viewport = viewport;
        view.Content = content;
        view.MovementType = MovementType.Clamped;
        return (view, content);
    }

    /// <summary>
    /// A drawing shown on paper in a square "Frame": with <paramref name="paperEdge"/> clipped to the
    /// artwork paper's outline, else on a plain backing (inset 6 when framed); a brush frame on top when framed.
    /// </summary>
    public RawImage Artwork(Element parent, Texture? texture, float x, float y, float size, bool framed = false,
        bool paperEdge = true, Color? paperColor = null)
    {
        var paper = paperColor ?? PaintSurface.PaperColor;
        var frame = Rect(parent, "Frame", x, y, size, size);
        if (paperEdge)
        {
            var edge = frame.AddComponent<Image>();
            edge.Sprite = BrushArt.ArtworkPaper();
            edge.Type = ImageType.Tiled;
            edge.Color = paper;
            edge.RaycastTarget = false;
            frame.AddComponent<ShapeMask>().ShowGraphic = true;
        }
        else
        {
            float i = framed ? 6 : 0;
            var backing = Rect(frame, "Backing", i, i, size - 2 * i, size - 2 * i).AddComponent<RawImage>();
            backing.Texture = Texture.White;
            backing.Color = paper;
            backing.RaycastTarget = false;
        }
        var art = Rect(frame, "Artwork", 0, 0, size, size).AddComponent<RawImage>();
        art.Texture = texture;
        art.RaycastTarget = false;
        if (framed) Sprite(frame, "Brush frame", BrushArt.Frame(size), 0, 0, size, size);
        return art;
    }
}
