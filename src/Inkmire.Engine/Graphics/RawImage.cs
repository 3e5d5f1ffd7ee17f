namespace Inkmire.Engine;

/// <summary>A texture drawn over the rectangle, showing the part <see cref="UvRect"/> of it (texture coordinates, y up).</summary>
public class RawImage : Graphic
{
    private Texture? texture;
    private Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => texture;
        set
        {
            if (texture == value) return;
            texture = value;
            SetVerticesDirty();
        }
    }

    public Rect UvRect
    {
        get => uvRect;
        set
        {
            if (uvRect == value) return;
            uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => texture ?? Texture.White;

    protected override void OnPopulateMesh(VertexList mesh)
    {
        var r = Element.Rect;
        mesh.AddQuad(r.Min, r.Max, VertexColor, uvRect.Min, uvRect.Max);
    }
}
