using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The middle of the true form's wall shadow, drawn in the wall's stead (as its child, right after it)
/// with a shader that reads nothing of her picture: whole pixels of the target, given in its own
/// coordinates, where every sample the wall's shader takes reads the picture opaque, so that the
/// wall's own drawing shows there its colour at its opacity with its flicker, as this one does. The
/// wall leaves the same pixels out (<see cref="Graphic.BareOnTarget"/>): every pixel is drawn once.
/// </summary>
public sealed class WallCore : Graphic
{
    readonly List<(Vector2 min, Vector2 max)> parts = [];

    /// <summary>The rectangles drawn, in the element's coordinates, for tests.</summary>
    public IReadOnlyList<(Vector2 min, Vector2 max)> Parts => parts;

    /// <summary>Draws <paramref name="pixels"/>, rectangles of whole target pixels, mapped to the element by <paramref name="toLocal"/>.</summary>
    public void Set(IReadOnlyList<Rect> pixels, Matrix3x2 toLocal)
    {
        bool same = pixels.Count == parts.Count;
        for (int i = 0; i < pixels.Count && same; i++)
            same = parts[i] == Local(pixels[i], toLocal);
        if (same) return;
        parts.Clear();
        foreach (var p in pixels) parts.Add(Local(p, toLocal));
        SetVerticesDirty();
    }

    static (Vector2 min, Vector2 max) Local(Rect p, Matrix3x2 toLocal)
    {
        var a = Vector2.Transform(p.Min, toLocal);
        var b = Vector2.Transform(p.Max, toLocal);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    protected override void OnPopulateMesh(VertexList mesh)
    {
        foreach (var (min, max) in parts) mesh.AddQuad(min, max, VertexColor, Vector2.Zero, Vector2.One);
    }
}
