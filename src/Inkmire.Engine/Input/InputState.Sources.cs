/*
 * Takes the devices' state into the current frame. Call these between BeginFrame, which saves the
 * old state and clears scroll and text, and ApplyQueued, which publishes the typed text.
 */
using System.Numerics;

namespace Inkmire.Engine;

public sealed partial class InputState
{
    public void SetKey(Key key, bool down)
    {
        if ((uint)key < KeyCount) keys[(int)key] = down;
    }

    public void SetMouseButton(MouseButton button, bool down) => mouse[(int)button] = down;

    public void AddScroll(Vector2 delta) => ScrollDelta += delta;

    public void AddCharacter(int codepoint)
    {
        // Drops control characters, and also surrogates and values past the Unicode range, on
        // which ConvertFromUtf32 would throw.
        if (codepoint is < 0x20 or 0x7F || codepoint is >= 0xD800 and <= 0xDFFF || codepoint > 0x10FFFF) return;
        typed.Append(char.ConvertFromUtf32(codepoint));
    }

    public void SetGamepadButton(GamepadButton button, bool down) => pad[(int)button] = down;

    /// <summary>Sets the text being composed (empty when the input method composes nothing).</summary>
    public void SetComposition(string? text) => CompositionString = text ?? "";

    public void SetGamepadAxis(GamepadAxis axis, float value) => axes[(int)axis] = Math.Clamp(value, -1f, 1f);
}
