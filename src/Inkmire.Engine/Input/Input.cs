namespace Inkmire.Engine;

/// <summary>The input of the current frame, as read by components; the frame loop's input source fills it.</summary>
public static class Input
{
    // Code running without a host (a lone control under test) reads this thread's own.
    [ThreadStatic] static InputState? detached;

    /// <summary>The state everything reads: the current host's, or this thread's without one; replace it to isolate a test.</summary>
    public static InputState State
    {
        get => Host.Current is { } host ? host.InputState : detached ??= new();
        set
        {
            if (Host.Current is { } host) host.InputState = value;
            else detached = value;
        }
    }

    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool GetMouseButton(MouseButton b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => State.GetMouseButtonUp(b);
    public static System.Numerics.Vector2 MousePosition => State.MousePosition;
    public static System.Numerics.Vector2 MouseScrollDelta => State.ScrollDelta;
    public static bool GetGamepadButton(GamepadButton b) => State.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => State.GetGamepadButtonDown(b);
    public static float GetAxisRaw(string name) => State.GetAxisRaw(name);
    public static bool GetButton(string name) => State.GetButton(name);
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);
    public static string InputString => State.InputString;
    public static string CompositionString => State.CompositionString;
    public static IReadOnlyList<string> JoystickNames => State.JoystickNames;

    public static ImeCompositionMode ImeCompositionMode
    {
        get => State.CompositionMode;
        set => State.CompositionMode = value;
    }
}
