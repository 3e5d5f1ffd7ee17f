using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

/// <summary>
/// A headless 1440 × 900 window at scale 1 with an event system and a reference page spanning it,
/// and the Japanese kit. Frames advance 1/60 s unless a step is given.
/// </summary>
public sealed class KitScene : IDisposable
{
    public readonly StepClock Clock = new();
    public readonly HeadlessHost Host;
    public readonly EventSystem Events;
    public readonly Element Root;
    public readonly Element Page;
    public readonly GameUI Ui = GameUI.ForLanguage("ja");
    readonly InputState savedInput = Input.State;

    public KitScene()
    {
        Input.State = new InputState();
        Host = new HeadlessHost(1440, 900, Clock);
        Host.Input = new HeadlessInput();
        Events = new EventSystem(Host) { ProcessMouse = false };
        Root = Host.CreateCanvas().Element;
        Host.RunFrames(1);
        Page = Ui.Rect(Root, "Page", 0, 0, 1440, 900);
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds each.</summary>
    public void Run(int frames, double step = 1.0 / 60.0)
    {
        Clock.Step = step;
        Host.RunFrames(frames);
        Clock.Step = 1.0 / 60.0;
    }

    /// <summary>Runs frames of <paramref name="step"/> until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(double seconds, double step = 1.0 / 60.0) => Run((int)Math.Round(seconds / step), step);

    /// <summary>The element's rectangle as (x, y, w, h) from the page's top-left, y downwards.</summary>
    public Vector4 Placed(Element e)
    {
        var b = e.WorldBounds;
        return new Vector4(b.XMin, 900 - b.YMax, b.Width, b.Height);
    }

    /// <summary>Asserts two rectangles agree to a thousandth of a unit.</summary>
    public static void Near(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    public void Dispose()
    {
        Host.Dispose();
        Input.State = savedInput;
        GameUI.Phone = false;
        GameUI.ReducedMotion = false;
        MessageWindow.Held = false;
    }
}
