/*
 * Sets up a headless host, event system and canvas for UI tests, and turns simple calls into mouse
 * input. Box and Screen measure from the window's centre, so a box placed under the root at (x, y)
 * is hit at Screen(x, y). The mouse helpers change the input state and then run a frame, in which
 * the event system handles the change.
 */
using System.Numerics;

namespace Inkmire.Engine.Tests;

/// <summary>A headless window of 1440 × 900 with an event system and synthesized input.</summary>
sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly EventSystem Events;
    public readonly Canvas Canvas;
    public readonly InputState Input = new();

    public UiFixture()
    {
        // The input state is static, so it must be this fixture's own before any frame runs;
        // Dispose puts a fresh one in its place.
        Engine.Input.State = Input;
        Host.Input = new HeadlessInput();
        Events = new EventSystem(Host);
        Canvas = Host.CreateCanvas();
        // Parks the pointer outside the window so that the first frame enters no element.
        Input.MoveMouse(new Vector2(-100, -100));
        Host.Step();
    }

    public Element Root => Canvas.Element;

    /// <summary>An element centred at screen point (720 + x, 450 + y) with a hit-target image.</summary>
    public Element Box(string name, float x, float y, float w, float h, Element? parent = null)
    {
        var e = new Element(name, parent ?? Root);
        // With a parent given, x and y count from the parent's centre instead of the window's.
        e.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h));
        e.AddComponent<Image>();
        return e;
    }

    public static Vector2 Screen(float x, float y) => new(720 + x, 450 + y);

    public void Frames(int n = 1) => Host.RunFrames(n);

    public void MoveTo(Vector2 screen)
    {
        Input.MoveMouse(screen);
        Frames();
    }

    public void Down()
    {
        Input.SetMouseButtonNextFrame(MouseButton.Left, true);
        Frames();
    }

    public void Up()
    {
        Input.SetMouseButtonNextFrame(MouseButton.Left, false);
        Frames();
    }

    public void ClickAt(Vector2 screen)
    {
        // Move, press and release each get their own frame, so enter comes before down and down
        // before up.
        MoveTo(screen);
        Down();
        Up();
    }

    public void Dispose()
    {
        // Keeps a held button or pointer position from carrying over into the next test.
        Engine.Input.State = new InputState();
        Host.Dispose();
    }
}

/// <summary>Records the pointer events an element receives.</summary>
sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Holds the calls in the order they arrive, so tests can compare whole sequences.
    /// </summary>
    public readonly List<string> Log = new();
    public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
    public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    public void OnPointerDown(PointerEventData e) => Log.Add("down");
    public void OnPointerUp(PointerEventData e) => Log.Add("up");
    public void OnPointerClick(PointerEventData e) => Log.Add("click");
    public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
    public void OnDrag(PointerEventData e) => Log.Add("drag");
    public void OnEndDrag(PointerEventData e) => Log.Add("end");
    public void OnSelect(EventData e) => Log.Add("select");
    public void OnDeselect(EventData e) => Log.Add("deselect");
}
