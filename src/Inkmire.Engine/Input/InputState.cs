using System.Numerics;
using System.Text;

namespace Inkmire.Engine;

/// <summary>
/// The input of one frame and the frame before it: keys, mouse, wheel, committed characters, the
/// input method's composition and the first gamepad. An input source writes the devices' state after <see cref="BeginFrame"/>; synthesized
/// input (tests, demos, the self-check) is queued and applied at the start of a later frame, on top
/// of the devices.
/// </summary>
public sealed class InputState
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

    /// <summary>Applies synthesized input queued for this frame; sources call it after writing the devices.</summary>
    public void ApplyQueued()
    {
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

    // ---- written by input sources ----

    public void SetKey(Key key, bool down)
    {
        if ((uint)key < KeyCount) keys[(int)key] = down;
    }

    public void SetMouseButton(MouseButton button, bool down) => mouse[(int)button] = down;

    public void AddScroll(Vector2 delta) => ScrollDelta += delta;

    public void AddCharacter(int codepoint)
    {
        if (codepoint is < 0x20 or 0x7F || codepoint is >= 0xD800 and <= 0xDFFF || codepoint > 0x10FFFF) return;
        typed.Append(char.ConvertFromUtf32(codepoint));
    }

    public void SetGamepadButton(GamepadButton button, bool down) => pad[(int)button] = down;

    /// <summary>Sets the text being composed (empty when the input method composes nothing).</summary>
    public void SetComposition(string? text) => CompositionString = text ?? "";

    public void SetGamepadAxis(GamepadAxis axis, float value) => axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    // ---- queries ----

    public bool GetKey(Key key) => (uint)key < KeyCount && keys[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < KeyCount && keys[(int)key] && !lastKeys[(int)key];
    public bool GetKeyUp(Key key) => (uint)key < KeyCount && !keys[(int)key] && lastKeys[(int)key];

    public bool GetMouseButton(MouseButton b) => mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => mouse[(int)b] && !lastMouse[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !mouse[(int)b] && lastMouse[(int)b];

    public bool GetGamepadButton(GamepadButton b) => pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => pad[(int)b] && !lastPad[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !pad[(int)b] && lastPad[(int)b];

    public float GetGamepadAxis(GamepadAxis axis) => axes[(int)axis];

    /// <summary>
    /// A named axis, −1..1: "Horizontal" and "Vertical" (arrow keys, WASD, left stick, d-pad; up is
    /// positive), "RightStickX" and "RightStickY". Unknown names read 0.
    /// </summary>
    public float GetAxisRaw(string name)
    {
        float keysAxis(Key neg, Key neg2, Key pos, Key pos2) => (GetKey(pos) || GetKey(pos2) ? 1 : 0) - (GetKey(neg) || GetKey(neg2) ? 1 : 0);
        float padAxis(GamepadButton neg, GamepadButton pos) => (pad[(int)pos] ? 1 : 0) - (pad[(int)neg] ? 1 : 0);
        float v = name switch
        {
            "Horizontal" => keysAxis(Key.Left, Key.A, Key.Right, Key.D) + GetGamepadAxis(GamepadAxis.LeftX) + padAxis(GamepadButton.DpadLeft, GamepadButton.DpadRight),
            "Vertical" => keysAxis(Key.Down, Key.S, Key.Up, Key.W) + GetGamepadAxis(GamepadAxis.LeftY) + padAxis(GamepadButton.DpadDown, GamepadButton.DpadUp),
            "RightStickX" => GetGamepadAxis(GamepadAxis.RightX),
            "RightStickY" => GetGamepadAxis(GamepadAxis.RightY),
            _ => 0,
        };
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>A named button: "Submit" (Enter, keypad Enter, Space, gamepad south), "Cancel" (Escape, gamepad east).</summary>
    public bool GetButton(string name) => name switch
    {
        "Submit" => GetKey(Key.Enter) || GetKey(Key.KeypadEnter) || GetKey(Key.Space) || pad[(int)GamepadButton.South],
        "Cancel" => GetKey(Key.Escape) || pad[(int)GamepadButton.East],
        _ => false,
    };

    public bool GetButtonDown(string name) => name switch
    {
        "Submit" => GetKeyDown(Key.Enter) || GetKeyDown(Key.KeypadEnter) || GetKeyDown(Key.Space) || GetGamepadButtonDown(GamepadButton.South),
        "Cancel" => GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.East),
        _ => false,
    };

    // ---- synthesized input ----

    /// <summary>Holds a key down from the next frame until <see cref="Release"/>.</summary>
    public void Press(Key key) => Queue(0, s => s.heldBySynthesis.Add(key));

    public void Release(Key key) => Queue(0, s =>
    {
        s.heldBySynthesis.Remove(key);
        s.keys[(int)key] = false;
    });

    /// <summary>Presses a key in the next frame and releases it in the one after.</summary>
    public void Tap(Key key)
    {
        Press(key);
        Queue(1, s =>
        {
            s.heldBySynthesis.Remove(key);
            s.keys[(int)key] = false;
        });
    }

    /// <summary>Presses a gamepad button in the next frame and releases it in the one after.</summary>
    public void TapButton(GamepadButton button)
    {
        Queue(0, s => s.pad[(int)button] = true);
        Queue(1, s => s.pad[(int)button] = false);
    }

    /// <summary>Commits <paramref name="text"/> as typed characters in the next frame.</summary>
    public void Type(string text) => Queue(0, s =>
    {
        for (int i = 0; i < text.Length; i++)
        {
            var cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            s.AddCharacter(cp);
        }
    });

    public void Scroll(Vector2 delta) => Queue(0, s => s.AddScroll(delta));

    /// <summary>From the next frame on, the input method composes <paramref name="text"/> (empty ends the composition without committing).</summary>
    public void Compose(string text) => Queue(0, s => s.SetComposition(text));

    public void MoveMouse(Vector2 screen) => Queue(0, s =>
    {
        s.MousePosition = screen;
        s.MousePresent = true;
    });

    public void SetMouseButtonNextFrame(MouseButton button, bool down) => Queue(0, s => s.mouse[(int)button] = down);

    void Queue(int framesLater, Action<InputState> apply) => queued.Add((frame + 1 + framesLater, apply));
}
