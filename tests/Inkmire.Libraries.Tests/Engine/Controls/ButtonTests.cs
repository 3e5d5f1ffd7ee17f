/*
 * Checks that a Button passes clicks to its listeners and shows its state through a tint on its
 * target graphic. Make puts a button on a box at the origin, and UiFixture sends pointer input
 * there and runs the frames. Tints fade over several frames, so tests run more frames before they
 * compare the final colour.
 */
namespace Inkmire.Engine.Tests;

public sealed class ButtonTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    (Button button, Image face) Make()
    {
        var e = ui.Box("Button OK", 0, 0, 100, 60);
        var face = e.GetComponent<Image>()!;
        var button = e.AddComponent<Button>();
        // The button tints this image, so the tests read its state from face.Tint.
        button.TargetGraphic = face;
        return (button, face);
    }

    [Fact]
    public void Every_listener_hears_a_click()
    {
        var (button, _) = Make();
        var heard = new List<int>();
        button.OnClick.AddListener(() => heard.Add(1));
        button.OnClick.AddListener(() => heard.Add(2));
        ui.ClickAt(UiFixture.Screen(0, 0));
        // Comparing the list also fixes the order: listeners are called as they were added.
        Assert.Equal(new[] { 1, 2 }, heard);
    }

    [Fact]
    public void A_group_above_that_is_not_interactable_silences_the_button()
    {
        var (button, face) = Make();
        var holder = new Element("holder", ui.Root);
        button.Element.SetParent(holder);
        var group = holder.AddComponent<OpacityGroup>();
        group.Interactable = false;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.ClickAt(UiFixture.Screen(0, 0));
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());
        // Gives the fade to the disabled colour time to finish before the exact comparison.
        ui.Frames(20);
        Assert.Equal(button.Colors.disabledColor, face.Tint);
        group.Interactable = true;
        ui.ClickAt(UiFixture.Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_pressed_tint_fades_in_over_the_fade_duration_and_multiplies_the_colour()
    {
        var (button, face) = Make();
        face.Color = new Color(0.5f, 1, 1);
        button.Colors.pressedColor = new Color(0.86f, 0.86f, 0.84f);
        button.Colors.fadeDuration = 0.1f;
        ui.MoveTo(UiFixture.Screen(0, 0));
        ui.Down();
        Assert.NotEqual(button.Colors.pressedColor, face.Tint); // one frame into a six-frame fade
        // The 0.1 second fade takes six frames, so eight more are past its end.
        ui.Frames(8);
        Assert.Equal(button.Colors.pressedColor, face.Tint);
        // The tint is kept apart from the image's own colour and is multiplied in only for the
        // mesh: red is 0.5 × 0.86 = 0.43, blue 1 × 0.84 = 0.84.
        Assert.Equal(new Color(0.5f, 1, 1), face.Color);
        var v = face.Mesh.GetVertex(0).Color;
        Assert.Equal(Color.ToByte(0.43f), v.r);
        Assert.Equal(Color.ToByte(0.84f), v.b);
    }
}
