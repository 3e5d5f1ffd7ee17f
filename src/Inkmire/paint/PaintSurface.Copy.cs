using Inkmire.Engine;

namespace Inkmire;

public sealed partial class PaintSurface
{
    /// <summary>
    /// A second brush-only surface that goes on exactly as this one would: the picture, the pastel
    /// laid and its wetness, the brush's bristles and the state it carries from stroke to stroke
    /// (its streak, the stroke count, the colours used, the ink spent), each its own copy. Only a
    /// surface of <see cref="PastelCanvas"/> kind can be copied, between strokes, with no floating
    /// layer, undo step or shape under way: the drawing canvas is never copied.
    /// </summary>
    internal PaintSurface CopyCanvas()
    {
        if (Texture is not null || Element is not null) throw new InvalidOperationException("Only a brush-only canvas can be copied.");
        if (layer is not null || floating.Count > 0 || undo.Count > 0 || shapeBase is not null || activePointer != NoPointer)
            throw new InvalidOperationException("A canvas is copied between strokes, with no layer, undo step or shape under way.");
        return new PaintSurface(this);
    }

    PaintSurface(PaintSurface from) : this()
    {
        (width, height, grain) = (from.width, from.height, from.grain);
        pixels = (Color32[])from.pixels.Clone();
        paint = (byte[])from.paint.Clone();
        wet = (byte[])from.wet.Clone();
        wetList.AddRange(from.wetList);
        used.AddRange(from.used);
        (Pigment, Radius, Locked, Shapes, Pen, Erasing, Shape) = (from.Pigment, from.Radius, from.Locked, from.Shapes, from.Pen, from.Erasing, from.Shape);
        (InkBudget, Madness, RoundPaper, Clock, WideBrush) = (from.InkBudget, from.Madness, from.RoundPaper, from.Clock, from.WideBrush);
        (HasMarks, inkUsed, strokeId, wantLayer) = (from.HasMarks, from.inkUsed, from.strokeId, from.wantLayer);
        (dirty, changedFrom, changedTo, allChanged, swayedFrom, swayedTo) = (from.dirty, from.changedFrom, from.changedTo, from.allChanged, from.swayedFrom, from.swayedTo);
        reach = from.reach;
        bristleR = (float[])from.bristleR.Clone();
        bristleG = (float[])from.bristleG.Clone();
        bristleB = (float[])from.bristleB.Clone();
        bristleDistance = (float[])from.bristleDistance.Clone();
        dabFlags = (byte[])from.dabFlags.Clone();
        (pigmentKsR, pigmentKsG, pigmentKsB, pigmentWeight, streakSeed) = (from.pigmentKsR, from.pigmentKsG, from.pigmentKsB, from.pigmentWeight, from.streakSeed);
        (heading, previous, hasPrevious, colored, last) = (from.heading, from.previous, from.hasPrevious, from.colored, from.last);
        (nextBleed, swayClock) = (from.nextBleed, from.swayClock);
    }
}
