using System.Runtime.InteropServices;

namespace Inkmire.Engine;

/// <summary>
/// Follows, frame by frame, the part of a cleared pass that has not changed: the run of batches from
/// its first visible one that draw exactly as they did the frame before (the same textures at the
/// same version and sampling, the same triangles, clip and soft edges, over the same clear colour).
/// Only plain draws count: a material (whose uniforms may follow the clock), a mask, or a render
/// texture (whose picture changes under the same triangles) ends the run. A backend that keeps a copy
/// of its target as such a run leaves it can start the next frames from that copy instead of drawing
/// the run again, for as long as the run stays the same: a software rasteriser spends its time on the
/// pixels it fills, and a screen's backdrop and the still layers over it are most of them.
/// </summary>
public sealed class StillPrefix
{
    /// <summary>What the backend does with the run this frame.</summary>
    public enum Step
    {
        /// <summary>Draw every batch as usual.</summary>
        Draw,
        /// <summary>Draw the first batches as usual, then copy the target: the copy now holds them.</summary>
        Keep,
        /// <summary>Start from the copy, which holds the first batches, and draw only the rest.</summary>
        Reuse,
    }

    // Beyond this many indices a run is not followed further: comparing it would cost more than it saves.
    const int MaxIndices = 1 << 17;

    readonly record struct Signature(Texture Texture, int Version, int Sampler, bool Clipped, Rect Clip, System.Numerics.Vector4 Soft, Rect SoftClip, int Count);

    sealed class Run
    {
        public readonly List<Signature> Batches = [];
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

        // How many leading batches of `a` and `b` are the same, over the same target and clear colour.
        public static int Same(Run a, Run b)
        {
            if (a.Width != b.Width || a.Height != b.Height || a.Background != b.Background) return 0;
            int n = Math.Min(a.Batches.Count, b.Batches.Count), at = 0;
            for (int i = 0; i < n; i++)
            {
                var s = a.Batches[i];
                if (s != b.Batches[i]) return i;
                var x = MemoryMarshal.AsBytes(a.Vertices.AsSpan(at, s.Count));
                var y = MemoryMarshal.AsBytes(b.Vertices.AsSpan(at, s.Count));
                if (!x.SequenceEqual(y)) return i;
                at += s.Count;
            }
            return n;
        }

        public void CopyFrom(Run from, int batches)
        {
            Clear();
            Width = from.Width;
            Height = from.Height;
            Background = from.Background;
            int count = 0;
            for (int i = 0; i < batches; i++)
            {
                Batches.Add(from.Batches[i]);
                count += from.Batches[i].Count;
            }
            if (Vertices.Length < count) Vertices = new DrawVertex[Math.Max(count, Vertices.Length * 2)];
            Array.Copy(from.Vertices, Vertices, count);
            VertexCount = count;
        }
    }

    // A run is kept once it has drawn alike this many frames running: what changes every frame or
    // two (a flicker, a blink) would otherwise be copied nearly as often as it is drawn.
    const int SteadyFrames = 4, MostSteadyFrames = 64;

    Run current = new(), previous = new();
    int[] frames = new int[64];
    // The still frames a run needs before it is kept, and the frames the present copy has served.
    int steady = SteadyFrames, served;
    readonly Run held = new();

    /// <summary>How many batches the copy holds (0 when there is none).</summary>
    public int Held => held.Batches.Count;

    /// <summary>
    /// This frame's step for the pass <paramref name="pass"/> of <paramref name="list"/>, cleared to
    /// <paramref name="background"/> and drawn from batch <paramref name="first"/> (from its index
    /// <paramref name="firstIndex"/>), and with it how many of the first batches the copy holds or is to
    /// hold. A run is kept once it has drawn alike four frames running (more after copies that served
    /// only a few frames) and holds more than its first batch (a copy of one picture saves nothing); a
    /// kept copy serves while its batches stay the same, and is kept anew, longer, when more of the
    /// frame has become as still.
    /// </summary>
    public (Step step, int batches) Next(DrawList list, in DrawPass pass, int first, int firstIndex, Color32 background)
    {
        (current, previous) = (previous, current);
        Read(list, pass, first, firstIndex, background, current);
        // A new size of target is a new screen: its copy is not a failed one.
        if (held.Batches.Count > 0 && (held.Width != pass.Width || held.Height != pass.Height))
        {
            held.Clear();
            steady = SteadyFrames;
            served = 0;
        }
        int same = Run.Same(current, previous), count = current.Batches.Count;
        if (frames.Length < count) Array.Resize(ref frames, Math.Max(count, frames.Length * 2));
        // frames[i]: for how many frames running the first i + 1 batches have drawn alike (never more than for i).
        int still = 0;
        for (int i = 0; i < count; i++)
        {
            frames[i] = i < same ? Math.Min(frames[i] + 1, i > 0 ? frames[i - 1] : int.MaxValue) : 1;
            if (frames[i] >= steady) still = i + 1;
        }
        int holding = held.Batches.Count;
        bool reusable = holding > 0 && Run.Same(current, held) == holding;
        if (still >= 2 && still > (reusable ? holding : 0))
        {
            Replaced();
            held.CopyFrom(current, still);
            return (Step.Keep, still);
        }
        if (reusable)
        {
            served++;
            return (Step.Reuse, holding);
        }
        if (holding > 0) Replaced();
        held.Clear();
        return (Step.Draw, 0);
    }

    // A copy that served only a few frames before it was lost or replaced cost more than it saved: the
    // next is kept only after twice as many still frames (up to a second's worth); one that served
    // long brings the wait back to the first.
    void Replaced()
    {
        if (held.Batches.Count > 0) steady = served < 2 * SteadyFrames ? Math.Min(2 * steady, MostSteadyFrames) : SteadyFrames;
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
            if (batch.Kind != DrawBatchKind.Draw || batch.MaskDepth != 0 || batch.Material != null) return;
            if (batch.Texture is null or RenderTexture || batch.Texture.IsDestroyed) return;
            int start = b == first ? Math.Max(firstIndex, batch.IndexStart) : batch.IndexStart;
            int end = batch.IndexStart + batch.IndexCount;
            if (indices + (end - start) > MaxIndices) return;
            indices += end - start;
            for (int i = start; i < end; i++) run.Add(list.Vertices[list.Indices[i]]);
            run.Batches.Add(new Signature(batch.Texture, batch.Texture.Version, batch.Texture.SamplerVersion,
                batch.Clipped, batch.Clipped ? batch.Clip : default, batch.Soft, batch.Soft != default ? batch.SoftClip : default, end - start));
        }
    }
}
