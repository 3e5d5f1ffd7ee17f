/*
 * Answers what is down and what has just changed by comparing the current arrays with the copies
 * BeginFrame took of the previous frame, so a press or release shows as an edge for one frame. The
 * named axes and buttons are built from these same queries. Read them after ApplyQueued, since
 * device events and synthesized input reach the arrays only there.
 */
namespace Inkmire.Engine;

public sealed partial class InputState
{
    /// <summary>
    /// The unsigned cast folds both bounds into one test: −1 becomes 4294967295 and fails, so a key
    /// outside the table reads as up instead of throwing.
    /// </summary>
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
        // Two keys for one direction count once and opposite ones cancel: Left and D together give
        // 1 − 1 = 0.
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
        // Keys, stick and d-pad add up, so D with the stick at 0.6 makes 1.6 and is cut to 1.
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>A named button: "Submit" (Enter, keypad Enter, Space, gamepad south), "Cancel" (Escape, gamepad east).</summary>
    public bool GetButton(string name) => name switch
    {
        "Submit" => GetKey(Key.Enter) || GetKey(Key.KeypadEnter) || GetKey(Key.Space) || pad[(int)GamepadButton.South],
        "Cancel" => GetKey(Key.Escape) || pad[(int)GamepadButton.East],
        _ => false,
    };

    /// <summary>
    /// Each source has its own edge: pressing Space while Enter is held counts as a new press.
    /// </summary>
    public bool GetButtonDown(string name) => name switch
    {
        "Submit" => GetKeyDown(Key.Enter) || GetKeyDown(Key.KeypadEnter) || GetKeyDown(Key.Space) || GetGamepadButtonDown(GamepadButton.South),
        "Cancel" => GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.East),
        _ => false,
    };
}
