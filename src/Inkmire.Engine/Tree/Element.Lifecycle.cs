/*
 * Turns changes of activity, enabled state and parent into the lifecycle calls of an element's
 * components, and tears elements and components down. RefreshActive walks down the tree and hands
 * each component to Sync, which compares the wanted state with the component's flags and calls
 * only what is due. Destruction first marks its target as pending, then queues it with the host,
 * or tears it down at once when there is none.
 */
namespace Inkmire.Engine;

public partial class Element
{
    private void RefreshActive()
    {
        bool now = activeSelf && (Parent == null || Parent.activeInHierarchy);
        // An unchanged result ends the walk, since descendants depend on this value and their own
        // flags: activating a child under an inactive parent stays false and stops here.
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        // Loops by index because the callbacks may add components or children, which would make a
        // foreach throw.
        for (int i = 0; i < components.Count; i++) Sync(components[i]);
        for (int i = 0; i < children.Count; i++) children[i].RefreshActive();
    }

    internal void RefreshEnabled(Component c) => Sync(c);

    private void Sync(Component c)
    {
        if (c.destroyed) return;
        if (activeInHierarchy && !c.awoken)
        {
            // Set before the call, so that a nested Sync, as when Awake changes Enabled, cannot
            // wake the component twice.
            c.awoken = true;
            c.Awake();
        }
        // Worked out after Awake, which may itself have disabled the component or deactivated the
        // element.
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
        // IsDestroyed also covers a pending element, whose own teardown then takes this component
        // along.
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
        // Only the top element is detached; descendants keep their links within the destroyed
        // subtree.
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
}
