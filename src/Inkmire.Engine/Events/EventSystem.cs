using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// Turns the mouse into pointer events on the element tree and keeps the one selected element.
/// Each frame it raycasts the hit-target graphics (topmost first, honouring rotation, scale, hit
/// margins, opacity groups and mask filters), sends enter and exit, down, up and click, drag with a
/// threshold (a drag that starts cancels the click), and the wheel. Events bubble to the nearest
/// element up the tree that handles them. Tests and scripted runs send events directly.
/// </summary>
public sealed class EventSystem : IEventDispatcher
{
    readonly List<Graphic> graphics = new();
    readonly List<RaycastHit> hits = new();
    readonly PointerEventData mouse;
    Element? selected;
    bool selecting;
    Host? host;

    // The last one made or dispatched on this thread, for code that runs without a host's.
    [ThreadStatic] static EventSystem? last;

    /// <summary>The current host's event system; without one, the one most recently made or dispatched on this thread.</summary>
    public static EventSystem? Current => Host.Current?.Events as EventSystem ?? last;

    /// <summary>How far (screen pixels) a press must move before it becomes a drag.</summary>
    public float DragThreshold = 10f;

    /// <summary>Two clicks closer than this (seconds) count as a double click.</summary>
    public float DoubleClickTime = 0.3f;

    /// <summary>Whether the mouse drives pointer events (off for scripted runs that send their own).</summary>
    public bool ProcessMouse = true;

    public EventSystem(Host? host = null)
    {
        mouse = new PointerEventData(this);
        last = this;
        if (host != null)
        {
            this.host = host;
            host.Events = this;
        }
    }

    public Element? Selected => selected != null && !selected.IsDestroyed ? selected : null;

    /// <summary>The state of the mouse pointer as of this frame.</summary>
    public PointerEventData Mouse => mouse;

    /// <summary>Makes <paramref name="element"/> the selected one (none clears it), sending deselect and select.</summary>
    public void SetSelected(Element? element)
    {
        if (selecting) return;
        if (element != null && element.IsDestroyed) element = null;
        if (element == Selected) return;
        selecting = true;
        try
        {
            var old = Selected;
            selected = element;
            var data = new EventData { EventSystem = this };
            if (old != null) Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            if (element != null) Execute<ISelectHandler>(element, h => h.OnSelect(data));
        }
        finally
        {
            selecting = false;
        }
    }

    public void ClearSelection() => SetSelected(null);

