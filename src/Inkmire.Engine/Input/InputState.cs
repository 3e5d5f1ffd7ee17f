using System.Numerics;
using System.Text;

namespace Inkmire.Engine;

/// <summary>
/// The input of one frame and the frame before it: keys, mouse, wheel, committed characters, the
/// input method's composition and the first gamepad. An input source writes the devices' state after <see cref="BeginFrame"/>; synthesized
/// input (tests, demos, the self-check) is queued and applied at the start of a later frame, on top
/// of the devices.
/// </summary>
public sealed partial class InputState
{
    const int KeyCount = 512;
    const int PadButtons = 14;

    readonly bool[] keys = new bool[KeyCount], lastKeys = new bool[KeyCount];
    readonly bool[] mouse = new bool[3], lastMouse = new bool[3];
    readonly bool[] pad = new bool[PadButtons], lastPad = new bool[PadButtons];
    readonly float[] axes = new float[6];
    readonly StringBuilder typed = new();
    readonly List<(int frame, Action<InputState> apply)> queued = new();
    readonly HashSet<Key> heldBySynthesis = new();
    int frame;
    string typedThisFrame = "";

    /// <summary>The mouse in screen pixels, origin at the bottom-left, y up.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>The wheel movement this frame (x to the right, y away from the user).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Whether the mouse position is known (a window with a pointer).</summary>
    public bool MousePresent { get; set; }

    /// <summary>The characters committed by the keyboard this frame, in order.</summary>
    public string InputString => typedThisFrame;

    /// <summary>
    /// The input method's text being composed, not yet committed. The window library hands over
    /// committed characters only, so in a window it stays empty; a headless source (or a test)
    /// sets it, and it stays until set again.
    /// </summary>
    public string CompositionString { get; private set; } = "";

    /// <summary>The composition mode asked for; kept and reported, as the window library composes nothing itself.</summary>
    public ImeCompositionMode CompositionMode { get; set; } = ImeCompositionMode.Auto;

    /// <summary>Names of the connected joysticks (empty strings for slots without a name).</summary>
    public readonly List<string> JoystickNames = new();

    /// <summary>Starts a frame: this frame's state becomes the last frame's; queued synthetic input due now is applied.</summary>
    public void BeginFrame()
    {
        frame++;
        Array.Copy(keys, lastKeys, KeyCount);
        Array.Copy(mouse, lastMouse, mouse.Length);
        Array.Copy(pad, lastPad, PadButtons);
        ScrollDelta = Vector2.Zero;
        typed.Clear();
        typedThisFrame = "";
    }

    /// <summary>
    /// Applies the device events reported since the last frame and the synthesized input queued for
    /// this one; sources call it after writing the devices' polled state.
    /// </summary>
    public void ApplyQueued()
    {
        ApplyDeviceEvents();
        for (int i = 0; i < queued.Count; i++)
        {
            if (queued[i].frame > frame) continue;
            var apply = queued[i].apply;
            queued.RemoveAt(i--);
            apply(this);
        }
        foreach (var k in heldBySynthesis) keys[(int)k] = true;
        typedThisFrame = typed.ToString();
    }
}
