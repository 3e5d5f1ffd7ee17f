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
