/*
 * Tests painting and clicking with a gamepad by running real host frames over a scripted pad. A
 * test sets the pad's fields and calls RunFrames; the host polls the pad, which writes into
 * Input.State, and the results are read from the cursor component and the scene's surface.
 * Input.State and GameUI.GamepadConnected are static, so the constructor sets them and Dispose
 * puts them back for later tests.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Paint;

public sealed class GamepadPaintCursorTests : IDisposable
{
    /// <summary>A gamepad whose stick and buttons the test sets between frames.</summary>
    sealed class Pad : IInputSource
    {
        public Vector2 Stick;
        public bool South, LeftBumper;

        /// <summary>
        /// Writes the fields afresh on every poll, so a button stays down until the test clears it.
        /// The pad's values come after the queued input and therefore have the last word in a
        /// frame.
        /// </summary>
        public void Poll(Host host)
        {
            var state = Input.State;
            state.BeginFrame();
            state.ApplyQueued();
            state.SetGamepadAxis(GamepadAxis.LeftX, Stick.X);
            state.SetGamepadAxis(GamepadAxis.LeftY, Stick.Y);
            state.SetGamepadButton(GamepadButton.South, South);
            state.SetGamepadButton(GamepadButton.LeftBumper, LeftBumper);
        }
    }

    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the earlier state and
    /// not the replacement.
    /// </summary>
    readonly InputState savedInput = Input.State;
    readonly PaperScene scene = new();
    readonly Pad pad = new();
    readonly GamepadPaintCursor gamepad;

    public GamepadPaintCursorTests()
    {
        Input.State = new InputState();
        GameUI.GamepadConnected = true;
        scene.Host.Input = pad;
        gamepad = scene.Root.AddComponent<GamepadPaintCursor>();
        gamepad.Setup(scene.Root);
        // Gives the new component one frame before a test begins to steer it.
        scene.Host.RunFrames(1);
    }

    public void Dispose()
    {
        GameUI.GamepadConnected = false;
        Input.State = savedInput;
        scene.Dispose();
    }

    static int At(int x, int y) => y * PaintSurface.Size + x;

    /// <summary>
    /// The stick is centred after the last frame, but the input state only learns of it at the next
    /// poll.
    /// </summary>
    void Hold(Vector2 stick, int frames)
    {
        pad.Stick = stick;
        scene.Host.RunFrames(frames);
        pad.Stick = Vector2.Zero;
    }

    [Fact]
    public void SmallDeflectionsStayInTheDeadZone()
    {
        Hold(new Vector2(0.1f, 0), 60);
        Assert.Equal(new Vector2(720, 450), gamepad.Position);
    }

    [Fact]
    public void AFullDiagonalMovesAtTheSameSpeedAsOneAxis()
    {
        // Thirty frames of full deflection cover 310 pixels in any direction. Without a limit on
        // the stick's length, (1, 1) would go 1.41 times as far, about 438.
        Hold(new Vector2(1, 1), 30);
        var moved = gamepad.Position - new Vector2(720, 450);
        Assert.Equal(310f, moved.Length(), 1f);
        Assert.True(moved.X > 0 && moved.Y < 0, "up on the stick is up on the screen");
        // Position counts y downwards and AnchoredPosition upwards, hence the flipped sign; the 15
        // is subtracted on both axes before the flip.
        Assert.Equal(new Vector2(gamepad.Position.X - 15, 15 - gamepad.Position.Y), gamepad.Cursor!.AnchoredPosition);
    }

    [Fact]
    public void TheCursorStaysOnTheCanvas()
    {
        // At about 7.3 pixels per axis and frame, 300 frames are far more than the 720 and 450
        // needed, so the cursor ends clamped in the bottom left corner.
        Hold(new Vector2(-1, -1), 300);
        Assert.Equal(new Vector2(0, 900), gamepad.Position);
    }

    [Fact]
    public void AStrokeStartedOnThePaperFollowsTheCursorOffIt()
    {
        pad.South = true;
        scene.Host.RunFrames(1);
        Assert.True(scene.Surface.Gesturing);
        Assert.NotEqual(0, scene.Surface.Pixels[At(256, 256)].a);
        // The 310 pixels to the right take the cursor past the paper's edge, yet the gesture goes
        // on and paint reaches column 505.
        Hold(new Vector2(1, 0), 30);
        Assert.NotEqual(0, scene.Surface.Pixels[At(505, 256)].a);
        Assert.True(scene.Surface.Gesturing);
        pad.South = false;
        scene.Host.RunFrames(1);
        Assert.False(scene.Surface.Gesturing);

        // The left bumper undoes the finished stroke, which clears its first pixel again.
        pad.LeftBumper = true;
        scene.Host.RunFrames(1);
        Assert.Equal(0, scene.Surface.Pixels[At(256, 256)].a);
    }

    [Fact]
    public void HoldingTheButtonOntoThePaperStartsNothing()
    {
        Hold(new Vector2(-1, 0), 30);
        // The button goes down 310 pixels left of the start, off the paper, and stays down on the
        // way back. Only a press that begins on the paper may start a stroke.
        pad.South = true;
        scene.Host.RunFrames(1);
        Hold(new Vector2(1, 0), 30);
        Assert.False(scene.Surface.Gesturing);
        Each.Holds(scene.Surface.Pixels, p => p.a == 0);
    }

    [Fact]
    public void TheButtonClicksControlsOffThePaper()
    {
        var element = new Element("Button Undo", scene.Root) { AnchoredPosition = new Vector2(500, 0), SizeDelta = new Vector2(100, 60) };
        element.AddComponent<Image>();
        var button = element.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scene.Host.RunFrames(1);
        // Forty-nine frames move the cursor about 506 pixels, to x = 1226, over the button centred
        // at 720 + 500.
        Hold(new Vector2(1, 0), 49);
        pad.South = true;
        // The button is held for three frames but must click once, not once per frame.
        scene.Host.RunFrames(3);
        Assert.Equal(1, clicks);
        // The control was added to the root after the cursor, so the cursor must have moved itself
        // back to the end.
        Assert.Same(gamepad.Cursor, scene.Root.Children[^1]);
    }
}
