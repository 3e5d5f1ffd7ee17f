using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// One frame's drawing, ready for a backend: vertices already in target pixels (y up), triangle
/// indices, and batches that share a texture, material, clip rectangle and mask depth. Passes draw
/// render textures first and the screen last. Headless tests read it to see what would be drawn.
/// </summary>
public sealed class DrawList
{
    public DrawVertex[] Vertices = new DrawVertex[4096];
    public int VertexCount;
    public int[] Indices = new int[8192];
    public int IndexCount;
    public readonly List<DrawBatch> Batches = new();
    public readonly List<DrawPass> Passes = new();

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Batches.Clear();
        Passes.Clear();
    }

    /// <summary>
    /// The first batch of <paramref name="pass"/> that can show: everything before the last rectangle
    /// over the whole target drawn with an opaque texture at full vertex alpha (no material, soft edge,
    /// narrowing clip or open mask) is painted over by it, so a backend may skip it.
    /// </summary>
    public int FirstVisibleBatch(in DrawPass pass) => FirstVisible(pass).batch;

    /// <summary>
    /// As <see cref="FirstVisibleBatch"/>, with the index in that batch where the covering rectangle
    /// starts: a batch of one texture can hold several rectangles, and those before it are painted
    /// over too (a backdrop pushed in front of the same backdrop).
    /// </summary>
    public (int batch, int index) FirstVisible(in DrawPass pass) => FirstVisible(pass, out _);

    /// <summary>
    /// As <see cref="FirstVisible(in DrawPass)"/>; <paramref name="covered"/> says whether it starts at a
    /// rectangle over the whole target (an opaque picture that paints every pixel), rather than at the
    /// pass's first batch for want of one.
    /// </summary>
    /// <summary>
    /// Where a backend starts drawing <paramref name="pass"/>, and how: the first batch that can show
    /// and the index in it (<see cref="FirstVisible(in DrawPass, out bool)"/>), whether that is a
    /// rectangle over the whole target, and the colour the target is cleared to. When the target is
    /// cleared first and the rectangle is a flat colour, that colour is the clear colour and nothing of
    /// the rectangle needs drawing; otherwise the clear colour is <paramref name="background"/>.
    /// </summary>
    public PassStart StartOf(in DrawPass pass, Color32 background, bool clear)
    {
        var (first, index) = FirstVisible(pass, out bool covered);
        if (!covered) return new PassStart(first, index, PassCover.None, background);
        if (clear && FlatColour(Batches[first], index) is { } flat) return new PassStart(first, index, PassCover.Flat, flat);
        return new PassStart(first, index, PassCover.Opaque, background);
    }

    // The rectangle at `at` in `batch` as one flat colour: the white texture, one colour at all six corners.
    private Color32? FlatColour(in DrawBatch batch, int at)
    {
        if (batch.Texture != Texture.White) return null;
        var colour = Vertices[Indices[at]].Color;
        for (int i = 1; i < 6; i++)
            if (!Vertices[Indices[at + i]].Color.Equals(colour)) return null;
        return colour;
    }

    public (int batch, int index) FirstVisible(in DrawPass pass, out bool covered)
    {
        int first = pass.BatchStart, open = 0;
        covered = false;
        int index = first < Batches.Count ? Batches[first].IndexStart : 0;
        for (int b = pass.BatchStart; b < pass.BatchStart + pass.BatchCount; b++)
        {
            var batch = Batches[b];
            if (open == 0 && CoveringRectangle(batch, pass.Width, pass.Height) is int at)
            {
                first = b;
                index = at;
                covered = true;
            }
            if (batch.Kind == DrawBatchKind.MaskWrite) open++;
            else if (batch.Kind == DrawBatchKind.MaskErase) open--;
        }
        return (first, index);
    }

    /// <summary>Whether <see cref="FirstVisible(in DrawPass)"/> of <paramref name="pass"/> starts at a rectangle over the whole target.</summary>
    public bool StartsCovered(in DrawPass pass)
    {
        FirstVisible(pass, out bool covered);
        return covered;
    }

    // The index in the batch of its last pair of triangles that tiles the whole target, or null.
    int? CoveringRectangle(in DrawBatch batch, int width, int height)
    {
        if (batch.Clipped && (batch.Clip.XMin > 0 || batch.Clip.YMin > 0 || batch.Clip.XMax < width || batch.Clip.YMax < height)) return null;
        return Covering(batch, batch.IndexStart, 0, 0, width, height);
    }

    /// <summary>
    /// The index in <paramref name="batch"/>, from <paramref name="from"/> on, of its last pair of
    /// triangles that paints every pixel of the rectangle from (<paramref name="x0"/>, <paramref name="y0"/>)
    /// to (<paramref name="x1"/>, <paramref name="y1"/>) over whatever lies there: an opaque picture at
    /// full alpha, drawn plainly (no mask, material or soft edge); null for none. Whether the batch's
    /// clip lets it reach all of the rectangle is the caller's to say.
    /// </summary>
    internal int? Covering(in DrawBatch batch, int from, float x0, float y0, float x1, float y1)
    {
        if (batch.Kind != DrawBatchKind.Draw || batch.MaskDepth != 0 || batch.Material != null || batch.Soft != Vector4.Zero || batch.IndexCount < 6) return null;
        if (batch.Texture is not { IsDestroyed: false } texture) return null;
        for (int at = batch.IndexStart + batch.IndexCount - 6; at >= from; at -= 3)
            if (Paints(at, x0, y0, x1, y1))
                // Last, as it may read every pixel of a texture that changed (once a version).
                return texture.Opaque ? at : null;
        return null;
    }

    // Whether the two triangles from index `at` on tile one rectangle over the given one at full alpha.
    bool Paints(int at, float x0, float y0, float x1, float y1)
    {
        for (int i = 0; i < 6; i++)
            if (Vertices[Indices[at + i]].Color.a != 255) return false;
        return Tiles(at, x0, y0, x1, y1);
    }

    /// <summary>Whether the two triangles from index <paramref name="at"/> on tile one rectangle over the whole target, whatever their colours.</summary>
    internal bool TilesTarget(int at, int width, int height) => Tiles(at, 0, 0, width, height);

    /// <summary>
    /// Whether the two triangles from index <paramref name="at"/> on tile one rectangle reaching from
    /// (<paramref name="x0min"/>, <paramref name="y0min"/>) to (<paramref name="x1min"/>, <paramref name="y1min"/>)
    /// or beyond, whatever their colours: they then cover every pixel whose centre lies there.
    /// </summary>
    internal bool Tiles(int at, float x0min, float y0min, float x1min, float y1min)
    {
        // The two triangles must tile one axis-aligned rectangle: each a half of it on
        // three of its corners, the corners they leave out opposite each other.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 6; i++)
        {
            var v = Vertices[Indices[at + i]];
            x0 = MathF.Min(x0, v.Position.X);
            y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X);
            y1 = MathF.Max(y1, v.Position.Y);
        }
        if (x0 > x0min || y0 > y0min || x1 < x1min || y1 < y1min) return false;
        float half = (x1 - x0) * (y1 - y0) / 2;
        Span<Vector2> left = stackalloc Vector2[2];
        for (int t = 0; t < 2; t++)
        {
            var a = Vertices[Indices[at + 3 * t]].Position;
            var b = Vertices[Indices[at + 3 * t + 1]].Position;
            var c = Vertices[Indices[at + 3 * t + 2]].Position;
            int lowX = 0, lowY = 0;
            foreach (var p in (ReadOnlySpan<Vector2>)[a, b, c])
            {
                if ((p.X != x0 && p.X != x1) || (p.Y != y0 && p.Y != y1)) return false;
                if (p.X == x0) lowX++;
                if (p.Y == y0) lowY++;
            }
            float area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            if (MathF.Abs(area - half) > half * 1e-4f) return false;
            // Three distinct corners use one x once and the other twice; the corner left out takes the ones used once.
            left[t] = new Vector2(lowX == 1 ? x0 : x1, lowY == 1 ? y0 : y1);
        }
        return left[0].X != left[1].X && left[0].Y != left[1].Y;
    }

    /// <summary>
    /// Grows the arrays, where they are short, to hold <paramref name="vertices"/> vertices,
    /// <paramref name="indices"/> indices and <paramref name="batches"/> batches more than they hold now,
    /// doubled as a frame adding them a few at a time would grow them: that frame then builds without
    /// growing them.
    /// </summary>
    public void Reserve(int vertices, int indices, int batches = 0)
    {
        Vertices = Grown(Vertices, VertexCount + vertices);
        Indices = Grown(Indices, IndexCount + indices);
        Grow(Batches, Batches.Count + batches);
    }

    // The list's room doubled until it holds `count`, as adding one at a time grows it.
    internal static void Grow<T>(List<T> list, int count)
    {
        if (count <= list.Capacity) return;
        int capacity = Math.Max(list.Capacity, 4);
        while (capacity < count) capacity *= 2;
        if (capacity != list.Capacity) list.Capacity = capacity;
    }

    // The array doubled until it holds `count` (itself when it does).
    internal static T[] Grown<T>(T[] array, int count)
    {
        int length = Math.Max(array.Length, 1);
        while (length < count) length *= 2;
        if (length != array.Length) Array.Resize(ref array, length);
        return array;
    }

    internal int ReserveVertices(int n)
    {
        if (VertexCount + n > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, VertexCount + n));
        int start = VertexCount;
        VertexCount += n;
        return start;
    }

    internal int ReserveIndices(int n)
    {
        if (IndexCount + n > Indices.Length) Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + n));
        int start = IndexCount;
        IndexCount += n;
        return start;
    }
}

