namespace Inkmire.Engine;

/// <summary>Gamepad axes, −1..1 (triggers 0..1); the y axes point up.</summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}
