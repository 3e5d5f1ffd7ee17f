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

    /// <summary>Receives the graphic's vertex list (local coordinates) to change or rebuild.</summary>
    public abstract void ModifyMesh(VertexList mesh);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}
