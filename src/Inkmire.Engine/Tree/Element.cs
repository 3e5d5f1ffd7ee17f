using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// A node of the interface tree: a name, a parent, ordered children, an active flag, components
/// and a rectangle. The rectangle lives in its parent's y-up space: its size is the parent's size
/// times (<see cref="AnchorMax"/> − <see cref="AnchorMin"/>) plus <see cref="SizeDelta"/>, and its
/// <see cref="Pivot"/> sits at the anchors' reference point (the anchors interpolated by the pivot)
/// moved by <see cref="AnchoredPosition"/>; <see cref="Scale"/> and <see cref="Rotation"/> (degrees,
/// counter-clockwise) turn and stretch it about the pivot. Under a canvas, world space is screen
/// pixels with the origin at the bottom-left corner and y up.
/// </summary>
public partial class Element
{
    private readonly List<Element> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    internal Host? host;
    internal bool destroyPending, destroyed;

    public Element(string name = "Element", Element? parent = null)
    {
        Name = name;
        if (parent != null) SetParent(parent);
    }

    public string Name { get; set; }
    public Element? Parent { get; private set; }
    public IReadOnlyList<Element> Children => children;
    public IReadOnlyList<Component> Components => components;

    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    /// <summary>Degrees, counter-clockwise about the pivot.</summary>
    public float Rotation;
    public Vector2 Scale = Vector2.One;
    /// <summary>
    /// Says that what this element and those under it draw stays as it is from now on (a page lying
    /// still under a turning leaf, a backdrop that has just appeared): the window's still copy takes
    /// their batches in the frame they are first drawn instead of waiting for them to draw alike for a
    /// few frames. It changes only when they are taken, never what shows: a batch that changes all the
    /// same leaves the copy as any other does. Leave it on nothing that changes every few frames, whose
    /// copying would cost more than its drawing.
    /// </summary>
    public bool Steady;

    /// <summary>The host whose canvas this element is under, or null.</summary>
    public Host? Host
    {
        get
        {
            var e = this;
            while (e.Parent != null) e = e.Parent;
            return e.host;
        }
    }

    /// <summary>The root's canvas, or null when the tree has none.</summary>
    public Canvas? Canvas
    {
        get
        {
            var e = this;
            while (e.Parent != null) e = e.Parent;
            return e.GetComponent<Canvas>();
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed => destroyed || destroyPending;

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        RefreshActive();
    }

    public override string ToString() => Path;
}
