using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The brush cursor over the paper, and the conversion of screen points to canvas pixels.
public sealed partial class PaintSurface
{
    static readonly Color CursorTint = new(0.12f, 0.2f, 0.2f, 0.9f);

    Element? brushCursor;
    Image? cursorRing, cursorHorizontal, cursorVertical;

    internal Element? BrushCursor => brushCursor;

    void BuildCursor()
    {
        brushCursor = new Element("Brush cursor", Element);
        brushCursor.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        cursorRing = CursorPart("Radius", brushCursor, null, CursorTint);
        cursorRing.Element.SizeDelta = new Vector2(24, 24);
        cursorHorizontal = CursorPart("Horizontal", brushCursor, null, CursorTint);
        cursorHorizontal.Element.SizeDelta = new Vector2(24, 2);
        cursorVertical = CursorPart("Vertical", brushCursor, null, CursorTint);
        cursorVertical.Element.SizeDelta = new Vector2(2, 24);
        brushCursor.SetActive(false);
    }

    static Image CursorPart(string name, Element parent, Sprite? sprite, Color color)
    {
        var element = new Element(name, parent);
        element.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, element.SizeDelta);
        var image = element.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        image.Maskable = false;
        return image;
    }

    /// <summary>Shows the cursor where a pointer is over the paper, as a ring (brush, pen) or a cross (shapes).</summary>
    void RefreshCursor()
    {
        if (brushCursor is null) return;
        bool show = pointerOver && !Locked;
        if (brushCursor.ActiveSelf != show) brushCursor.SetActive(show);
        if (!show) return;
        // The toolkit has no hover-move event: follow the pointer that entered while it stays over.
        if (hovering is not null) MoveCursor(hovering.Position);
        // The ring sprite is painted the first time a cursor shows, not for surfaces nobody points at.
        cursorRing!.Sprite ??= BrushArt.Ring(24, 2);
        cursorRing.Element.SetActive(!Shapes);
        cursorHorizontal!.Element.SetActive(Shapes);
        cursorVertical!.Element.SetActive(Shapes);
        if (!Shapes)
        {
            float diameter = Radius * Pulse * 2 * (Element.Rect.Width / Size);
            cursorRing.Element.SizeDelta = new Vector2(diameter, diameter);
        }
    }

    /// <summary>Puts the cursor under a screen point (the paper as drawn, without unwarping).</summary>
    void MoveCursor(Vector2 screen)
    {
        if (brushCursor is null || !Element.ScreenToLocal(screen, out var local)) return;
        brushCursor.AnchoredPosition = local - Element.Rect.Center;
    }

    /// <summary>A screen point in canvas pixels, through the inverse of the paper's bend; not clamped.</summary>
    internal Vector2 CanvasPoint(Vector2 screen)
    {
        Element.ScreenToLocal(screen, out var local);
        var warp = GetComponent<MeshWarp>();
        if (warp is not null && warp.Amplitude > 0) local = warp.Unwarp(local);
        var rect = Element.Rect;
        return new Vector2((local.X - rect.XMin) / rect.Width * Size, (local.Y - rect.YMin) / rect.Height * Size);
    }
}
