using System.Numerics;

namespace Inkmire.Engine;

public sealed partial class InputState
{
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

    /// <summary>Commits <paramref name="text"/> as typed characters in the next frame.</summary>
    public void Type(string text) => Queue(0, s =>
    {
        for (int i = 0; i < text.Length; i++)
        {
            var cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            s.AddCharacter(cp);
        }
    });

    /// <summary>Presses a gamepad button in the next frame and releases it in the one after.</summary>
    public void TapButton(GamepadButton button)
    {
        Queue(0, s => s.pad[(int)button] = true);
        Queue(1, s => s.pad[(int)button] = false);
    }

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
