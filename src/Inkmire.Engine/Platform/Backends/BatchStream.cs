using System.Runtime.InteropServices;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Inkmire.Engine;

/// <summary>
/// Sends a draw list's batches to GL from a vertex buffer of the window's own, a handful of calls a
/// batch, where raylib's batcher takes three calls a vertex. Each batch is drawn as raylib's batcher
/// draws it: its vertices as they are (position, texture coordinate, colour), a pair of triangles
/// (a, b, c), (c, d, a) as the quad a b c d (the triangles (a, b, c), (a, c, d)) and any other
/// triangle alone, with the program's projection, diffuse colour and texture unit set as raylib's
/// batcher sets them. GL is left as raylib leaves it after drawing its batch: no vertex array,
/// buffer, program or texture bound.
/// </summary>
internal sealed unsafe class BatchStream : IDisposable
{
    // The attribute locations raylib binds every program it compiles to (and its batcher feeds).
    private const uint PositionAt = 0, TexCoordAt = 1, ColourAt = 3;
    private static readonly int Stride = sizeof(DrawVertex);

    private uint array, vertexBuffer, indexBuffer;
    // What each buffer holds room for, and where the next batch goes in it: a batch is written after
    // the last one (the rasteriser may still read what is before it) until the buffer is full, when
    // the buffer is given fresh storage and filling starts over.
    private int vertexRoom, indexRoom, vertexAt, indexAt;
    private uint[] indices = new uint[6 * 1024];

    /// <summary>The batches sent and the vertices they held since the window opened, for benches.</summary>
    public long Batches { get; private set; }

    public long Vertices { get; private set; }

