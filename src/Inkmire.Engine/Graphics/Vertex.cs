using System.Numerics;

namespace Inkmire.Engine;

/// <summary>One vertex of a graphic's mesh, in the element's local coordinates.</summary>
public struct Vertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector3 Normal;
    public Vector4 Tangent;

    public Vertex(Vector2 position, Color32 color, Vector2 uv)
    {
        Position = new Vector3(position, 0);
        Color = color;
        Uv0 = uv;
        Uv1 = default;
        Normal = new Vector3(0, 0, -1);
        Tangent = new Vector4(1, 0, 0, -1);
    }
}
