using System.Runtime.InteropServices;

namespace Inkmire.Engine;

/// <summary>
/// Follows, frame by frame, the part of a cleared pass that has not changed: the batches from its first
/// visible one that draw exactly as they did the frame before (the same textures at the same version
/// and sampling, the same triangles, clip and soft edges, over the same clear colour), less those that
/// something changing drawn before them touches. Only plain draws count: a material (whose uniforms may
/// follow the clock) or a render texture (whose picture changes under the same triangles) is never held,
/// and what it touches after it is not either. A shape mask outside any other, with only plain draws
/// inside it, counts as one: its writing, what it holds and its erasing are held together or not at all,
/// and leave the stencil as they found it (a mask inside a mask is never held). The held batches can be drawn first and the
/// others after them: two batches that share no pixel come out the same in either order, so the frame
/// is the copy of the held ones with the rest drawn over it. A backend that keeps a copy of its target
/// with the held batches drawn can start the next frames from that copy instead of drawing them again,
/// for as long as they stay the same and clear of what changes: a software rasteriser spends its time
/// on the pixels it fills, and a screen's backdrop and the still layers beside what moves are most of
/// them. When what is held changes (a batch joins it, or one held changes, goes or is reached by what
/// moves), only the pixels of those batches differ from the copy: the copy is mended there alone, or,
/// where batches join it on top of what it keeps, they are drawn over it as it is.
/// </summary>
public sealed class StillPrefix
{
    /// <summary>What the backend does with the held batches this frame.</summary>
    public enum Step
    {
        /// <summary>Draw every batch as usual.</summary>
        Draw,
        /// <summary>Draw the held batches as usual, then copy the target: the copy now holds them; then draw the others.</summary>
        Keep,
        /// <summary>Start from the copy, which holds the held batches, and draw only the others.</summary>
        Reuse,
        /// <summary>
        /// Start from the copy, clear <see cref="Mended"/> to the clear colour and draw the held batches
        /// there alone (or, in a box that <see cref="MendedFrom"/> gives a start for, draw the held batches
        /// from there on without clearing), draw the batches it lays (<see cref="Lays"/>) over it in
        /// <see cref="Laid"/>, copy those parts of the target into the copy, which now holds them; then
        /// draw the others.
        /// </summary>
        Mend,
    }