    public BatchStream()
    {
        uint id;
        Gl.GenVertexArrays(1, &id);
        array = id;
        Gl.GenBuffers(1, &id);
        vertexBuffer = id;
        Gl.GenBuffers(1, &id);
        indexBuffer = id;
        Gl.BindVertexArray(array);
        Gl.BindBuffer(Gl.ArrayBuffer, vertexBuffer);
        vertexRoom = 1 << 16;
        Gl.BufferData(Gl.ArrayBuffer, (nint)vertexRoom * Stride, null, Gl.StreamDraw);
        Gl.VertexAttribPointer(PositionAt, 2, Gl.Float, 0, Stride, Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.Position)));
        Gl.EnableVertexAttribArray(PositionAt);
        Gl.VertexAttribPointer(TexCoordAt, 2, Gl.Float, 0, Stride, Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.Uv)));
        Gl.EnableVertexAttribArray(TexCoordAt);
        Gl.VertexAttribPointer(ColourAt, 4, Gl.UnsignedByte, 1, Stride, Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.Color)));
        Gl.EnableVertexAttribArray(ColourAt);
        Gl.BindBuffer(Gl.ElementArrayBuffer, indexBuffer);
        indexRoom = 6 << 16;
        Gl.BufferData(Gl.ElementArrayBuffer, (nint)indexRoom * sizeof(uint), null, Gl.StreamDraw);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
    }

    /// <summary>
    /// Whether <paramref name="program"/> reads its vertices where this buffer gives them, and the
    /// projection is one this stream sends as raylib's batcher would (no transform on the model view).
    /// Otherwise a batch goes through raylib's batcher.
    /// </summary>
    public static bool Serves(in RlShader program)
    {
        if (program.Locs == null) return false;
        int* locs = program.Locs;
        return locs[(int)ShaderLocationIndex.VertexPosition] == PositionAt
            && locs[(int)ShaderLocationIndex.VertexTexcoord01] == TexCoordAt
            && locs[(int)ShaderLocationIndex.VertexColor] == ColourAt
            && Rlgl.GetMatrixModelview().IsIdentity;
    }

    /// <summary>
    /// Draws the triangles of <paramref name="list"/> from index <paramref name="start"/>, <paramref name="count"/>
    /// indices, with <paramref name="texture"/> through <paramref name="program"/>, in one draw call.
    /// What raylib's batch holds must be drawn before (the caller draws it).
    /// </summary>
    public void Draw(DrawList list, int start, int count, uint texture, in RlShader program)
    {
        if (indices.Length < count) indices = new uint[Math.Max(count, indices.Length * 2)];
        int n = Triangles(list.Indices, start, count, indices, out int lo, out int hi);
        if (n == 0) return;
        int vertices = hi - lo + 1;

        Gl.BindVertexArray(array);
        Gl.BindBuffer(Gl.ArrayBuffer, vertexBuffer);
        if (vertexAt + vertices > vertexRoom)
        {
            vertexRoom = Math.Max(vertexRoom, vertices);
            Gl.BufferData(Gl.ArrayBuffer, (nint)vertexRoom * Stride, null, Gl.StreamDraw);
            vertexAt = 0;
        }
        if (indexAt + n > indexRoom)
        {
            indexRoom = Math.Max(indexRoom, n);
            Gl.BufferData(Gl.ElementArrayBuffer, (nint)indexRoom * sizeof(uint), null, Gl.StreamDraw);
            indexAt = 0;
        }
        uint shift = (uint)(vertexAt - lo);
        for (int k = 0; k < n; k++) indices[k] += shift;
        fixed (DrawVertex* v = &list.Vertices[lo])
            Gl.BufferSubData(Gl.ArrayBuffer, (nint)vertexAt * Stride, (nint)vertices * Stride, v);
        fixed (uint* p = indices)
            Gl.BufferSubData(Gl.ElementArrayBuffer, (nint)indexAt * sizeof(uint), (nint)n * sizeof(uint), p);

        // The program's state as raylib's batcher sets it before its draws.
        int* locs = program.Locs;
        Gl.UseProgram(program.Id);
        // The model view is the identity (see Serves): the projection is the model view projection.
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Rlgl.GetMatrixProjection());
        Gl.Uniform4(locs[(int)ShaderLocationIndex.ColorDiffuse], 1, 1, 1, 1);
        Gl.Uniform1(locs[(int)ShaderLocationIndex.MapAlbedo], 0);
        Gl.ActiveTexture(Gl.Texture0);
        Gl.BindTexture(Gl.Texture2D, texture);
        Gl.DrawElements(Gl.Triangles, n, Gl.UnsignedInt, (nint)indexAt * sizeof(uint));
        Gl.BindTexture(Gl.Texture2D, 0);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
        Gl.UseProgram(0);

        vertexAt += vertices;
        indexAt += n;
        Batches++;
        Vertices += vertices;
    }

    /// <summary>
    /// The triangles of <paramref name="count"/> indices from <paramref name="start"/> in the order raylib's
    /// batcher draws them, written to <paramref name="into"/> (room for <paramref name="count"/> at least):
    /// a pair (a, b, c), (c, d, a) as (a, b, c), (a, c, d), any other triangle as it is (the batcher's
    /// quad with its last corner doubled adds one with no area); indices left over after the last whole
    /// triangle are dropped, as the batcher drops them. Gives how many were written, and the lowest and
    /// highest vertex they reach (<paramref name="hi"/> −1 for none).
    /// </summary>
    internal static int Triangles(int[] idx, int start, int count, uint[] into, out int lo, out int hi)
    {
        int end = start + count, n = 0;
        lo = int.MaxValue;
        hi = -1;
        for (int i = start; i + 2 < end; )
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if (i + 5 < end && idx[i + 3] == c && idx[i + 5] == a)
            {
                int d = idx[i + 4];
                into[n] = (uint)a;
                into[n + 1] = (uint)b;
                into[n + 2] = (uint)c;
                into[n + 3] = (uint)a;
                into[n + 4] = (uint)c;
                into[n + 5] = (uint)d;
                n += 6;
                lo = Math.Min(lo, Math.Min(Math.Min(a, b), Math.Min(c, d)));
                hi = Math.Max(hi, Math.Max(Math.Max(a, b), Math.Max(c, d)));
                i += 6;
            }
            else
            {
                into[n] = (uint)a;
                into[n + 1] = (uint)b;
                into[n + 2] = (uint)c;
                n += 3;
                lo = Math.Min(lo, Math.Min(a, Math.Min(b, c)));
                hi = Math.Max(hi, Math.Max(a, Math.Max(b, c)));
                i += 3;
            }
        }
        return n;
    }

    public void Dispose()
    {
        uint id = array;
        if (id != 0) Gl.DeleteVertexArrays(1, &id);
        id = vertexBuffer;
        if (id != 0) Gl.DeleteBuffers(1, &id);
        id = indexBuffer;
        if (id != 0) Gl.DeleteBuffers(1, &id);
        array = vertexBuffer = indexBuffer = 0;
    }
}
