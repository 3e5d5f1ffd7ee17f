using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>
/// What the window backend is left to fill of one frame, in pixels, split by how it writes them:
/// blended; written without blending (an opaque picture at full alpha, the covering rectangle, a
/// backdrop's one shaded pass, a run of copies drawn in one pass); and copied row by row between the
/// screen and its still copy (putting the copy back, taking it or mending it), which the rasteriser
/// does without shading a pixel. Clears are not counted: a floor replaying these figures clears its
/// window as the frame does. Mask shapes that write the stencil alone count with the blended: they
/// are rasterised all the same.
/// </summary>
public readonly record struct DrawnFill(double Blended, double Unblended, double Copied = 0)
{
    public double Pixels => Blended + Unblended + Copied;
}

/// <summary>
/// Follows a window's frames as its backend draws them (see <see cref="RaylibHost"/>), to count what each
/// fills (<see cref="DrawnFill"/>): every pass from its first visible batch on; the screen's batches by the
/// steps of a still copy followed beside the window's (a frame that starts from the copy counts the copy's
/// blit and what is drawn after it; one that keeps or mends it, the copying into it too); each batch
/// inside its clip rectangle (and the box a mend draws in), its triangles' covered area. It must see the
/// window's frames in turn to take the steps the window takes; <see cref="Follow"/> says whether it did.
/// Allocates nothing once its still copy has grown to the frames' size.
/// </summary>
public sealed class DrawnFillCounter
{
    readonly StillPrefix still = new();
    (int w, int h) copySize;
    double blended, unblended, copied;

    /// <summary>Whether the screen's frames use the still copy (the window's <see cref="RaylibHost.StillCopyUsed"/>).</summary>
    public bool StillCopyUsed { get; set; } = true;

    /// <summary>Whether a backdrop fading in under a flat shade is drawn in its one pass (the window's, once checked alike).</summary>
    public bool ShadedInOne { get; set; }

    /// <summary>Whether a run of copies after the held batches is drawn in one pass (the window's <see cref="RaylibHost.StackedRunsInOne"/>).</summary>
    public bool StackedRunsInOne { get; set; } = true;

    /// <summary>The still copy's step in the last frame counted (<see cref="StillPrefix.Step.Draw"/> without the copy).</summary>
    public StillPrefix.Step LastStep { get; private set; }

    /// <summary>Whether the last frame counted started from the copy (reused or mended), as the window's count of such frames says.</summary>
    public bool StartedFromCopy { get; private set; }

    /// <summary>Takes the window's settings from <paramref name="host"/> (a host of another kind draws every frame whole), then counts its last frame.</summary>
    public DrawnFill Follow(Host host)
    {
        if (host is RaylibHost window)
        {
            StillCopyUsed = window.StillCopyUsed;
            ShadedInOne = window.ShadedBackdropsInOne && window.ShadedBackdropsChecked;
            StackedRunsInOne = window.StackedRunsInOne;
        }
        else
        {
            StillCopyUsed = false;
            ShadedInOne = false;
            StackedRunsInOne = false;
        }
        return Count(host.DrawList);
    }

    /// <summary>Counts a frame's draw list as the window draws it: the render textures' passes, then the screen's.</summary>
    public DrawnFill Count(DrawList list)
    {
        blended = unblended = copied = 0;
        LastStep = StillPrefix.Step.Draw;
        StartedFromCopy = false;
        foreach (var pass in list.Passes)
            if (pass.Target != null) Pass(list, pass, pass.ClearColor.To32(), clear: true);
        foreach (var pass in list.Passes)
            if (pass.Target == null) Pass(list, pass, Color.Black.To32(), clear: !pass.KeepContents);
        return new DrawnFill(blended, unblended, copied);
    }

    void Pass(DrawList list, in DrawPass pass, Color32 background, bool clear)
    {
        bool screen = pass.Target == null;
        // A flat colour over the whole target becomes the clear colour: nothing of it is drawn.
        var start = list.StartOf(pass, background, clear);
        int first = start.Batch, firstIndex = start.Index;
        var cover = start.Cover;
        background = start.Background;
        int end = pass.BatchStart + pass.BatchCount;
        var bounds = new Rect(0, 0, pass.Width, pass.Height);
        double whole = (double)pass.Width * pass.Height;
        int shaded = -1, parts = 0;
        if (cover == PassCover.Flat && screen && ShadedInOne) shaded = ShadedBackdrop.Find(list, pass, first, firstIndex, out parts, out _);
        if (screen && clear && StillCopyUsed)
        {
            var (step, _) = still.Next(list, pass, first, firstIndex, background);
            LastStep = step;
            if (step != StillPrefix.Step.Draw) shaded = -1;
            bool kept = copySize == (pass.Width, pass.Height);
            if (step == StillPrefix.Step.Reuse && kept)
            {
                StartedFromCopy = true;
                copied += whole;
                Unheld(list, first, firstIndex, PassCover.None, end, bounds);
                return;
            }
            if (step == StillPrefix.Step.Mend && kept)
            {
                // The copy put back, the boxes that changed drawn anew and copied back into it, then the rest.
                StartedFromCopy = true;
                copied += whole;
                for (int m = 0; m < still.Mended.Count; m++)
                {
                    var box = still.Mended[m];
                    var (from, index) = still.MendedFrom[m];
                    if (from >= 0) Batches(list, from, index, PassCover.None, end, bounds, still, held: true, Inside(box));
                    else Batches(list, first, firstIndex, cover, end, bounds, still, held: true, Inside(box));
                    copied += box.Area;
                }
                foreach (var box in still.Laid)
                {
                    Batches(list, first, firstIndex, PassCover.None, end, bounds, still, held: true, Inside(box), laying: true);
                    copied += box.Area;
                }
                Unheld(list, first, firstIndex, still.Holds(first) ? PassCover.None : cover, end, bounds);
                return;
            }
            if (step is StillPrefix.Step.Keep or StillPrefix.Step.Mend)
            {
                // The held batches, the copy taken of the whole target, the rest over it.
                Batches(list, first, firstIndex, cover, end, bounds, still, held: true);
                copied += whole;
                copySize = (pass.Width, pass.Height);
                Unheld(list, first, firstIndex, still.Holds(first) ? PassCover.None : cover, end, bounds);
                return;
            }
        }
        if (shaded >= 0)
        {
            // The backdrop's parts in one unblended pass over the ground under the shade; the shade itself is the clear colour.
            for (int b = shaded; b < shaded + parts; b++)
            {
                var batch = list.Batches[b];
                unblended += Area(list, batch.IndexStart, batch.IndexStart + batch.IndexCount, batch.Clipped ? bounds.Intersect(batch.Clip) : bounds);
            }
            first = shaded + parts + 1;
            firstIndex = first < end ? list.Batches[first].IndexStart : 0;
            cover = PassCover.None;
        }
        Batches(list, first, firstIndex, cover, end, bounds);
    }

