using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Thousands of glowing motes as one graphic and one draw: the scene sets every mote each frame and
/// asks once for a new mesh; a mote with no alpha costs nothing. Neither setting nor rebuilding allocates.
/// </summary>
public sealed class PushBackMoteField : Graphic
{
    public Texture? texture;
    public Vector2[] centers = [];
    public float[] radii = [];
    public Color32[] colors = [];

    public override Texture MainTexture => texture ?? Texture.White;

    /// <summary>
    /// Takes the mote picture and room for <paramref name="count"/> motes, all clear, their mesh's
    /// included (the motes show a few at a time as their alpha rises from nothing, and the mesh would
    /// grow over those frames); the field ignores the pointer.
    /// </summary>
    public void Prepare(Texture? glow, int count)
    {
        texture = glow;
        RaycastTarget = false;
        centers = new Vector2[count];
        radii = new float[count];
        colors = new Color32[count];
        ReserveMesh(4 * count, 6 * count);
        SetVerticesDirty();
    }

    /// <summary>Mote <paramref name="i"/>: its centre in the field (x right, y down from the top-left corner), radius in pixels, colour.</summary>
    public void Set(int i, Vector2 center, float radius, Color color)
    {
        centers[i] = center;
        radii[i] = radius;
        colors[i] = color.To32();
    }

    /// <summary>Clears every mote.</summary>
    public void Hide()
    {
        Array.Clear(colors);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexList mesh)
    {
        var r = Element.Rect;
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            if (c.a == 0) continue;
            float cx = r.XMin + centers[i].X, cy = r.YMin + r.Height - centers[i].Y, d = radii[i];
            int start = mesh.Count;
            mesh.AddVertex(new Vector2(cx - d, cy - d), c, new Vector2(0, 0));
            mesh.AddVertex(new Vector2(cx - d, cy + d), c, new Vector2(0, 1));
            mesh.AddVertex(new Vector2(cx + d, cy + d), c, new Vector2(1, 1));
            mesh.AddVertex(new Vector2(cx + d, cy - d), c, new Vector2(1, 0));
            mesh.AddTriangle(start, start + 1, start + 2);
            mesh.AddTriangle(start + 2, start + 3, start);
        }
    }
}
