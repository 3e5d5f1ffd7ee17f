using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// The base of everything drawn: a component that fills a mesh in its element's local
/// coordinates (<see cref="OnPopulateMesh"/>), tinted by <see cref="Color"/> and drawn with its
/// texture and optional material. The mesh is rebuilt before drawing when
/// <see cref="SetVerticesDirty"/> was called or the element's rectangle changed; the
/// <see cref="MeshEffect"/>s on the element then modify it in order.
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private readonly VertexList mesh = new();
    private readonly List<MeshEffect> effects = new();
    private bool verticesDirty = true;
    private Rect builtRect;

    /// <summary>The tint; its alpha multiplies with the opacity groups above.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// A colour multiplied into the drawn colour on top of <see cref="Color"/>, so controls can tint a
    /// graphic (hover, press) without touching the colour its owner set.
    /// </summary>
    public Color Tint
    {
        get => tint;
        set
        {
            if (tint == value) return;
            tint = value;
            SetVerticesDirty();
        }
    }

    private Color tint = Color.White;

    /// <summary>Draw through this material instead of the plain textured one.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether pointer hits can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Widens the hit area beyond the rectangle by (left, bottom, right, top) units; negative narrows.</summary>
    public Vector4 HitMargin { get; set; }

    /// <summary>Whether clipping and shape masks above apply to this graphic.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>A multiplier of the drawn opacity that leaves <see cref="Color"/> alone (0 hides the graphic but keeps its hits).</summary>
    public float RenderAlpha { get; set; } = 1f;

    /// <summary>
    /// Parts of the rectangle, as fractions of it (0 … 1 from its bottom-left corner), where the graphic
    /// draws nothing: its texture, spread whole over the rectangle, is clear there, and the pixels whose
    /// samples read only those texels are left out of its drawing. Only for a graphic drawn upright,
    /// unbent (its mesh effects, if any, keeping its placement, see <see cref="MeshEffect.KeepsPlacement"/>) and with the plain textured drawing (or a material, see <see cref="BareUnderMaterial"/>), from a
    /// texture without mipmaps; otherwise it is drawn whole.
    /// </summary>
    public IReadOnlyList<Rect>? Bare { get; set; }

    /// <summary>
    /// Parts of the rectangle, as fractions of it (as <see cref="Bare"/>), where the graphic's texture,
    /// spread whole over the rectangle, is opaque in every texel a sample there reads: drawn at full
    /// alpha with the plain textured drawing, its pixels there are its own colour whatever lies under
    /// them, and a backend may write them without blending (the same bytes, less work than a blend).
    /// Only for a graphic drawn upright and unbent, from a texture without mipmaps, as with
    /// <see cref="Bare"/>; otherwise, and under a material, the graphic is blended whole.
    /// </summary>
    public IReadOnlyList<Rect>? Solid { get; set; }

    /// <summary>
    /// Rectangles of the target in its pixels (y up: on the screen, where <see cref="Element.LocalToWorld"/>
    /// maps), where the graphic is left undrawn however it is placed, turned included: its owner knows
    /// that nothing of it shows there (every texel a sample there reads is clear, or what is drawn over
    /// it later paints every pixel there). The pixels wholly inside them are left out of its drawing, as
    /// with <see cref="Bare"/> (and under a material only as <see cref="BareUnderMaterial"/> says).
    /// </summary>
    public IReadOnlyList<Rect>? BareOnTarget { get; set; }

    /// <summary>
    /// Whether <see cref="Bare"/> holds for the graphic's material too: a material that shows nothing
    /// where the texels it reads are clear, its parts given already narrowed by how far off the point
    /// drawn it reads (its owner knows its shader). Without it a graphic with a material is drawn whole.
    /// </summary>
    public bool BareUnderMaterial { get; set; }

    /// <summary>The texture the mesh is drawn with; a plain white texture when there is none.</summary>
    public virtual Texture MainTexture => Texture.White;

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty() => verticesDirty = true;

    /// <summary>Kept for symmetry with vertices: materials and textures are read anew every frame.</summary>
    public void SetMaterialDirty() { }

    /// <summary>
    /// Makes room in the mesh for this many vertices and indices, for a graphic whose mesh grows over
    /// the frames (more of its parts shown) to reach them without growing it in those frames.
    /// </summary>
    protected void ReserveMesh(int vertices, int indices) => mesh.Reserve(vertices, indices);

    /// <summary>Fills <paramref name="mesh"/> (already cleared) in local coordinates.</summary>
    protected abstract void OnPopulateMesh(VertexList mesh);

    /// <summary>The tint as 8-bit vertex colour.</summary>
    protected Color32 VertexColor => (color * tint).To32();

    /// <summary>The current mesh, rebuilt first when needed.</summary>
    public VertexList Mesh
    {
        get
        {
            Rebuild(Element.Rect);
            return mesh;
        }
    }

    internal VertexList Rebuild(Rect rect)
    {
        if (!verticesDirty && rect == builtRect) return mesh;
        verticesDirty = false;
        builtRect = rect;
        mesh.Clear();
        OnPopulateMesh(mesh);
        effects.Clear();
        Element.GetComponents(effects);
        foreach (var e in effects)
            if (e.IsActive()) e.ModifyMesh(mesh);
        return mesh;
    }

    /// <summary>
    /// Whether a pointer at a screen point hits this graphic: it is active, a raycast target, on an
    /// enabled canvas, the point is inside its rectangle widened by <see cref="HitMargin"/>, and
    /// every hit filter above it (masks, opacity groups) lets the point through.
    /// </summary>
    public virtual bool Raycast(Vector2 screen)
    {
        if (!IsActiveAndEnabled || !RaycastTarget) return false;
        var canvas = Element.Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return false;
        if (!Element.ContainsScreenPoint(screen, HitMargin)) return false;
        return HitFilters.Pass(Element, screen);
    }

    protected internal override void OnEnable() => SetVerticesDirty();
}