    // The batches the copy does not hold; a run of copies of one draw first among them in one unblended pass.
    void Unheld(DrawList list, int first, int firstIndex, PassCover cover, int end, Rect bounds)
    {
        int at = first;
        while (at < end && still.Holds(at)) at++;
        int copies = 0, parts = 0;
        if (StackedRunsInOne && at > first && at < end) copies = StackedRun.Find(list, at, end, out parts);
        if (copies < 2)
        {
            Batches(list, first, firstIndex, cover, end, bounds, still, held: false);
            return;
        }
        for (int b = at; b < at + parts; b++)
        {
            var batch = list.Batches[b];
            unblended += Area(list, batch.IndexStart, batch.IndexStart + batch.IndexCount, batch.Clipped ? bounds.Intersect(batch.Clip) : bounds);
        }
        int next = at + parts * copies;
        if (next < end) Batches(list, next, list.Batches[next].IndexStart, PassCover.None, end, bounds, still, held: false);
    }

    static Rect Inside(StillPrefix.Box box) => new(box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0);

    // As the window's own loop over batches: with `part`, only those it holds (`held`) or only those it
    // does not (with `laying`, only those it lays over its copy); each inside its clip, `bounds` and `within`.
    void Batches(DrawList list, int first, int firstIndex, PassCover cover, int end, Rect bounds, StillPrefix? part = null, bool held = false,
        Rect? within = null, bool laying = false)
    {
        bool counting = false;
        for (int b = first; b < end && !counting; b++) counting = list.Batches[b].MaskDepth > 1;
        if (within is { } limit) bounds = bounds.Intersect(limit);
        bool open = false;
        for (int b = first; b < end; b++)
        {
            var batch = list.Batches[b];
            if (part != null && (part.Holds(b) != held || (laying && !part.Lays(b)))) continue;
            int start = batch.IndexStart, stop = batch.IndexStart + batch.IndexCount;
            if (b == first && firstIndex > start) start = firstIndex;
            var clip = batch.Clipped ? bounds.Intersect(batch.Clip) : bounds;
            // The covering pair of triangles: the clear colour already, or written without blending.
            if (b == first && cover != PassCover.None)
            {
                if (cover == PassCover.Opaque) unblended += Area(list, start, start + 6, clip);
                start += 6;
            }
            if (stop <= start) continue;
            if (!counting)
            {
                // A marked mask's shape needs no erasing; what draws at depth 1 with no mask open draws nowhere.
                if (batch.Kind == DrawBatchKind.MaskErase)
                {
                    open = false;
                    continue;
                }
                if (batch.Kind == DrawBatchKind.Draw && batch.MaskDepth == 1 && !open) continue;
                if (batch.Kind == DrawBatchKind.MaskWrite) open = true;
            }
            double pixels = Area(list, start, stop, clip);
            bool solid = (batch.Kind == DrawBatchKind.Draw || (batch.Kind == DrawBatchKind.MaskWrite && batch.WriteColor))
                && (batch.Kind != DrawBatchKind.Draw || batch.Material == null) && batch.Soft == Vector4.Zero && Solid(list, batch, start, stop);
            if (solid) unblended += pixels;
            else blended += pixels;
        }
    }

    // An opaque picture (or one opaque wherever it reaches inside its clip) with every corner at full alpha.
    static bool Solid(DrawList list, in DrawBatch batch, int start, int stop)
    {
        if (batch.Texture is null or RenderTexture || batch.Texture.IsDestroyed) return false;
        for (int i = start; i < stop; i++)
            if (list.Vertices[list.Indices[i]].Color.a != 255) return false;
        return (batch.SolidInClip && batch.Clipped) || batch.Texture.Opaque;
    }

    static double Area(DrawList list, int start, int stop, Rect clip)
    {
        if (clip.IsEmpty) return 0;
        double sum = 0;
        for (int i = start; i + 2 < stop; i += 3)
            sum += FramePieces.ClippedArea(list.Vertices[list.Indices[i]].Position, list.Vertices[list.Indices[i + 1]].Position, list.Vertices[list.Indices[i + 2]].Position, clip);
        return sum;
    }
}
