using System.Numerics;

namespace Inkmire.Engine;

public partial class Element
{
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

    /// <summary>
    /// This element or its first descendant (depth first, in child order) with this name that is shown:
    /// active in the hierarchy and not destroyed. Inactive and destroyed branches are passed over whole.
    /// </summary>
    public Element? FindActive(string name)
    {
        if (!ActiveInHierarchy || IsDestroyed) return null;
        if (Name == name) return this;
        foreach (var c in children)
            if (c.FindActive(name) is { } found) return found;
        return null;
    }

    /// <summary>This element's path from its root, names joined by "/".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;
}
