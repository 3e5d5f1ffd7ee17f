/*
 * Paints the pen's line segments and the stamp shapes, into the current floating layer if there is
 * one and otherwise into the canvas. A shape starts in PressShape, which needs a checkpoint on the
 * undo list, is redone by PreviewShape and Replace as its size changes, and ends in ReleaseShape.
 * Each redo first removes the previous stamp and then lets PlaceShape fit the new one to the ink.
 * A non-null shapeBase marks a placement in progress.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The hard-edged tools: the anti-aliased pen (and the same pen as an eraser) and the four stamp
// shapes that are placed by a press and sized by dragging.
public sealed partial class PaintSurface
{
    Vector2 shapeStart;
    Color32[]? shapeBase;
    /// <summary>
    /// The radius before Pulse is applied, so the pulse does not build up over repeated placements.
    /// </summary>
    float shapeSize;
    /// <summary>
    /// Ink used before this shape; each placement is charged from here, so previews do not add up.
    /// </summary>
    float shapeInk;

    // Polygon outlines in units of the shape's radius; vertex 0 points straight up.
    static readonly Vector2[] TriangleOutline = Outline(3, star: false);
    static readonly Vector2[] StarOutline = Outline(10, star: true);

    internal bool PlacingShape => shapeBase is not null;

    /// <summary>A scripted stamp for pictures made in code; no checkpoint, no ink check, no <see cref="Changed"/>.</summary>
    public void StampShape(int shape, Vector2 center, float radius, Color color)
    {
        // Shape and Pigment keep these values after the call.
        Shape = shape;
        Pigment = color;
        NextStroke();
        Stamp(center, radius, true);
        Use(color);
    }

    void PenStroke(Vector2 from, Vector2 to)
    {
        // Coverage is full up to Radius - 0.5 from the line and falls to 0 at Radius + 0.5; a
        // pixel centre exactly Radius away gets 0.5.
        float w = Radius + 0.5f;
        int x0 = Math.Max((int)MathF.Floor(MathF.Min(from.X, to.X) - w), 0);
        int x1 = Math.Min((int)MathF.Ceiling(MathF.Max(from.X, to.X) + w), Size - 1);
        int y0 = Math.Max((int)MathF.Floor(MathF.Min(from.Y, to.Y) - w), 0);
        int y1 = Math.Min((int)MathF.Ceiling(MathF.Max(from.Y, to.Y) + w), Size - 1);
        if (x0 > x1 || y0 > y1) return;
        PaintedRows(y0, y1 + 1);

        var pen = Pigment.To32();
        var target = layer?.Pixels ?? pixels;
        Vector2 along = to - from;
        float lengthSquared = along.LengthSquared();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The nearest point on the segment, as a fraction of its length. A segment of
                // almost no length uses its start, which gives a round dot.
                float s = lengthSquared > 0.0001f ? Math.Clamp(Vector2.Dot(p - from, along) / lengthSquared, 0f, 1f) : 0f;
                float g = w - Vector2.Distance(p, from + along * s);
                if (g <= 0) continue;
                g = MathF.Min(g, 1f);
                int i = y * Size + x;
                var old = target[i];
                int h = old.a;
                if (Erasing)
                {
                    // Caps alpha instead of multiplying it, so overlapping segments do not wear
                    // the edge away: coverage 0.25 takes 255 to 191, and a second pass leaves 191.
                    target[i] = old with { a = (byte)Math.Min(h, RoundToByte((1 - g) * 255)) };
                }
                else if (h > 0 && (old.r != pen.r || old.g != pen.g || old.b != pen.b))
                {
                    // Straight-alpha "over" with coverage as the top alpha. Over opaque paint,
                    // coverage 0.5 mixes the colours evenly and stays opaque.
                    float l = g + (1 - g) * h / 255f;
                    float k = Math.Clamp(g / l, 0f, 1f);
                    target[i] = new Color32(
                        RoundToByte(old.r + (pen.r - old.r) * k),
                        RoundToByte(old.g + (pen.g - old.g) * k),
                        RoundToByte(old.b + (pen.b - old.b) * k),
                        RoundToByte(l * 255));
                }
                else
                {
                    // On empty or same-coloured pixels the larger alpha wins, so overlapping
                    // segments keep their smooth edge.
                    target[i] = new Color32(pen.r, pen.g, pen.b, (byte)Math.Max(RoundToByte(g * 255), h));
                }
                layer?.Mark(i);
            }
    }

    static byte RoundToByte(float v) => (byte)Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), 0f, 255f);

    /// <summary>Counts the pixels the current shape covers and, when <paramref name="apply"/>, paints them.</summary>
    int Stamp(Vector2 center, float radius, bool apply)
    {
        float r = Math.Clamp(radius, 1f, 256f);
        // Must come before the target is chosen, or the first stamp of a stroke would go to the
        // canvas instead of its new layer.
        if (apply) EnsureLayer();
        var outline = Shape switch { 1 => TriangleOutline, 3 => StarOutline, _ => null };
        if (Shape is < 0 or > 3) return 0;

        var target = layer?.Pixels ?? pixels;
        var color = new Color32(ToByte(Pigment.r), ToByte(Pigment.g), ToByte(Pigment.b), ToByte(Pigment.a));
        int count = 0;
        int yTop = (int)MathF.Floor(center.Y - r), xLeft = (int)MathF.Floor(center.X - r);
        // Cut to the canvas, so pixels beyond the edge are neither counted nor charged as ink.
        float yEnd = MathF.Min(center.Y + r, Size - 1), xEnd = MathF.Min(center.X + r, Size - 1);
        for (int y = Math.Max(yTop, 0); y <= yEnd; y++)
        {
            float fy = (y + 0.5f - center.Y) / r;
            for (int x = Math.Max(xLeft, 0); x <= xEnd; x++)
            {
                float fx = (x + 0.5f - center.X) / r;
                // Coordinates are in units of the radius, so a square covers its whole box: radius
                // 10 around (100, 100) covers 21 × 21 = 441 pixels.
                bool inside = Shape switch
                {
                    0 => true,
                    2 => fx * fx + fy * fy <= 1,
                    _ => InsidePolygon(outline!, fx, fy),
                };
                if (!inside) continue;
                count++;
                if (!apply) continue;
                int i = y * Size + x;
                target[i] = color;
                layer?.Mark(i);
            }
        }
        if (apply)
        {
            HasMarks = true;
            PaintedRows(Math.Max(yTop, 0), (int)yEnd + 1);
            Touch();
        }
        return count;
    }

    static byte ToByte(float v) => Color.ToByte(v);

    static bool InsidePolygon(Vector2[] v, float fx, float fy)
    {
        bool inside = false;
        // Even-odd rule: each edge crossed to the right of the point flips the result. Horizontal
        // edges fail the first test, so the division never meets a zero height.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            if ((v[i].Y > fy) != (v[j].Y > fy) && fx < v[i].X + (fy - v[i].Y) * (v[j].X - v[i].X) / (v[j].Y - v[i].Y))
                inside = !inside;
        return inside;
    }

    static Vector2[] Outline(int n, bool star)
    {
        var v = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float theta = i * 2 * MathF.PI / n + MathF.PI / 2;
            // Odd star vertices are pulled in to form the notches, so ten vertices make five
            // points.
            float distance = star && i % 2 == 1 ? 0.42f : 1f;
            v[i] = new Vector2(MathF.Cos(theta), MathF.Sin(theta)) * distance;
        }
        return v;
    }

    /// <summary>Places the current shape, shrinking it until it fits the ink left; only the final placement is charged.</summary>
    void PlaceShape(Vector2 center, float radius)
    {
        // Drops the charge of the previous placement.
        inkUsed = shapeInk;
        if (InkBudget > 0)
        {
            float a = Stamp(center, radius, false);
            float left = InkBudget - shapeInk;
            // Area grows with the square of the radius: with 100 ink left for 400 pixels the
            // radius is halved. Pixel counts follow this only roughly, so the loop below shrinks
            // further until the shape fits.
            if (left < a) radius *= MathF.Sqrt(MathF.Max(left, 0) / a);
            while (radius >= 1)
            {
                a = Stamp(center, radius, false);
                if (left < a) radius *= 0.94f;
                else break;
            }
            // Stamp raises smaller radii to 1 and would still paint, so the refusal has to happen
            // here.
            if (radius < 1 || a == 0)
            {
                Dry?.Invoke();
                return;
            }
        }
        int covered = Stamp(center, radius, true);
        inkUsed = shapeInk + covered;
        Use(Pigment);
    }

    void PressShape(Vector2 point)
    {
        shapeStart = OnPaper(point);
        last = shapeStart;
        // Shares the checkpoint's array, so it must not be written to, and that checkpoint must
        // stay last in the list until release.
        shapeBase = undo[^1].Pixels;
        shapeInk = inkUsed;
        shapeSize = Radius * 2;
        PlaceShape(shapeStart, shapeSize * Pulse);
    }

    void PreviewShape(Vector2 end)
    {
        // The lower limit keeps the shape visible when the pointer is dragged back to its start.
        shapeSize = Math.Clamp(Vector2.Distance(shapeStart, end), 8f, 256f);
        Replace();
    }

    void Replace()
    {
        if (shapeBase is null) return;
        if (layer is not null)
        {
            layer.Clear();
            dirty = true;
        }
        else
        {
            Array.Copy(shapeBase, pixels, Count);
            AllRowsChanged();
        }
        // Forgets the colour of the removed stamp; PlaceShape adds it again only if it paints.
        used.Clear();
        used.AddRange(undo[^1].Used);
        PlaceShape(shapeStart, shapeSize * Pulse);
    }

    void ReleaseShape()
    {
        if (shapeBase is null) return;
        if (layer is not null)
        {
            for (int y = Math.Max(layer.MinY, 0); y <= Math.Min(layer.MaxY, Size - 1); y++)
                for (int x = layer.RowMin[y]; x <= layer.RowMax[y]; x++)
                {
                    int i = y * Size + x;
                    // The shape becomes wet only on release, so it starts to bleed at its final
                    // size.
                    if (layer.Pixels[i].a != 0) WetLayer(layer, i, 255);
                }
        }
        else if (Madness > 0)
        {
            // The canvas keeps no record of the stamp's cells, so they are found by comparison;
            // pixels that already had this exact colour stay as they were.
            for (int i = 0; i < Count; i++)
                if (pixels[i] != shapeBase[i]) Wet(i, 255);
        }
        shapeBase = null;
    }

    /// <summary>
    /// A press outside the paper starts at the nearest edge.
    /// </summary>
    static Vector2 OnPaper(Vector2 p) => new(Math.Clamp(p.X, 0f, Size - 1), Math.Clamp(p.Y, 0f, Size - 1));
}
