namespace Inkmire.Engine;

// What the devices reported between two frames, one event at a time. A frame that only read which
// buttons are down would miss a tap that went down and up before it looked, so every change is kept
// in order and each frame takes at most one change of each key and button: a press released before
// the frame read it is a press in that frame and a release in the next.
public sealed partial class InputState
{
    const int MouseSlot = KeyCount;

    readonly List<(int slot, bool down)> deviceEvents = new();
    readonly List<int> deviceCharacters = new();

    /// <summary>A key went down or up on the device (repeats are not events).</summary>
    public void KeyEvent(Key key, bool down)
    {
        if ((uint)key < KeyCount) deviceEvents.Add(((int)key, down));
    }

    /// <summary>A mouse button went down or up on the device.</summary>
    public void MouseButtonEvent(MouseButton button, bool down)
    {
        if ((uint)button < (uint)mouse.Length) deviceEvents.Add((MouseSlot + (int)button, down));
    }

    /// <summary>A character the keyboard committed; every one arrives, in order, in the next frame's text.</summary>
    public void CharacterEvent(int codepoint) => deviceCharacters.Add(codepoint);

    /// <summary>The device events not yet taken by a frame.</summary>
    public int PendingDeviceEvents => deviceEvents.Count + deviceCharacters.Count;

    // Runs after the source wrote the polled state: a key or button with events is what its events
    // say, from its state in the last frame; a second change waits, with the events after it.
    void ApplyDeviceEvents()
    {
        foreach (var c in deviceCharacters) AddCharacter(c);
        deviceCharacters.Clear();
        if (deviceEvents.Count == 0) return;
        Span<bool> seen = stackalloc bool[KeyCount + 3];
        Span<bool> state = stackalloc bool[KeyCount + 3];
        Span<bool> changed = stackalloc bool[KeyCount + 3];
        Span<bool> held = stackalloc bool[KeyCount + 3];
        int kept = 0;
        for (int i = 0; i < deviceEvents.Count; i++)
        {
            var (slot, down) = deviceEvents[i];
            if (!seen[slot])
            {
                seen[slot] = true;
                state[slot] = slot >= MouseSlot ? lastMouse[slot - MouseSlot] : lastKeys[slot];
            }
            if (!held[slot] && down == state[slot]) continue;
            if (held[slot] || changed[slot])
            {
                held[slot] = true;
                deviceEvents[kept++] = deviceEvents[i];
                continue;
            }
            state[slot] = down;
            changed[slot] = true;
        }
        deviceEvents.RemoveRange(kept, deviceEvents.Count - kept);
        for (int slot = 0; slot < seen.Length; slot++)
        {
            if (!seen[slot]) continue;
            if (slot >= MouseSlot) mouse[slot - MouseSlot] = state[slot];
            else keys[slot] = state[slot];
        }
    }
}
