namespace Inkmire.Engine;

/// <summary>
/// A component that changes the mesh of the graphic on its element each time that graphic
/// rebuilds it (in component order, after the graphic filled it). Ask for a rebuild with
/// <see cref="Graphic.SetVerticesDirty"/>.
/// </summary>
public abstract class MeshEffect : Component
{
    /// <summary>The graphic on the same element, or null.</summary>
    public Graphic? Graphic => Element?.GetComponent<Graphic>();

    /// <summary>Whether the effect applies now: enabled and on an active element.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>
    /// Whether the effect only leaves out parts of the graphic's mesh, every point it keeps drawn where
    /// it was with the texture coordinate it had there, so that the graphic's <see cref="Graphic.Bare"/>
    /// parts still hold; an effect that moves, bends or adds anything leaves the graphic drawn whole.
    /// </summary>
    public virtual bool KeepsPlaces => false;

    /// <summary>Receives the graphic's vertex list (local coordinates) to change or rebuild.</summary>
    public abstract void ModifyMesh(VertexList mesh);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}
