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
public class Element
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

    // ---- hierarchy ----

    /// <summary>
    /// Moves this element under <paramref name="parent"/> as its last child (or makes it a root).
    /// With <paramref name="keepWorldPlace"/> the element keeps its world position, rotation and
    /// scale; otherwise its rectangle values stay as they are and it moves with its new parent.
    /// </summary>
    public void SetParent(Element? parent, bool keepWorldPlace = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An element cannot become its own descendant.");
        Matrix3x2 world = keepWorldPlace ? LocalToWorld : default;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPlace) PlaceInWorld(world);
        RefreshActive();
    }

    public int SiblingIndex
    {
        get => Parent?.children.IndexOf(this) ?? 0;
        set => SetSiblingIndex(value);
    }

    /// <summary>Moves this element to <paramref name="index"/> among its siblings (clamped); later siblings draw on top.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Finds a descendant by a path of child names separated by "/" ("Panel/Button OK"), inactive
    /// ones included; the first child of each name wins. Null when no such element exists.
    /// </summary>
    public Element? Find(string path)
    {
        var e = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Element? next = null;
            foreach (var c in e.children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            e = next;
        }
        return e == this ? null : e;
    }

    /// <summary>The first descendant (depth first, in child order, inactive ones included) with this name.</summary>
    public Element? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>This element's path from its root, names joined by "/".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a new component; it wakes (and is enabled) at once when this element is active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Element != null) throw new InvalidOperationException("The component already belongs to an element.");
        if (IsDestroyed) throw new InvalidOperationException("The element is destroyed.");
        component.Element = this;
        components.Add(component);
        Sync(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
    }

    /// <summary>The nearest component of type T on this element or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var e = this; e != null; e = e.Parent)
        {
            var c = e.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every component of type T on this element and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        foreach (var c in children) c.GetComponentsInChildren(into, includeInactive);
    }

    // ---- lifecycle ----

    private void RefreshActive()
    {
        bool now = activeSelf && (Parent == null || Parent.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        for (int i = 0; i < components.Count; i++) Sync(components[i]);
        for (int i = 0; i < children.Count; i++) children[i].RefreshActive();
    }

    internal void RefreshEnabled(Component c) => Sync(c);

    private void Sync(Component c)
    {
        if (c.destroyed) return;
        if (activeInHierarchy && !c.awoken)
        {
            c.awoken = true;
            c.Awake();
        }
        bool on = activeInHierarchy && c.Enabled && !c.destroyed && c.Element == this;
        if (on && !c.enabledCalled)
        {
            c.enabledCalled = true;
            c.OnEnable();
        }
        else if (!on && c.enabledCalled)
        {
            c.enabledCalled = false;
            c.StopAllRoutines();
            c.OnDisable();
        }
    }

    /// <summary>
    /// Destroys this element and its subtree at the end of the current frame (at once when no host
    /// runs it). Until then it stays in the tree but gets no updates and is not drawn.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        MarkPending();
        var h = Host;
        if (h != null) h.QueueDestroy(this);
        else DestroyNow();
    }

    private void MarkPending()
    {
        destroyPending = true;
        foreach (var c in children) c.MarkPending();
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.Element != this) return;
        c.destroyPending = true;
        var h = Host;
        if (h != null) h.QueueDestroy(c);
        else DestroyComponentNow(c);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            c.StopAllRoutines();
            c.OnDisable();
        }
        c.destroyed = true;
        if (c.awoken) c.OnDestroy();
        components.Remove(c);
    }

    /// <summary>Disables the whole subtree first, then calls OnDestroy children before parents, then detaches.</summary>
    internal void DestroyNow()
    {
        if (destroyed) return;
        DisableAll();
        DestroyAll();
        Parent?.children.Remove(this);
        Parent = null;
    }

    private void DisableAll()
    {
        foreach (var c in components)
            if (c.enabledCalled)
            {
                c.enabledCalled = false;
                c.StopAllRoutines();
                c.OnDisable();
            }
        foreach (var ch in children) ch.DisableAll();
    }

    private void DestroyAll()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].DestroyAll();
        destroyed = true;
        destroyPending = false;
        foreach (var c in components)
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            if (c.awoken) c.OnDestroy();
        }
        components.Clear();
    }

    // ---- rectangle model ----

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public void Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (Parent == null) return SizeDelta;
            return Parent.Size * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle in local coordinates (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the pivot lies in the parent's local coordinates.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            if (Parent == null) return AnchoredPosition;
            var pr = Parent.Rect;
            var reference = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return pr.Min + pr.Size * reference + AnchoredPosition;
        }
    }

    /// <summary>The rectangle and local matrix given the parent's local rectangle, for walks that already know it.</summary>
    internal void ComputeLocal(Rect parentRect, out Rect rect, out Matrix3x2 local)
    {
        var s = parentRect.Size * (AnchorMax - AnchorMin) + SizeDelta;
        rect = new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        var position = parentRect.Min + parentRect.Size * (AnchorMin + (AnchorMax - AnchorMin) * Pivot) + AnchoredPosition;
        local = Compose(position);
    }

    private Matrix3x2 Compose(Vector2 position)
    {
        if (Rotation == 0) return new Matrix3x2(Scale.X, 0, 0, Scale.Y, position.X, position.Y);
        return Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(position);
    }

    /// <summary>Maps this element's local coordinates to its parent's.</summary>
    public Matrix3x2 LocalMatrix => Compose(LocalPosition);

    /// <summary>Maps local coordinates to world (screen pixel, y-up) coordinates.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            World(out _, out var m);
            return m;
        }
    }

    // One walk from the root down, so deep elements cost their depth and not its square.
    private void World(out Rect rect, out Matrix3x2 world)
    {
        if (Parent == null)
        {
            rect = Rect;
            world = LocalMatrix;
            return;
        }
        Parent.World(out var parentRect, out var parentWorld);
        ComputeLocal(parentRect, out rect, out var local);
        world = local * parentWorld;
    }

    /// <summary>Maps world coordinates to local ones; the zero matrix when a scale of 0 makes it singular.</summary>
    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : default;

    /// <summary>Writes the four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The world-space bounding box of the rectangle's corners.</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Converts a screen point (pixels, origin bottom-left, y up) to this element's local coordinates.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    /// <summary>Whether a screen point falls inside the rectangle, widened by <paramref name="margin"/> (left, bottom, right, top).</summary>
    public bool ContainsScreenPoint(Vector2 screen, Vector4 margin = default) =>
        ScreenToLocal(screen, out var local) && Rect.Inset(-margin).Contains(local);

    private void PlaceInWorld(Matrix3x2 world)
    {
        var parentWorld = Parent?.LocalToWorld ?? Matrix3x2.Identity;
        if (!Matrix3x2.Invert(parentWorld, out var inv)) return;
        var local = world * inv;
        var sx = new Vector2(local.M11, local.M12).Length();
        var sy = new Vector2(local.M21, local.M22).Length();
        if (local.M11 * local.M22 - local.M12 * local.M21 < 0) sy = -sy;
        Rotation = MathF.Atan2(local.M12, local.M11) * (180f / MathF.PI);
        Scale = new Vector2(sx, sy);
        var target = local.Translation;
        AnchoredPosition += target - LocalPosition;
    }

    public override string ToString() => Path;
}
