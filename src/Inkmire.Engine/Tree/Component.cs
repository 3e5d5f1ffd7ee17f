using System.Collections;

namespace Inkmire.Engine;

/// <summary>
/// A piece of behaviour attached to one <see cref="Element"/>. The host calls the lifecycle
/// methods: <see cref="Awake"/> once when the element is first active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as the component or its element becomes (in)active, <see cref="Start"/>
/// before the first <see cref="Update"/>, then <see cref="Update"/> and <see cref="LateUpdate"/>
/// every frame while active and enabled, and <see cref="OnDestroy"/> once at the end of the frame
/// in which it (or its element) was destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken, started, enabledCalled, destroyed, destroyPending;
    internal List<Routine>? routines;

    /// <summary>The element this component lives on; set by <see cref="Element.AddComponent{T}()"/>.</summary>
    public Element Element { get; internal set; } = null!;

    /// <summary>The host running the element's tree, or null while the element is not under a host's canvas.</summary>
    public Host? Host => Element?.Host;

    /// <summary>Whether this component takes part in updates; false stops updates and calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Element?.RefreshEnabled(this);
        }
    }

    /// <summary>True when enabled, not destroyed, and the element is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && Element is { ActiveInHierarchy: true };

    public bool IsDestroyed => destroyed || destroyPending || Element is { IsDestroyed: true };

    /// <summary>Destroyed, or to be destroyed at the end of this frame (itself or its element).</summary>
    internal bool Dead => destroyed || destroyPending || (Element != null && (Element.destroyPending || Element.destroyed));

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a routine owned by this component: it runs at once up to its first yield and is then
    /// stepped by the host each frame for as long as the component is active and enabled. What it
    /// yields is waited for from where it was started: null resumes it in the next frame's routine
    /// pass even when it was started by an update or by another routine's step.
    /// Yield null (next frame), <see cref="Wait.EndOfFrame"/>, <see cref="Wait.Seconds"/> (real
    /// time), <see cref="Wait.Until"/> or another <see cref="IEnumerator"/> (run to its end first).
    /// </summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var routine = new Routine(this, steps);
        (routines ??= new List<Routine>()).Add(routine);
        var host = Host;
        if (host == null) routine.Begin(0, 0, inEndOfFrame: false);
        else routine.Begin(host.Time.Realtime, host.Time.FrameCount, host.InEndOfFrameRoutines);
        return routine;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (routines == null) return;
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }

    /// <summary>Removes this component at the end of the frame (after this frame's updates).</summary>
    public void Destroy() => Element?.DestroyComponent(this);

    public T? GetComponent<T>() where T : class => Element.GetComponent<T>();
}
