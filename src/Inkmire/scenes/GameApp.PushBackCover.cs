using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// What ending D's push-back leaves undrawn: the storm and the lights behind the president are painted
// over wherever her picture, drawn after them at full alpha, is opaque, so those pixels are hers alone
// whatever lay under them. Her picture's opaque parts are those found when her portrait was decoded.
public sealed partial class GameApp
{
    /// <summary>The most opaque parts of her picture the push-back leaves its lights undrawn under: each more cuts their drawing into more pieces.</summary>
    public const int PushBackSolidParts = 3;

    // The opaque parts of her picture `face`, a texel in, as worked out when it was decoded (see
    // ClearParts); none while they are not known.
    IReadOnlyList<Engine.Rect> SolidPartsOf(Texture? face) =>
        face != null && clearParts.Solid(face) is { } solid ? ClearParts.Inside(solid.Take(PushBackSolidParts), face.Width, face.Height) : [];

    // The clear parts of her picture `face` as fractions of a graphic spreading it whole, as worked out
    // when it was decoded (see ClearParts); null while they are not known.
    Engine.Rect[]? ClearPartsOf(Texture? face) =>
        face != null && clearParts.Known(face) is { Length: > 0 } known ? ClearParts.Fractions(known, face.Width, face.Height, default) : null;

    /// <summary>
    /// The parts of <paramref name="under"/>'s rectangle (fractions from its bottom-left corner) that
    /// <paramref name="parts"/> of <paramref name="cover"/>'s rectangle lie over on the screen; none
    /// unless both are drawn upright and unbent (so a part stays a rectangle on both: the under one's
    /// mesh effects keeping its placement, the cover's leaving out only what its picture leaves clear)
    /// and the cover is drawn plain at full alpha.
    /// </summary>
    public static List<Engine.Rect>? CoveredParts(Graphic under, RawImage cover, IReadOnlyList<Engine.Rect> parts)
    {
        var covered = new List<Engine.Rect>(parts.Count);
        return CoveredParts(under, cover, parts, covered, []) ? covered : null;
    }

    /// <summary>
    /// <see cref="CoveredParts(Graphic, RawImage, IReadOnlyList{Engine.Rect})"/> into <paramref name="covered"/>
    /// (cleared first), looking through the mesh effects with <paramref name="effects"/>: whether there are any.
    /// </summary>
    public static bool CoveredParts(Graphic under, RawImage cover, IReadOnlyList<Engine.Rect> parts, List<Engine.Rect> covered, List<MeshEffect> effects)
    {
        covered.Clear();
        if (!Covers(cover, parts) || !KeepPlacement(under.Element, effects)) return false;
        var toWorld = cover.Element.LocalToWorld;
        var toUnder = under.Element.WorldToLocal;
        if (toUnder.M12 != 0 || toUnder.M21 != 0 || toUnder == default) return false;
        var from = cover.Element.Rect;
        var into = under.Element.Rect;
        if (into.Width <= 0 || into.Height <= 0) return false;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var p = Vector2.Transform(Vector2.Transform(from.Min + part.Min * from.Size, toWorld), toUnder);
            var q = Vector2.Transform(Vector2.Transform(from.Min + (part.Min + part.Size) * from.Size, toWorld), toUnder);
            covered.Add(Engine.Rect.FromMinMax((Vector2.Min(p, q) - into.Min) / into.Size, (Vector2.Max(p, q) - into.Min) / into.Size));
        }
        return true;
    }

    /// <summary>
    /// Whether the whole rectangle of <paramref name="under"/> lies inside one of <paramref name="parts"/>
    /// of <paramref name="cover"/> on the screen (as for <see cref="CoveredParts(Graphic, RawImage, IReadOnlyList{Engine.Rect})"/>,
    /// into <paramref name="covered"/> and <paramref name="effects"/>): every pixel it draws is painted over
    /// by the cover, so it need not be drawn at all.
    /// </summary>
    public static bool WhollyCovered(Graphic under, RawImage cover, IReadOnlyList<Engine.Rect> parts, List<Engine.Rect> covered, List<MeshEffect> effects)
    {
        if (!CoveredParts(under, cover, parts, covered, effects)) return false;
        foreach (var part in covered)
            if (part.XMin <= 0 && part.YMin <= 0 && part.XMax >= 1 && part.YMax >= 1) return true;
        return false;
    }

    // Whether the element's mesh effects (if any) keep its picture's placement, as its bare parts need.
    static bool KeepPlacement(Element e, List<MeshEffect> effects)
    {
        effects.Clear();
        e.GetComponents(effects);
        foreach (var effect in effects)
            if (!effect.KeepsPlacement) return false;
        return true;
    }

    /// <summary>
    /// Whether <paramref name="cover"/> paints every pixel of its <paramref name="parts"/> over what lies
    /// under it (see <see cref="Covering.PaintsOpaque"/>), spreading its whole texture, without mipmaps,
    /// over its rectangle: what is under them need not be drawn, and they may be written without blending.
    /// </summary>
    public static bool Covers(RawImage cover, IReadOnlyList<Engine.Rect> parts) =>
        parts.Count > 0 && cover.Texture is { Mipmaps: false } && cover.UvRect == new Engine.Rect(0, 0, 1, 1) && Covering.PaintsOpaque(cover);

    /// <summary>
    /// Adds to <paramref name="into"/> the rectangles of the screen (its pixels, y up) that the first
    /// <paramref name="most"/> of <paramref name="parts"/> of <paramref name="cover"/>'s rectangle
    /// (fractions from its bottom-left corner) lie over, for what is drawn under it turned
    /// (<see cref="Graphic.BareOnTarget"/>); none unless the cover paints every pixel of them (as for
    /// <see cref="CoveredParts"/>).
    /// </summary>
    public static void CoveredOnScreen(RawImage cover, IReadOnlyList<Engine.Rect> parts, List<Engine.Rect> into, int most = int.MaxValue)
    {
        if (!Covers(cover, parts)) return;
        var toWorld = cover.Element.LocalToWorld;
        var from = cover.Element.Rect;
        for (int i = 0; i < Math.Min(most, parts.Count); i++)
        {
            var part = parts[i];
            var p = Vector2.Transform(from.Min + part.Min * from.Size, toWorld);
            var q = Vector2.Transform(from.Min + (part.Min + part.Size) * from.Size, toWorld);
            into.Add(Engine.Rect.FromMinMax(Vector2.Min(p, q), Vector2.Max(p, q)));
        }
    }
}