/// <summary>A vertex as the backend draws it.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>What a batch does with its triangles.</summary>
public enum DrawBatchKind
{
    /// <summary>Draw where the mask depth equals <see cref="DrawBatch.MaskDepth"/> (everywhere at depth 0).</summary>
    Draw,
    /// <summary>Raise the mask depth from MaskDepth − 1 to MaskDepth where the texture is not transparent; draw colour too when <see cref="DrawBatch.WriteColor"/>.</summary>
    MaskWrite,
    /// <summary>Lower the mask depth from MaskDepth back to MaskDepth − 1 where the shape was written.</summary>
    MaskErase,
}

/// <summary>A run of triangles drawn with one state.</summary>
public struct DrawBatch
{
    public DrawBatchKind Kind;
    public Texture Texture;
    public Material? Material;
    public bool Clipped;
    /// <summary>The scissor rectangle in target pixels (y up) when <see cref="Clipped"/>.</summary>
    public Rect Clip;
    public int MaskDepth;
    /// <summary>The soft edges (left, bottom, right, top, in target pixels) inside <see cref="SoftClip"/>; zero for none.</summary>
    public Vector4 Soft;
    /// <summary>The rectangle whose sides the soft edges fade towards, in target pixels (y up).</summary>
    public Rect SoftClip;
    public bool WriteColor;
    /// <summary>
    /// Its texture is opaque in every texel its triangles read inside <see cref="Clip"/> (a graphic's
    /// <see cref="Graphic.Solid"/> part): at full alpha a backend may write it without blending, as it
    /// does a wholly opaque texture.
    /// </summary>
    public bool SolidInClip;
    /// <summary>Every graphic of the batch lies under an <see cref="Element.Steady"/> element.</summary>
    public bool Steady;
    public int IndexStart;
    public int IndexCount;
}

/// <summary>A range of batches drawn into one target: a render texture, or the screen when null.</summary>
public struct DrawPass
{
    public RenderTexture? Target;
    public Color ClearColor;
    public int Width;
    public int Height;
    /// <summary>Draws over what the target already holds instead of clearing it first.</summary>
    public bool KeepContents;
    public int BatchStart;
    public int BatchCount;
}

/// <summary>How a pass's first visible batch covers its target (see <see cref="DrawList.StartOf"/>).</summary>
public enum PassCover
{
    /// <summary>Nothing covers the whole target: the pass is drawn from its first batch.</summary>
    None,
    /// <summary>An opaque picture over the whole target: written without blending.</summary>
    Opaque,
    /// <summary>A flat colour over the whole target: the clear colour, not drawn.</summary>
    Flat,
}

/// <summary>Where a pass's drawing starts: its first visible batch and index, how that covers the target, and the clear colour.</summary>
public readonly record struct PassStart(int Batch, int Index, PassCover Cover, Color32 Background);
