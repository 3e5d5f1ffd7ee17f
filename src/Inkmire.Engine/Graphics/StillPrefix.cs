using System.Runtime.InteropServices;

namespace Inkmire.Engine;

/// <summary>
/// Follows, frame by frame, the part of a cleared pass that has not changed: the batches from its first
/// visible one that draw exactly as they did the frame before (the same textures at the same version
/// and sampling, the same triangles, clip and soft edges, over the same clear colour), less those that
/// something changing drawn before them touches. Only plain draws count: a material (whose uniforms may
/// follow the clock), a mask, or a render texture (whose picture changes under the same triangles) is
/// never held, and what it touches after it is not either. The held batches can be drawn first and the
/// others after them: two batches that share no pixel come out the same in either order, so the frame
/// is the copy of the held ones with the rest drawn over it. A backend that keeps a copy of its target
/// with the held batches drawn can start the next frames from that copy instead of drawing them again,
/// for as long as they stay the same and clear of what changes: a software rasteriser spends its time
/// on the pixels it fills, and a screen's backdrop and the still layers beside what moves are most of
/// them.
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
    }

    // Beyond this many indices a pass is not followed further: comparing it would cost more than it saves.
    const int MaxIndices = 1 << 17;

    readonly record struct Signature(Texture Texture, int Version, int Sampler, bool Clipped, Rect Clip, System.Numerics.Vector4 Soft, Rect SoftClip, int Count);

    /// <summary>The target pixels a batch can touch: columns X0 … X1 − 1 and rows Y0 … Y1 − 1; none when empty.</summary>
    internal readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public bool Overlaps(in Box o) => !IsEmpty && !o.IsEmpty && o.X0 < X1 && X0 < o.X1 && o.Y0 < Y1 && Y0 < o.Y1;
    }

    // One batch as read: whether it could be held (a plain draw), its signature and vertices if so, and the pixels it touches.
    struct Entry
    {
        public bool Plain;
        public Signature Signature;
        public int VertexStart;
        public Box Box;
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

        public void Add(DrawVertex v)
        {
            if (VertexCount == Vertices.Length) Array.Resize(ref Vertices, Vertices.Length * 2);
            Vertices[VertexCount++] = v;
        }

        public bool SameTarget(Run o) => Width == o.Width && Height == o.Height && Background == o.Background;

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

    // A run is kept once it has drawn alike this many frames running: what changes every frame or
    // two (a flicker, a blink) would otherwise be copied nearly as often as it is drawn.
    const int SteadyFrames = 4, MostSteadyFrames = 64;

    Run current = new(), previous = new();
    int[] frames = new int[64];
    // The still frames a batch needs before it is kept, and the frames the present copy has served.
    int steady = SteadyFrames, served;

    // The copy: the held batches' indices in the pass (from its first visible batch) as they were
    // kept, with their signatures and vertices in `held` (its entries in the same order).
    readonly Run held = new();
    readonly List<int> heldAt = [];
    // This frame: which batches (from the first visible one) are held, and the boxes of those drawn over the copy.
    bool[] holds = new bool[64];
    readonly List<int> candidates = [];
    readonly List<Box> over = [];
    int firstBatch;

    /// <summary>How many batches the copy holds (0 when there is none).</summary>
    public int Held => heldAt.Count;

    /// <summary>
    /// Whether the copy holds batch <paramref name="batch"/> (an index into the list's batches) in this
    /// frame's step: drawn before the copy is taken (<see cref="Step.Keep"/>) or not drawn at all
    /// (<see cref="Step.Reuse"/>). Never after <see cref="Step.Draw"/>.
    /// </summary>
    public bool Holds(int batch)
    {
        int i = batch - firstBatch;
        return i >= 0 && i < holds.Length && holds[i];
    }

    /// <summary>
    /// This frame's step for the pass <paramref name="pass"/> of <paramref name="list"/>, cleared to
    /// <paramref name="background"/> and drawn from batch <paramref name="first"/> (from its index
    /// <paramref name="firstIndex"/>), and with it how many batches the copy holds or is to hold (which,
    /// <see cref="Holds"/> tells). A batch is held once it has drawn alike four frames running (more after
    /// copies that served only a few frames) and nothing drawn before it that is not held touches its
    /// pixels; a copy holds more than one batch (a copy of one picture saves nothing). A kept copy serves
    /// while its batches stay the same and clear of the others, and is kept anew, with more, when more
    /// of the frame has become as still.
    /// </summary>
    public (Step step, int batches) Next(DrawList list, in DrawPass pass, int first, int firstIndex, Color32 background)
    {
        (current, previous) = (previous, current);
        Read(list, pass, first, firstIndex, background, current);
        firstBatch = first;
        int count = current.Batches.Count;
        if (holds.Length < count) holds = new bool[Math.Max(count, holds.Length * 2)];
        Array.Clear(holds);
        // A new size of target is a new screen: its copy is not a failed one.
        if (heldAt.Count > 0 && (held.Width != pass.Width || held.Height != pass.Height))
        {
            ClearHeld();
            steady = SteadyFrames;
            served = 0;
        }
        if (frames.Length < count) Array.Resize(ref frames, Math.Max(count, frames.Length * 2));
        // frames[i]: for how many frames running batch i has drawn alike.
        bool sameTarget = current.SameTarget(previous);
        candidates.Clear();
        for (int i = 0; i < count; i++)
        {
            frames[i] = sameTarget && Run.Same(current, i, previous, i) ? Math.Min(frames[i] + 1, int.MaxValue - 1) : current.Batches[i].Plain ? 1 : 0;
            if (frames[i] >= steady) candidates.Add(i);
        }

        bool reusable = Reusable();
        int holding = heldAt.Count;
        int still = Choose();
        if (still >= 2 && (!reusable || still > holding))
        {
            Replaced();
            Hold();
            return (Step.Keep, still);
        }
        Array.Clear(holds);
        if (reusable)
        {
            foreach (int i in heldAt) holds[i] = true;
            served++;
            return (Step.Reuse, holding);
        }
        if (holding > 0) Replaced();
        ClearHeld();
        return (Step.Draw, 0);
    }

    // The copy serves this frame: every held batch is here as it was kept, and nothing not held drawn before it touches it.
    bool Reusable()
    {
        if (heldAt.Count == 0 || !current.SameTarget(held)) return false;
        over.Clear();
        int next = 0;
        for (int i = 0; i < current.Batches.Count && next < heldAt.Count; i++)
        {
            var box = current.Batches[i].Box;
            if (heldAt[next] == i)
            {
                if (!Run.Same(current, i, held, next)) return false;
                foreach (var o in over)
                    if (o.Overlaps(box)) return false;
                next++;
            }
            else if (!box.IsEmpty) over.Add(box);
        }
        return next == heldAt.Count;
    }

    // Marks in `holds` the still batches that nothing changing before them touches; returns how many.
    int Choose()
    {
        over.Clear();
        int n = 0, c = 0;
        for (int i = 0; i < current.Batches.Count; i++)
        {
            var box = current.Batches[i].Box;
            bool still = c < candidates.Count && candidates[c] == i;
            if (still) c++;
            if (still)
                foreach (var o in over)
                    if (o.Overlaps(box))
                    {
                        still = false;
                        break;
                    }
            if (still)
            {
                holds[i] = true;
                n++;
            }
            else if (!box.IsEmpty) over.Add(box);
        }
        return n;
    }

    // The batches marked in `holds` become the copy's.
    void Hold()
    {
        ClearHeld();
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
            heldAt.Add(i);
        }
    }

    void ClearHeld()
    {
        held.Clear();
        heldAt.Clear();
    }

    // A copy that served only a few frames before it was lost or replaced cost more than it saved: the
    // next is kept only after twice as many still frames (up to a second's worth); one that served
    // long brings the wait back to the first.
    void Replaced()
    {
        if (heldAt.Count > 0) steady = served < 2 * SteadyFrames ? Math.Min(2 * steady, MostSteadyFrames) : SteadyFrames;
        served = 0;
    }

    static void Read(DrawList list, in DrawPass pass, int first, int firstIndex, Color32 background, Run run)
    {
        run.Clear();
        run.Width = pass.Width;
        run.Height = pass.Height;
        run.Background = background;
        int indices = 0;
        for (int b = first; b < pass.BatchStart + pass.BatchCount; b++)
        {
            var batch = list.Batches[b];
            int start = b == first ? Math.Max(firstIndex, batch.IndexStart) : batch.IndexStart;
            int end = batch.IndexStart + batch.IndexCount;
            if (indices + (end - start) > MaxIndices) return;
            indices += end - start;
            var entry = new Entry { Box = Touched(list, batch, start, end, pass.Width, pass.Height) };
            if (batch.Kind == DrawBatchKind.Draw && batch.MaskDepth == 0 && batch.Material == null
                && batch.Texture is { IsDestroyed: false } texture and not RenderTexture)
            {
                entry.Plain = true;
                entry.VertexStart = run.VertexCount;
                for (int i = start; i < end; i++) run.Add(list.Vertices[list.Indices[i]]);
                entry.Signature = new Signature(texture, texture.Version, texture.SamplerVersion,
                    batch.Clipped, batch.Clipped ? batch.Clip : default, batch.Soft, batch.Soft != default ? batch.SoftClip : default, end - start);
            }
            run.Batches.Add(entry);
        }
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