    /// <summary>Every hit-target graphic under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastHit> into)
    {
        into.Clear();
        var canvases = (host ?? Host.Current)?.Canvases;
        if (canvases == null) return;
        int order = 0;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            graphics.Clear();
            canvas.CollectGraphics(graphics);
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (g.Element.ActiveInHierarchy && g.Raycast(screen))
                    into.Add(new RaycastHit(g.Element, g, screen, order++));
            }
        }
    }

    public void Dispatch(Host frameHost)
    {
        host = frameHost;
        last = this;
        Navigate(Input.State, frameHost.Time.Realtime);
        if (!ProcessMouse) return;
        var input = Input.State;
        if (!input.MousePresent) return;
        var position = input.MousePosition;
        mouse.Delta = position - mouse.Position;
        mouse.Position = position;
        mouse.ScrollDelta = input.ScrollDelta;
        mouse.Reset();

        RaycastAll(position, hits);
        mouse.CurrentRaycast = hits.Count > 0 ? hits[0] : null;
        var over = hits.Count > 0 ? hits[0].Element : null;

        var down = input.GetMouseButtonDown(MouseButton.Left);
        var up = input.GetMouseButtonUp(MouseButton.Left);
        if (down) Press(mouse, over, frameHost.Time.Realtime);
        if (up)
        {
            Release(mouse, over);
            SetHovered(mouse, over);
        }
        else
        {
            SetHovered(mouse, over);
            if (input.GetMouseButton(MouseButton.Left)) DragStep(mouse);
        }
        if (mouse.ScrollDelta != Vector2.Zero && over != null)
            ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(mouse));
    }

    readonly List<Selectable> selectables = new();
    double stickRepeat;

    /// <summary>
    /// Keyboard and gamepad navigation of the selection: the arrow keys, the d-pad and the left
    /// stick move it to the nearest control that way; "Submit" sends submit to it. A focused input
    /// field keeps those keys for itself.
    /// </summary>
    void Navigate(InputState input, double now)
    {
        var current = Selected;
        if (current == null || current.GetComponent<InputField>() is { IsFocused: true }) return;
        if (input.GetButtonDown("Submit"))
        {
            var data = new EventData { EventSystem = this };
            Execute<ISubmitHandler>(current, h => h.OnSubmit(data));
            return;
        }
        var direction = Vector2.Zero;
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft)) direction = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight)) direction = new Vector2(1, 0);
        else if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp)) direction = new Vector2(0, 1);
        else if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown)) direction = new Vector2(0, -1);
        else
        {
            var stick = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
            if (stick.Length() < 0.5f) stickRepeat = 0;
            else if (now >= stickRepeat)
            {
                direction = MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
                stickRepeat = now + 0.4;
            }
        }
        if (direction == Vector2.Zero || current.GetComponent<Selectable>() is not { } from) return;
        selectables.Clear();
        var canvases = (host ?? Host.Current)?.Canvases;
        if (canvases == null) return;
        foreach (var canvas in canvases)
            if (canvas.IsActiveAndEnabled) canvas.Element.GetComponentsInChildren(selectables);
        var next = from.FindSelectable(direction, selectables);
        if (next != null) SetSelected(next.Element);
    }

    /// <summary>Starts a press of <paramref name="e"/> on <paramref name="over"/>: selection, down, potential drag.</summary>
    public void Press(PointerEventData e, Element? over, double now)
    {
        e.EligibleForClick = true;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.PressPosition = e.Position;
        e.PressRaycast = e.CurrentRaycast;
        var selectable = over == null ? null : HandlerOf<ISelectHandler>(over);
        if (selectable != Selected) SetSelected(null);
        var pressed = over == null ? null : ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(e));
        pressed ??= over == null ? null : HandlerOf<IPointerClickHandler>(over);
        if (pressed != null && pressed == e.PointerPress && now - e.ClickTime < DoubleClickTime) e.ClickCount++;
        else e.ClickCount = 1;
        e.ClickTime = now;
        e.PointerPress = pressed;
        e.RawPointerPress = over;
        e.PointerDrag = over == null ? null : HandlerOf<IDragHandler>(over);
        if (e.PointerDrag != null) Execute<IInitializePotentialDragHandler>(e.PointerDrag, h => h.OnInitializePotentialDrag(e));
    }

    /// <summary>Ends a press: up, then click when it is still eligible and ends on the pressed element, then end of drag.</summary>
    public void Release(PointerEventData e, Element? over)
    {
        // An element destroyed during the press receives nothing more.
        if (e.PointerPress is { IsDestroyed: true }) e.PointerPress = null;
        if (e.PointerDrag is { IsDestroyed: true }) e.PointerDrag = null;
        if (e.PointerPress != null) Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
        var clickHandler = over == null ? null : HandlerOf<IPointerClickHandler>(over);
        if (e.PointerPress != null && e.PointerPress == clickHandler && e.EligibleForClick)
            Execute<IPointerClickHandler>(e.PointerPress, h => h.OnPointerClick(e));
        if (e.PointerDrag != null && e.Dragging) Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e));
        e.EligibleForClick = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.PointerDrag = null;
        e.Dragging = false;
    }

    /// <summary>While pressed: begins the drag past the threshold (cancelling the click) and sends drag moves.</summary>
    public void DragStep(PointerEventData e)
    {
        if (e.PointerDrag is { IsDestroyed: true }) e.PointerDrag = null;
        if (e.PointerPress is { IsDestroyed: true }) e.PointerPress = null;
        if (e.PointerDrag == null) return;
        if (!e.Dragging && (e.Position - e.PressPosition).Length() >= DragThreshold)
        {
            Execute<IBeginDragHandler>(e.PointerDrag, h => h.OnBeginDrag(e));
            e.Dragging = true;
            if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
            {
                Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
                e.PointerPress = null;
                e.RawPointerPress = null;
            }
            e.EligibleForClick = false;
        }
        if (e.Dragging && e.PointerDrag != null && e.Delta != Vector2.Zero)
            Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e));
    }

    /// <summary>Sends exit to the elements the pointer left and enter to those it came over.</summary>
    public void SetHovered(PointerEventData e, Element? over)
    {
        if (over == e.PointerEnter && (over == null || !over.IsDestroyed)) return;
        var common = CommonAncestor(e.PointerEnter, over);
        for (var x = e.PointerEnter; x != null && x != common; x = x.Parent)
        {
            if (!x.IsDestroyed) Execute<IPointerExitHandler>(x, h => h.OnPointerExit(e));
            e.Hovered.Remove(x);
        }
        e.PointerEnter = over;
        var entered = new List<Element>();
        for (var x = over; x != null && x != common; x = x.Parent) entered.Add(x);
        for (int i = entered.Count - 1; i >= 0; i--)
        {
            Execute<IPointerEnterHandler>(entered[i], h => h.OnPointerEnter(e));
            e.Hovered.Add(entered[i]);
        }
    }

    static Element? CommonAncestor(Element? a, Element? b)
    {
        if (a == null || b == null) return null;
        for (var x = a; x != null; x = x.Parent)
            for (var y = b; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    /// <summary>Calls <paramref name="call"/> on every active handler of type T on <paramref name="target"/>; whether there was one.</summary>
    public static bool Execute<T>(Element target, Action<T> call) where T : class
    {
        var found = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].IsActiveAndEnabled) continue;
            found = true;
            call(handler);
            if (target.IsDestroyed) break;
        }
        return found;
    }

    /// <summary>Sends the event to the nearest element from <paramref name="start"/> up that handles it; returns that element.</summary>
    public static Element? ExecuteHierarchy<T>(Element start, Action<T> call) where T : class
    {
        var handler = HandlerOf<T>(start);
        if (handler != null) Execute(handler, call);
        return handler;
    }

    /// <summary>The nearest element from <paramref name="start"/> up with an active handler of type T.</summary>
    public static Element? HandlerOf<T>(Element start) where T : class
    {
        for (var e = start; e != null; e = e.Parent)
        {
            if (!e.ActiveInHierarchy) continue;
            var components = e.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return e;
        }
        return null;
    }

    /// <summary>
    /// A click as the mouse would make it, without a pointer: down, up and click on the element's
    /// nearest click handler (pointer id −30). Returns whether a click handler received it.
    /// </summary>
    public bool Click(Element element)
    {
        var handler = HandlerOf<IPointerClickHandler>(element);
        var e = new PointerEventData(this) { PointerId = -30, EligibleForClick = true, RawPointerPress = element };
        Span<Vector2> corners = stackalloc Vector2[4];
        element.GetWorldCorners(corners);
        e.Position = e.PressPosition = (corners[0] + corners[2]) / 2;
        var down = HandlerOf<IPointerDownHandler>(element);
        if (down != null) Execute<IPointerDownHandler>(down, h => h.OnPointerDown(e));
        e.PointerPress = handler;
        if (down != null) Execute<IPointerUpHandler>(down, h => h.OnPointerUp(e));
        if (handler == null) return false;
        Execute<IPointerClickHandler>(handler, h => h.OnPointerClick(e));
        return true;
    }
}