    /// <summary>The target pixels a batch can touch: columns X0 … X1 − 1 and rows Y0 … Y1 − 1; none when empty.</summary>
    public readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);
        public bool Overlaps(in Box o) => !IsEmpty && !o.IsEmpty && o.X0 < X1 && X0 < o.X1 && o.Y0 < Y1 && Y0 < o.Y1;

        /// <summary>The smallest box holding both.</summary>
        public Box Union(in Box o) => IsEmpty ? o : o.IsEmpty ? this
            : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    }

    // Beyond this many indices a pass is not followed further: comparing it would cost more than it saves.
    const int MaxIndices = 1 << 17;

    readonly record struct Signature(DrawBatchKind Kind, int Depth, bool WriteColor, Texture Texture, int Version, int Sampler, bool Clipped, Rect Clip, System.Numerics.Vector4 Soft, Rect SoftClip, int Count);

    // One batch as read: whether it could be held (a plain draw), its signature and vertices if so, and
    // the pixels it touches; what it draws, with what, and how many indices, to find it again.
    struct Entry
    {
        public DrawBatchKind Kind;
        public Texture? Texture;
        public int Indices;
        public bool Plain;
        // Drawn under a steady element: held from its first frame.
        public bool Steady;
        public Signature Signature;
        public int VertexStart;
        // Where in the list's indices its reading started (past the covered part of the first batch).
        public int IndexStart;
        public Box Box;
        // For a batch of a shape mask's group (its writing, the plain draws inside it, its erasing), the
        // place of the group's last batch, at each of them; -1 for a batch on its own. A group is held
        // or drawn whole.
        public int GroupEnd;
    }

    sealed class Run
    {
        public readonly List<Entry> Batches = [];
        public DrawVertex[] Vertices = new DrawVertex[1024];
        public int VertexCount;
        public Color32 Background;
        public int Width, Height;

        public void Clear()
        {
            Batches.Clear();
            VertexCount = 0;
        }

        // Room for `count` more vertices and `batches` more batches than it holds, doubled as adding them would.
        public void Reserve(int count, int batches)
        {
            Vertices = DrawList.Grown(Vertices, VertexCount + count);
            DrawList.Grow(Batches, Batches.Count + batches);
        }

        public void Add(DrawVertex v)
        {
            if (VertexCount == Vertices.Length) Array.Resize(ref Vertices, Vertices.Length * 2);
            Vertices[VertexCount++] = v;
        }

        public bool SameTarget(Run o) => Width == o.Width && Height == o.Height && Background == o.Background;

        // Whether batch `i` of `a` looks like batch `j` of `b`: the same kind, texture and number of indices.
        public static bool Like(Run a, int i, Run b, int j)
        {
            var x = a.Batches[i];
            var y = b.Batches[j];
            return x.Kind == y.Kind && x.Texture == y.Texture && x.Indices == y.Indices;
        }

        // Whether batch `i` of `a` draws as batch `j` of `b` does (both plain, the same signature and vertices).
        public static bool Same(Run a, int i, Run b, int j)
        {
            if (i >= a.Batches.Count || j >= b.Batches.Count) return false;
            var x = a.Batches[i];
            var y = b.Batches[j];
            if (!x.Plain || !y.Plain || x.Signature != y.Signature) return false;
            int n = x.Signature.Count;
            return MemoryMarshal.AsBytes(a.Vertices.AsSpan(x.VertexStart, n)).SequenceEqual(MemoryMarshal.AsBytes(b.Vertices.AsSpan(y.VertexStart, n)));
        }
    }

    // A batch is held once it has drawn alike this many frames running; one that changed after a
    // shorter run than the most waits twice that run (up to a second's worth) before it is held again:
    // what changes every few frames (a flicker, a blink, a count) would otherwise be copied nearly as
    // often as it is drawn, and would take the copy with it each time.
    const int SteadyFrames = 4, MostSteadyFrames = 64;

    // How far ahead a batch is looked for in the other frame when the one at its place differs: a
    // batch shown or hidden, or one that changed, moves the rest by a few places.
    const int Lookahead = 8;

    Run current = new(), previous = new();
    // For each batch of the current and the previous frame: for how many frames running it has drawn
    // alike, and how many it needs to before it is held.
    int[] frames = new int[64], previousFrames = new int[64];
    int[] needs = new int[64], previousNeeds = new int[64];

    // The copy: the held batches as they were kept, in order, with their signatures and vertices.
    readonly Run held = new();
    // This frame: which batches (from the first visible one) are held, and the boxes of those drawn
    // over the copy; those that the copy holds as they are, and for each of the copy's, its batch here.
    bool[] holds = new bool[64], inCopy = new bool[64];
    int[] matched = new int[64];
    readonly List<Box> over = [];
    int firstBatch;

    /// <summary>How many batches the copy holds (0 when there is none).</summary>
    public int Held => held.Batches.Count;

    /// <summary>
    /// Grows the frames' copies of the batches read, and what is noted for each batch, ahead of a frame
    /// that draws about <paramref name="indices"/> indices and <paramref name="batches"/> batches more
    /// than the last one (each read vertex is one index's), so that reading it grows nothing; and the
    /// copy ahead of holding <paramref name="kept"/> of those indices more than it holds, so that taking
    /// it grows nothing either.
    /// </summary>
    public void Reserve(int indices, int batches = 0, int kept = 0)
    {
        current.Reserve(indices, batches);
        previous.Reserve(indices, batches);
        if (kept > 0) held.Reserve(kept, batches);
        int count = Math.Max(current.Batches.Count, previous.Batches.Count) + batches;
        frames = DrawList.Grown(frames, count);
        needs = DrawList.Grown(needs, frames.Length);
        previousFrames = DrawList.Grown(previousFrames, count);
        previousNeeds = DrawList.Grown(previousNeeds, previousFrames.Length);
        holds = DrawList.Grown(holds, count);
        lays = DrawList.Grown(lays, holds.Length);
        inCopy = DrawList.Grown(inCopy, count);
        matched = DrawList.Grown(matched, count);
        DrawList.Grow(over, count);
    }

    /// <summary>The pixels a <see cref="Step.Mend"/> draws anew: boxes apart, where what the copy holds changed.</summary>
    public IReadOnlyList<Box> Mended => mended;

    /// <summary>
    /// For each box of <see cref="Mended"/>, where its held batches start to show: the batch and the
    /// index in the list's indices of the last pair of triangles among them that paints every pixel of
    /// the box with an opaque picture at full alpha, or (-1, 0) where none does. Nothing drawn before it
    /// shows there, so the box is drawn from it on without being cleared first, and gives the same pixels.
    /// </summary>
    public IReadOnlyList<(int batch, int index)> MendedFrom => mendedFrom;

    /// <summary>
    /// The pixels where a <see cref="Step.Mend"/> draws the batches joining the copy (<see cref="Lays"/>)
    /// over it as it is, boxes apart: nothing the copy keeps lies over those batches, so drawing them on
    /// it gives what drawing every held batch anew would.
    /// </summary>
    public IReadOnlyList<Box> Laid => laid;

    // At most this many boxes are mended in a frame: each draws the held batches once more.
    const int MostMended = 4;
    readonly List<Box> mended = [], laid = [];
    readonly List<(int batch, int index)> mendedFrom = [];
    bool[] lays = new bool[64];

    /// <summary>
    /// Whether the copy holds batch <paramref name="batch"/> (an index into the list's batches) in this
    /// frame's step: drawn before the copy is taken (<see cref="Step.Keep"/>, <see cref="Step.Mend"/>)
    /// or not drawn at all (<see cref="Step.Reuse"/>). Never after <see cref="Step.Draw"/>.
    /// </summary>
    public bool Holds(int batch)
    {
        int i = batch - firstBatch;
        return i >= 0 && i < holds.Length && holds[i];
    }

    /// <summary>
    /// Whether batch <paramref name="batch"/> joins the copy in this frame's <see cref="Step.Mend"/> by
    /// being drawn over it in <see cref="Laid"/> (it is held, and not drawn in <see cref="Mended"/> too).
    /// </summary>
    public bool Lays(int batch)
    {
        int i = batch - firstBatch;
        return i >= 0 && i < lays.Length && lays[i];
    }

    /// <summary>
    /// This frame's step for the pass <paramref name="pass"/> of <paramref name="list"/>, cleared to
    /// <paramref name="background"/> and drawn from batch <paramref name="first"/> (from its index
    /// <paramref name="firstIndex"/>), and with it how many batches the copy holds or is to hold (which,
    /// <see cref="Holds"/> tells). A batch is held once it has drawn alike four frames running (more when
    /// it changed after a short run; from its first frame when it is <see cref="DrawBatch.Steady"/>) and
    /// nothing drawn before it that is not held touches its pixels;
    /// a copy is kept while what it holds besides a plain colour over the whole target it starts from
    /// covers at least a quarter of the target (a copy is drawn back whole, so one of a little saves
    /// nothing, and that colour costs next to nothing drawn; a picture over the whole target, read and
    /// filtered at every pixel, costs more than the copy does). A kept copy serves while its batches stay the same and clear of
    /// the others; when what is held changes, the copy is mended where the batches that joined or left
    /// it lie, and kept anew when that is half the target or more; a batch that joins with nothing the
    /// copy keeps over it, away from what is mended, is drawn over the copy where it lies instead. One
    /// under a 128th of the target joins a kept copy only when its screen marks it steady or what joins
    /// after it lies on it.
    /// </summary>
    public (Step step, int batches) Next(DrawList list, in DrawPass pass, int first, int firstIndex, Color32 background)
    {
        (current, previous) = (previous, current);
        Read(list, pass, first, firstIndex, background, current);
        firstBatch = first;
        mended.Clear();
        laid.Clear();
        mendedFrom.Clear();
        int count = current.Batches.Count;
        if (holds.Length < count) holds = new bool[Math.Max(count, holds.Length * 2)];
        Array.Clear(holds);
        if (lays.Length < holds.Length) lays = new bool[holds.Length];
        Array.Clear(lays);
        if (held.Batches.Count > 0 && !current.SameTarget(held)) held.Clear();
        Steadiness();

        long whole = (long)pass.Width * pass.Height;
        MatchCopy();
        var (still, area) = Choose(held.Batches.Count > 0 ? whole / 4 : long.MaxValue);
        // A plain colour over the whole target it starts from costs next to nothing (the clear colour,
        // or a fill that reads no texture), and the copy is drawn back whole: what it holds beyond it
        // must be a quarter of the target for the copy to save more than it costs. A picture there is
        // read and filtered at every pixel, which costs a software rasteriser more than the copy's plain
        // copying back: it counts with the rest.
        list.FirstVisible(pass, out bool covered);
        bool plain = covered && count > 0 && current.Batches[0].Texture == Texture.White;
        long beyond = plain && holds[0] ? area - current.Batches[0].Box.Area : area;
        if (4 * beyond < whole)
        {
            Array.Clear(holds);
            held.Clear();
            return (Step.Draw, 0);
        }
        if (held.Batches.Count == 0)
        {
            Hold();
            return (Step.Keep, still);
        }
        long changed = Changes(out bool same);
        if (changed == 0 && laid.Count == 0)
        {
            // What joined or left touches no pixel: the copy shows the same, and now holds those batches.
            if (!same) Hold();
            return (Step.Reuse, still);
        }
        Hold();
        // Only what is mended anew costs as the whole does; what is laid over the copy costs its own pixels.
        if (2 * changed >= whole)
        {
            mended.Clear();
            laid.Clear();
            Array.Clear(lays);
            return (Step.Keep, still);
        }
        Starts(list, plain);
        return (Step.Mend, still);
    }

    // frames[i]: for how many frames running batch i has drawn alike, found in the previous frame at its
    // place or a few places on (past batches gone or changed there); a batch with no match starts at 1,
    // and one that can never be held at 0. needs[i]: the frames it must have drawn alike to be held,
    // raised for one that changed in place (the same picture at its place the frame before) after a short run.
    void Steadiness()
    {
        int count = current.Batches.Count;
        (frames, previousFrames) = (previousFrames, frames);
        (needs, previousNeeds) = (previousNeeds, needs);
        if (frames.Length < count)
        {
            frames = new int[Math.Max(count, frames.Length * 2)];
            needs = new int[frames.Length];
        }
        bool sameTarget = current.SameTarget(previous);
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            var e = current.Batches[i];
            frames[i] = e.Plain ? 1 : 0;
            // One its screen marks steady needs no run: it is held from the frame it is first drawn,
            // over whatever colour the target is cleared to.
            needs[i] = e.Plain && e.Steady ? 1 : SteadyFrames;
            if (!sameTarget) continue;
            bool found = false;
            // What can never be held is found by its look alone, so that what follows it is looked for at its place.
            for (int k = j; k < Math.Min(j + Lookahead, previous.Batches.Count); k++)
                if (e.Plain ? Run.Same(current, i, previous, k) : Run.Like(current, i, previous, k))
                {
                    if (e.Plain)
                    {
                        frames[i] = Math.Min(previousFrames[k] + 1, int.MaxValue - 1);
                        needs[i] = previousNeeds[k];
                    }
                    j = k + 1;
                    found = true;
                    break;
                }
            if (!e.Plain) continue;
            if (e.Steady)
            {
                needs[i] = 1;
                continue;
            }
            if (!found && j < previous.Batches.Count && previous.Batches[j] is { Plain: true } was && was.Signature.Texture == e.Signature.Texture)
            {
                int run = previousFrames[j];
                needs[i] = run >= MostSteadyFrames ? SteadyFrames : Math.Clamp(2 * run, SteadyFrames, MostSteadyFrames);
            }
        }
    }

    // For each of the copy's batches, the batch of this frame that draws as it does (-1 for none), found
    // in order: a batch that draws alike is the same one; `inCopy` marks those batches of this frame.
    // Only a batch that has drawn alike long enough to be held can stand for one of the copy's: one that
    // cannot be held this frame leaves the copy's batch to be mended whatever it matched, and matching
    // it would pass over those after it that can (a page turned over its spread draws, on its first
    // frame, what the copy held there, ahead of the page that stays).
    void MatchCopy()
    {
        int count = current.Batches.Count;
        if (inCopy.Length < count) inCopy = new bool[Math.Max(count, inCopy.Length * 2)];
        Array.Clear(inCopy, 0, count);
        if (matched.Length < held.Batches.Count) matched = new int[Math.Max(held.Batches.Count, matched.Length * 2)];
        int next = 0;
        for (int k = 0; k < held.Batches.Count; k++)
        {
            matched[k] = -1;
            for (int i = next; i < count; i++)
                if (frames[i] > 0 && frames[i] >= needs[i] && Run.Same(held, k, current, i))
                {
                    matched[k] = i;
                    inCopy[i] = true;
                    next = i + 1;
                    break;
                }
        }
    }

    // Where the batches held this frame and those the copy holds differ: the boxes of the copy's batches
    // that this frame does not hold as they were (changed, gone, or no longer clear of what changes),
    // and of this frame's held batches that the copy does not have. Elsewhere the copy already shows
    // exactly what this frame holds: the same batches touch each pixel there, in the same order.
    // Gathers them into `mended`, a few boxes, and returns their pixels; `same` when no batch joins or leaves.
    // A batch that joins with nothing the copy keeps after it on its pixels, and clear of what is mended,
    // is laid over the copy instead (`lays`, its box into `laid`): there the copy shows the held batches
    // before it as they are drawn, and drawing it over them is drawing them all.
    long Changes(out bool same)
    {
        mended.Clear();
        laid.Clear();
        same = true;
        for (int k = 0; k < held.Batches.Count; k++)
            if (matched[k] < 0 || !holds[matched[k]])
            {
                Mend(mended, held.Batches[k].Box);
                same = false;
            }
        int count = current.Batches.Count;
        for (int i = 0; i < count; i++)
            if (holds[i] && !inCopy[i])
            {
                same = false;
                if (Layable(i)) lays[i] = true;
                else Mend(mended, current.Batches[i].Box);
            }
        // One that meets what is mended is drawn there with the rest: its whole box is mended, which can
        // reach others in turn.
        for (bool moved = true; moved;)
        {
            moved = false;
            for (int i = 0; i < count; i++)
            {
                if (!lays[i]) continue;
                var box = current.Batches[i].Box;
                foreach (var m in mended)
                    if (m.Overlaps(box))
                    {
                        lays[i] = false;
                        Mend(mended, box);
                        moved = true;
                        break;
                    }
            }
        }
        for (int i = 0; i < count; i++)
            if (lays[i]) Mend(laid, current.Batches[i].Box);
        long area = 0;
        foreach (var b in mended) area += b.Area;
        return area;
    }

    // For each mended box, the held batch from which it is drawn (see MendedFrom): the last held one with
    // a pair of triangles tiling a rectangle over the whole box, of an opaque picture at full alpha, drawn
    // plainly (no mask, soft edge or material) and not cut by its clip inside the box. The first batch
    // when it is the plain colour the target is cleared to is not one: the box is cleared to it.
    void Starts(DrawList list, bool plain)
    {
        mendedFrom.Clear();
        foreach (var box in mended)
        {
            var from = (-1, 0);
            for (int i = current.Batches.Count - 1; i >= (plain ? 1 : 0) && from.Item1 < 0; i--)
                if (holds[i] && Covering(list, i, box) is int at) from = (firstBatch + i, at);
            mendedFrom.Add(from);
        }
    }

    // The index of the last pair of triangles of batch `i` that paints every pixel of `box` over whatever
    // lies there (see DrawList.Covering), among those it read this frame; null for none.
    int? Covering(DrawList list, int i, in Box box)
    {
        var e = current.Batches[i];
        var s = e.Signature;
        if (!e.Plain || e.GroupEnd >= 0 || !Inside(box, e.Box)) return null;
        // The scissor its clip sets lets through whole pixels, out from the clip's edges.
        if (s.Clipped && (Floor(s.Clip.XMin) > box.X0 || Floor(s.Clip.YMin) > box.Y0 || Ceiling(s.Clip.XMax) < box.X1 || Ceiling(s.Clip.YMax) < box.Y1)) return null;
        return list.Covering(list.Batches[firstBatch + i], e.IndexStart, box.X0, box.Y0, box.X1, box.Y1);
    }

    static bool Inside(in Box inner, in Box outer) => !inner.IsEmpty && outer.X0 <= inner.X0 && outer.Y0 <= inner.Y0 && outer.X1 >= inner.X1 && outer.Y1 >= inner.Y1;

    // Whether batch `i` would join the copy other than laid over it: it could not be laid (see
    // `Layable`), or one of the copy's batches after it lies on it.
    bool Overlaid(int i)
    {
        var e = current.Batches[i];
        if (i == 0 || e.Kind != DrawBatchKind.Draw || e.GroupEnd >= 0 || e.Signature.Depth != 0 || e.Box.IsEmpty) return true;
        for (int k = i + 1; k < current.Batches.Count; k++)
            if (inCopy[k] && current.Batches[k].Box.Overlaps(e.Box)) return true;
        return false;
    }

    // Whether joining batch `i` can be laid over the copy: a plain draw of its own (no mask's), not the
    // first (which may stand for a cover), with no batch the copy keeps after it touching its pixels.
    bool Layable(int i)
    {
        var e = current.Batches[i];
        if (i == 0 || e.Kind != DrawBatchKind.Draw || e.GroupEnd >= 0 || e.Signature.Depth != 0 || e.Box.IsEmpty) return false;
        for (int k = i + 1; k < current.Batches.Count; k++)
            if (holds[k] && inCopy[k] && current.Batches[k].Box.Overlaps(e.Box)) return false;
        return true;
    }

    // Adds a box to `boxes`: into one it overlaps, else on its own, and when there are too many the two
    // whose joining adds the fewest pixels become one.
    static void Mend(List<Box> boxes, Box box)
    {
        if (box.IsEmpty) return;
        for (int m = 0; m < boxes.Count; m++)
            if (boxes[m].Overlaps(box))
            {
                box = box.Union(boxes[m]);
                boxes.RemoveAt(m);
                m = -1;
            }
        boxes.Add(box);
        while (boxes.Count > MostMended)
        {
            int a = 0, b = 1;
            long least = long.MaxValue;
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    long grown = boxes[i].Union(boxes[j]).Area - boxes[i].Area - boxes[j].Area;
                    if (grown < least) (least, a, b) = (grown, i, j);
                }
            var joined = boxes[a].Union(boxes[b]);
            boxes.RemoveAt(b);
            boxes.RemoveAt(a);
            Mend(boxes, joined);
        }
    }

    // Marks in `holds` the still batches that nothing changing before them touches; returns how many,
    // and the pixels of their boxes. Batches joining the copy bring at most `joining` pixels of boxes a
    // frame (or the one that comes first): the copy is mended where they lie, and the rest wait a frame,
    // unless one of the copy's batches after them lies on them and would have to leave it. Those that
    // will be laid over the copy count for nothing: they are drawn once this frame either way. A small
    // one joining a kept copy waits too (see `Small`).
    (int count, long area) Choose(long joining)
    {
        over.Clear();
        int n = 0;
        long area = 0, joined = 0;
        int count = current.Batches.Count;
        for (int i = 0; i < count; i++)
        {
            // A mask's group as one: held when every batch of it could be, else none of it.
            int last = current.Batches[i].GroupEnd >= 0 ? current.Batches[i].GroupEnd : i;
            // A group cut off where the pass stops being followed is not held.
            bool still = last < count, joins = false;
            last = Math.Min(last, count - 1);
            long size = 0;
            var box = default(Box);
            for (int k = i; k <= last && still; k++)
            {
                var own = current.Batches[k].Box;
                still = frames[k] > 0 && frames[k] >= needs[k];
                if (still)
                    foreach (var o in over)
                        if (o.Overlaps(own))
                        {
                            still = false;
                            break;
                        }
                if (!inCopy[k])
                {
                    joins = true;
                    // One to be laid over the copy costs it no more than drawn beside it does: it does not count.
                    if (joining == long.MaxValue || Overlaid(k)) size += own.Area;
                }
                box = box.Union(own);
            }
            if (still && joins)
            {
                if (joined > 0 && joined + size > joining)
                {
                    bool under = false;
                    for (int j = last + 1; j < count && !under; j++)
                        under = inCopy[j] && current.Batches[j].Box.Overlaps(box);
                    still = under;
                }
                if (still) joined += size;
            }
            for (int k = i; k <= last; k++)
            {
                var own = current.Batches[k].Box;
                if (still)
                {
                    holds[k] = true;
                    n++;
                    area += own.Area;
                }
                else if (!own.IsEmpty) over.Add(own);
            }
            i = last;
        }
        if (joining != long.MaxValue)
            // From the last on, so that what lies on each is as this frame will hold it.
            for (int i = count - 1; i >= 0; i--)
                if (holds[i] && !inCopy[i] && Small(i))
                {
                    holds[i] = false;
                    n--;
                    area -= current.Batches[i].Box.Area;
                }
        return (n, area);
    }

    // A batch under a 128th of the target waits outside a kept copy while nothing held after it lies
    // on it: joining or leaving the copy costs a frame that waits for what is drawn before copying,
    // where drawing it again each frame costs its few pixels. Something small beside what moves (a
    // sliver of a picture cut around a moving shadow) would otherwise join a few frames after each
    // time it is reached and leave at the next. One its screen marks steady, and a mask's group, join as ever.
    bool Small(int i)
    {
        var e = current.Batches[i];
        if (e.Steady || e.GroupEnd >= 0 || e.Box.Area * SmallShare >= (long)current.Width * current.Height) return false;
        for (int k = i + 1; k < current.Batches.Count; k++)
            if (holds[k] && current.Batches[k].Box.Overlaps(e.Box)) return false;
        return true;
    }

    const int SmallShare = 128;

    // The batches marked in `holds` become the copy's.
    void Hold()
    {
        held.Clear();
        held.Width = current.Width;
        held.Height = current.Height;
        held.Background = current.Background;
        for (int i = 0; i < current.Batches.Count; i++)
        {
            if (!holds[i]) continue;
            var e = current.Batches[i];
            int start = held.VertexCount;
            for (int k = 0; k < e.Signature.Count; k++) held.Add(current.Vertices[e.VertexStart + k]);
            held.Batches.Add(e with { VertexStart = start });
        }
    }

    static void Read(DrawList list, in DrawPass pass, int first, int firstIndex, Color32 background, Run run)
    {
        run.Clear();
        run.Width = pass.Width;
        run.Height = pass.Height;
        run.Background = background;
        int indices = 0;
        // The last batch of the mask's group being read (-1 outside one).
        int group = -1;
        for (int b = first; b < pass.BatchStart + pass.BatchCount; b++)
        {
            var batch = list.Batches[b];
            int start = b == first ? Math.Max(firstIndex, batch.IndexStart) : batch.IndexStart;
            int end = batch.IndexStart + batch.IndexCount;
            if (indices + (end - start) > MaxIndices) return;
            indices += end - start;
            var entry = new Entry { Kind = batch.Kind, Texture = batch.Texture, Indices = end - start, IndexStart = start, Steady = batch.Steady, Box = Touched(list, batch, start, end, pass.Width, pass.Height), GroupEnd = -1 };
            bool alone = batch.Kind == DrawBatchKind.Draw && batch.MaskDepth == 0;
            int groupEnd = alone || b == first ? -1 : Group(list, pass, b);
            if ((alone || groupEnd >= 0 || (group >= 0 && b <= group)) && Plain(batch))
            {
                entry.Plain = true;
                entry.VertexStart = run.VertexCount;
                for (int i = start; i < end; i++) run.Add(list.Vertices[list.Indices[i]]);
                var texture = batch.Texture;
                entry.Signature = new Signature(batch.Kind, batch.MaskDepth, batch.WriteColor, texture, texture.Version, texture.SamplerVersion,
                    batch.Clipped, batch.Clipped ? batch.Clip : default, batch.Soft, batch.Soft != default ? batch.SoftClip : default, end - start);
            }
            if (groupEnd >= 0) group = groupEnd;
            if (group >= 0 && b <= group) entry.GroupEnd = group - first;
            run.Batches.Add(entry);
        }
    }

    // What a batch draws can only change with what the list holds: no material, no render texture.
    static bool Plain(in DrawBatch batch) => batch.Material == null && batch.Texture is { IsDestroyed: false } and not RenderTexture;

    // For the writing of a shape mask outside any other (depth 1), the index of its erasing when the
    // batches between are all plain draws inside it; else -1: such a group draws alike when each of its
    // batches does, and leaves the stencil as it found it.
    static int Group(DrawList list, in DrawPass pass, int write)
    {
        var w = list.Batches[write];
        if (w.Kind != DrawBatchKind.MaskWrite || w.MaskDepth != 1 || !Plain(w)) return -1;
        for (int b = write + 1; b < pass.BatchStart + pass.BatchCount; b++)
        {
            var batch = list.Batches[b];
            if (batch.Kind == DrawBatchKind.MaskErase) return batch.MaskDepth == 1 && Plain(batch) ? b : -1;
            if (batch.Kind != DrawBatchKind.Draw || batch.MaskDepth != 1 || !Plain(batch)) return -1;
        }
        return -1;
    }

    /// <summary>
    /// The pixels the triangles of <paramref name="batch"/> from index <paramref name="start"/> to
    /// <paramref name="end"/> can touch on a <paramref name="width"/> × <paramref name="height"/> target:
    /// every pixel whose centre lies in the box around their corners, inside the clip rectangle as the
    /// scissor rounds it (out to whole pixels).
    /// </summary>
    internal static Box Touched(DrawList list, in DrawBatch batch, int start, int end, int width, int height)
    {
        if (end <= start) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = start; i < end; i++)
        {
            var p = list.Vertices[list.Indices[i]].Position;
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
        }
        // A pixel's centre at c + 0.5 inside [x0, x1] makes column c one of floor(x0) … ceil(x1) − 1, and so on.
        var box = new Box(Floor(x0), Floor(y0), Ceiling(x1), Ceiling(y1));
        if (batch.Clipped)
            box = new Box(Math.Max(box.X0, Floor(batch.Clip.XMin)), Math.Max(box.Y0, Floor(batch.Clip.YMin)),
                Math.Min(box.X1, Ceiling(batch.Clip.XMax)), Math.Min(box.Y1, Ceiling(batch.Clip.YMax)));
        box = new Box(Math.Max(box.X0, 0), Math.Max(box.Y0, 0), Math.Min(box.X1, width), Math.Min(box.Y1, height));
        return box.IsEmpty ? default : box;
    }

    static int Floor(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Floor(v), -1e9f, 1e9f);

    static int Ceiling(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Ceiling(v), -1e9f, 1e9f);
}
