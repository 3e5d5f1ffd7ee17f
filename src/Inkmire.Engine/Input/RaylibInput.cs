using System.Numerics;
using Raylib_cs;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Inkmire.Engine;

/// <summary>
/// Reads keyboard, mouse, wheel, typed characters and gamepads from the window library each frame:
/// the polled state, and on top of it every key and button event since the last frame, in order.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    // Enum.GetValues makes a new array on every call; the poll runs every frame.
    static readonly GamepadAxis[] axes = Enum.GetValues<GamepadAxis>();

    static readonly (GamepadButton ours, RlGamepadButton theirs)[] buttons =
    [
        (GamepadButton.South, RlGamepadButton.RightFaceDown),
        (GamepadButton.East, RlGamepadButton.RightFaceRight),
        (GamepadButton.West, RlGamepadButton.RightFaceLeft),
        (GamepadButton.North, RlGamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, RlGamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, RlGamepadButton.RightTrigger1),
        (GamepadButton.Back, RlGamepadButton.MiddleLeft),
        (GamepadButton.Start, RlGamepadButton.MiddleRight),
        (GamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (GamepadButton.RightStick, RlGamepadButton.RightThumb),
        (GamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
    ];

    /// <summary>Installs the window library's clipboard as the engine's.</summary>
    public RaylibInput()
    {
        Clipboard.Use(() => Raylib.GetClipboardText_() ?? "", Raylib.SetClipboardText);
    }

    public void Poll(Host host)
    {
        var s = Input.State;
        s.BeginFrame();
        foreach (var k in keys) s.SetKey(k, Raylib.IsKeyDown((KeyboardKey)(int)k));
        // The window's own events, where the host has them, also carry what changed and went back
        // between two frames; the library's character queue holds only the first few of a frame.
        if (host is RaylibHost { DeviceEvents: { } events }) events.DrainInto(s);
        else for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) s.AddCharacter(c);
        s.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(RlMouseButton.Left));
        s.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(RlMouseButton.Right));
        s.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(RlMouseButton.Middle));
        var m = Raylib.GetMousePosition();
        // The window library counts from the top-left; screen points count from the bottom-left.
        s.MousePosition = new Vector2(m.X, host.Height - m.Y);
        s.MousePresent = true;
        s.AddScroll(Raylib.GetMouseWheelMoveV());

        s.JoystickNames.Clear();
        var first = -1;
        for (int i = 0; i < 4; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            s.JoystickNames.Add(Raylib.GetGamepadName_(i) ?? "");
            if (first < 0) first = i;
        }
        foreach (var (ours, theirs) in buttons) s.SetGamepadButton(ours, first >= 0 && Raylib.IsGamepadButtonDown(first, theirs));
        if (first >= 0)
        {
            s.SetGamepadAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(first, RlGamepadAxis.LeftX));
            s.SetGamepadAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(first, RlGamepadAxis.LeftY));
            s.SetGamepadAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(first, RlGamepadAxis.RightX));
            s.SetGamepadAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(first, RlGamepadAxis.RightY));
            s.SetGamepadAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(first, RlGamepadAxis.LeftTrigger) + 1) / 2);
            s.SetGamepadAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(first, RlGamepadAxis.RightTrigger) + 1) / 2);
        }
        else
            foreach (var axis in axes) s.SetGamepadAxis(axis, 0);
        s.ApplyQueued();
    }
}
