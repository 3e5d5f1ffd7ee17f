/*
 * Checks how InputState turns keys, text, wheel, gamepad and composition into what a frame reads.
 * Tap, Press, Release, Type, Scroll and Compose queue their input until the next BeginFrame and
 * ApplyQueued, which Frame calls in that order. SetKey, the SetGamepad methods and SetComposition
 * act at once, so tests using them read the result without a frame.
 */
using System.Numerics;

namespace Inkmire.Engine.Tests;

public class InputStateTests
{
    static void Frame(InputState s)
    {
        s.BeginFrame();
        s.ApplyQueued();
    }

    [Fact]
    public void A_tapped_key_is_down_for_one_frame_with_its_edges()
    {
        var s = new InputState();
        // One call fills two frames: down with its edge in the first, up with its edge in the
        // second, and no edge in the third.
        s.Tap(Key.Enter);
        Assert.False(s.GetKey(Key.Enter)); // nothing happens before the next frame
        Frame(s);
        Assert.True(s.GetKey(Key.Enter));
        Assert.True(s.GetKeyDown(Key.Enter));
        Assert.True(s.GetButtonDown("Submit"));
        Frame(s);
        Assert.False(s.GetKey(Key.Enter));
        Assert.True(s.GetKeyUp(Key.Enter));
        Frame(s);
        Assert.False(s.GetKeyUp(Key.Enter));
    }

    [Fact]
    public void A_pressed_key_stays_down_until_released()
    {
        var s = new InputState();
        s.Press(Key.LeftShift);
        Frame(s);
        Frame(s);
        Assert.True(s.GetKey(Key.LeftShift));
        Assert.False(s.GetKeyDown(Key.LeftShift));
        s.Release(Key.LeftShift);
        Frame(s);
        Assert.True(s.GetKeyUp(Key.LeftShift));
    }

    [Fact]
    public void Typed_text_and_the_wheel_last_one_frame()
    {
        var s = new InputState();
        // The third character needs a surrogate pair and must come through whole, while the line
        // break is dropped.
        s.Type("a字𠀋\n");
        s.Scroll(new Vector2(0, 2));
        Frame(s);
        Assert.Equal("a字𠀋", s.InputString); // control characters are not text
        Assert.Equal(new Vector2(0, 2), s.ScrollDelta);
        Frame(s);
        Assert.Equal("", s.InputString);
        Assert.Equal(Vector2.Zero, s.ScrollDelta);
    }

    [Theory]
    [InlineData(Key.Right, "Horizontal", 1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Up, "Vertical", 1f)]
    [InlineData(Key.S, "Vertical", -1f)]
    [InlineData(Key.Up, "RightStickY", 0f)]
    [InlineData(Key.Up, "NoSuchAxis", 0f)]
    public void Named_axes_read_the_keys(Key key, string axis, float value)
    {
        var s = new InputState();
        s.Press(key);
        Frame(s);
        Assert.Equal(value, s.GetAxisRaw(axis));
    }

    [Fact]
    public void Stick_and_keys_together_stay_within_one()
    {
        var s = new InputState();
        s.SetGamepadAxis(GamepadAxis.LeftX, 0.8f);
        s.SetKey(Key.Right, true);
        // The key alone gives 1, so adding the stick's 0.8 must not push the axis to 1.8.
        Assert.Equal(1f, s.GetAxisRaw("Horizontal"));
        s.SetGamepadAxis(GamepadAxis.RightY, -0.4f);
        Assert.Equal(-0.4f, s.GetAxisRaw("RightStickY"), 4);
        s.SetGamepadButton(GamepadButton.South, true);
        Assert.True(s.GetButton("Submit"));
        Assert.True(s.GetGamepadButtonDown(GamepadButton.South));
    }

    [Fact]
    public void Composition_is_none_until_a_source_sets_it_and_then_lasts_across_frames()
    {
        var s = new InputState { CompositionMode = ImeCompositionMode.Off };
        Assert.Equal(ImeCompositionMode.Off, s.CompositionMode);
        Assert.Equal("", s.CompositionString);
        s.Compose("にほ");
        Assert.Equal("", s.CompositionString);
        s.BeginFrame();
        s.ApplyQueued();
        s.BeginFrame();
        s.ApplyQueued();
        // Unlike typed text, the composition outlives the frame that brought it in, and it never
        // shows up in InputString; it stays until it is replaced, here by null, which reads back
        // as empty.
        Assert.Equal("にほ", s.CompositionString);
        Assert.Equal("", s.InputString);
        s.SetComposition(null);
        Assert.Equal("", s.CompositionString);
    }
}
