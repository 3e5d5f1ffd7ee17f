using System.Numerics;
using System.Runtime.InteropServices;

namespace Inkmire.Engine;

/// <summary>
/// A graphic's mesh as it is being built: vertices and triangles (three indices each). A simple
/// rectangle is four vertices in the order bottom-left, top-left, top-right, bottom-right with the
/// triangles (0, 1, 2) and (2, 3, 0). Mesh effects receive this list and may change or rebuild it.
/// </summary>
public sealed class VertexList
{
    private readonly List<Vertex> vertices = new();
    private readonly List<int> indices = new();

    public int Count => vertices.Count;
    public int IndexCount => indices.Count;
    public ReadOnlySpan<Vertex> Vertices => CollectionsMarshal.AsSpan(vertices);
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(indices);

    /// <summary>Grows the lists, where they are short, to hold this many more vertices and indices than they hold now.</summary>
    public void Reserve(int moreVertices, int moreIndices)
    {
        vertices.EnsureCapacity(vertices.Count + moreVertices);
        indices.EnsureCapacity(indices.Count + moreIndices);
    }

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public Vertex GetVertex(int i) => vertices[i];
    public void SetVertex(int i, Vertex v) => vertices[i] = v;

    /// <summary>Direct access to a vertex for changing it in place.</summary>
    public ref Vertex this[int i] => ref CollectionsMarshal.AsSpan(vertices)[i];

    public void AddVertex(Vertex v) => vertices.Add(v);

    public void AddVertex(Vector2 position, Color32 color, Vector2 uv) => vertices.Add(new Vertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds triangles, three indices each, as given.</summary>
    public void AddTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles come as three indices each.", nameof(triangles));
        indices.AddRange(triangles);
    }

    /// <summary>Adds a rectangle (bottom-left, top-left, top-right, bottom-right) with uv rectangle (xMin, yMin, xMax, yMax).</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = vertices.Count;
        AddVertex(new Vector2(min.X, min.Y), color, new Vector2(uvMin.X, uvMin.Y));
        AddVertex(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        AddVertex(new Vector2(max.X, max.Y), color, new Vector2(uvMax.X, uvMax.Y));
        AddVertex(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Writes the mesh as a stream of triangles (three vertices each, repeated where shared).</summary>
    public void GetTriangleStream(List<Vertex> stream)
    {
        stream.Clear();
        foreach (var i in indices) stream.Add(vertices[i]);
    }

    /// <summary>Replaces the mesh with a triangle stream (every three vertices one triangle).</summary>
    public void SetTriangleStream(List<Vertex> stream)
    {
        Clear();
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            vertices.Add(stream[i]);
            vertices.Add(stream[i + 1]);
            vertices.Add(stream[i + 2]);
            AddTriangle(i, i + 1, i + 2);
        }
    }
}
