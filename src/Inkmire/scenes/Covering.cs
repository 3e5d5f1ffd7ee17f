using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Where a picture drawn later paints every pixel over with its own, so that what lies under it there
/// need not be drawn: a layer left out under an opaque picture drawn after it comes out the same, pixel
/// for pixel (blended at full alpha, a picture gives its own colour whatever was under it). A software
/// rasteriser's time goes with the pixels it fills, so a translucent layer over much of the screen under
/// a figure and a talk window costs what shows of it. Parts are world rectangles of this frame, given
/// to the graphics under them as <see cref="Graphic.Bare"/> parts beside their own clear parts.
/// </summary>
public static class Covering
{
    /// <summary>
    /// Whether <paramref name="graphic"/> paints its pixels with its own plain colour at full alpha:
    /// shown, with no material, at full colour, tint and render alpha, its mesh effects (if any) only
    /// leaving out what its picture leaves clear, and nothing above it turned, fading, masking it or
    /// drawing it into a texture.
    /// </summary>
    public static bool PaintsOpaque(Graphic graphic)
    {
        if (!graphic.IsActiveAndEnabled || graphic.Material != null) return false;
        if (graphic.Color.a < 1 || graphic.Tint.a < 1 || graphic.RenderAlpha < 1) return false;
        // By index: asked for every piece a scene leaves out under a figure, each frame, and the lists'
        // enumerators taken through their read-only interfaces would each be an object of their own.
        var own = graphic.Element.Components;
        for (int i = 0; i < own.Count; i++)
            if (own[i] is MeshEffect effect && effect.IsActive() && effect is not ContentMesh) return false;
        for (var e = graphic.Element; e != null; e = e.Parent)
        {
            if (e.Rotation != 0) return false;
            var components = e.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsActiveAndEnabled && ((c is OpacityGroup g && g.Alpha < 1) || c is RectMask or ShapeMask or RenderTextureView)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the world rectangles where <paramref name="picture"/> (a picture
    /// spread whole over its rectangle, without mipmaps) paints every pixel: its fully opaque parts as
    /// <paramref name="parts"/> worked them out, each a texel in, when it paints opaque at all.
    /// </summary>
    public static void OpaqueParts(RawImage? picture, ClearParts parts, List<Rect> into)
    {
        if (picture == null || picture.IsDestroyed || !PaintsOpaque(picture)) return;
        if (picture.Texture is not { IsDestroyed: false, Mipmaps: false } texture || parts.Solid(texture) is not { Length: > 0 } solid) return;
        if (picture.UvRect != new Rect(0, 0, 1, 1)) return;
        var bounds = picture.Element.WorldBounds;
        foreach (var part in ClearParts.Inside(solid, texture.Width, texture.Height))
            into.Add(Rect.FromMinMax(bounds.Min + part.Min * bounds.Size, bounds.Max - (Vector2.One - part.Max) * bounds.Size));
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the world rectangle where a panel of the tiled paper sprite paints
    /// every pixel: its centre inside the sprite's borders and a unit more (the paper is opaque there and
    /// for many texels round it), when it paints opaque at all.
    /// </summary>
    public static void PaperCentre(Image? panel, List<Rect> into)
    {
        if (panel == null || panel.IsDestroyed || panel.Sprite == null || panel.Sprite != BrushArt.Paper()) return;
        if (panel.Type is not (ImageType.Tiled or ImageType.Sliced) || !panel.FillCenter || !PaintsOpaque(panel)) return;
        var rect = panel.Element.Rect;
        var border = panel.Sprite.Border / panel.PixelsPerUnit;
        // A panel smaller than its two borders shrinks them: none of it is counted then.
        if (border.X + border.Z > rect.Width || border.Y + border.W > rect.Height) return;
        var min = new Vector2(rect.XMin + border.X + 1, rect.YMin + border.Y + 1);
        var max = new Vector2(rect.XMax - border.Z - 1, rect.YMax - border.W - 1);
        if (max.X <= min.X || max.Y <= min.Y) return;
        var world = panel.Element.LocalToWorld;
        var a = Vector2.Transform(min, world);
        var b = Vector2.Transform(max, world);
        into.Add(Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)));
    }

    /// <summary>
    /// Whether <paramref name="later"/>'s graphics are drawn after <paramref name="earlier"/>'s on the
    /// screen: both on the same canvas and neither drawn into a texture, <paramref name="later"/> inside
    /// <paramref name="earlier"/> or after it in the tree's order (a parent is drawn before its children,
    /// siblings in order).
    /// </summary>
    public static bool DrawnAfter(Element later, Element earlier)
    {
        if (later == earlier || later.Canvas == null || later.Canvas != earlier.Canvas || InView(later) || InView(earlier)) return false;
        var up = new List<Element>();
        for (var e = earlier; e != null; e = e.Parent) up.Add(e);
        Element? below = null;
        for (var e = later; e != null; below = e, e = e.Parent)
        {
            int at = up.IndexOf(e);
            if (at < 0) continue;
            // `e` holds both: `later` lies inside `earlier`, or their branches part under `e`.
            if (at == 0) return true;
            if (below == null) return false;
            return below.SiblingIndex > up[at - 1].SiblingIndex;
        }
        return false;
    }

    static bool InView(Element e)
    {
        for (var at = e; at != null; at = at.Parent)
            if (at.GetComponent<RenderTextureView>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    // A covered part smaller than this share of the canvas saves less fill than the pieces it cuts the
    // graphic under it into cost to draw.
    const float Least = 1 / 50f;

    /// <summary>
    /// Sets <paramref name="graphic"/>'s bare parts (into <paramref name="bare"/>, kept by the caller) to
    /// its own clear parts <paramref name="own"/> and the world rectangles <paramref name="covered"/> as
    /// fractions of its rectangle, those over at least a fiftieth of its canvas; none when there are neither.
    /// </summary>
    public static void Cover(Graphic graphic, IReadOnlyList<Rect>? own, List<Rect> covered, List<Rect> bare)
    {
        bare.Clear();
        if (own != null) bare.AddRange(own);
        var under = graphic.Element.WorldBounds;
        var canvas = graphic.Element.Canvas?.Element.WorldBounds ?? default;
        float least = Least * canvas.Width * canvas.Height;
        if (under.Width > 0 && under.Height > 0)
            foreach (var r in covered)
            {
                var seen = r.Intersect(under);
                if (seen.Width * seen.Height < least) continue;
                var part = Rect.FromMinMax((r.Min - under.Min) / under.Size, (r.Max - under.Min) / under.Size);
                if (part.XMax > 0 && part.YMax > 0 && part.XMin < 1 && part.YMin < 1) bare.Add(part);
            }
        graphic.Bare = bare.Count > 0 ? bare : null;
    }
}
