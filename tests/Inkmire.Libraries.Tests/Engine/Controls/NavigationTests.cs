/*
 * Drives buttons in a UiFixture with key taps and a pointer press, then checks which element is
 * selected or clicked, or how its graphic is tinted. Tests place controls with At; Tap also runs
 * frames, so asserts can follow it directly.
 */
namespace Inkmire.Engine.Tests;

public sealed class NavigationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so no selection or control carries over.
    /// </summary>
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    Button At(string name, float x, float y)
    {
        var b = ui.Box(name, x, y, 80, 40).AddComponent<Button>();
        b.TargetGraphic = b.Element.GetComponent<Image>();
        return b;
    }

    void Tap(Key k)
    {
        ui.Input.Tap(k);
        ui.Frames(2);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_control_that_way_and_submit_clicks_it()
    {
        var left = At("left", -200, 0);
        var middle = At("middle", 0, 0);
        var right = At("right", 200, 0);
        var below = At("below", 0, -150);
        var clicked = "";
        right.OnClick.AddListener(() => clicked = "right");
        ui.Events.SetSelected(middle.Element);
        Tap(Key.Right);
        Assert.Same(right.Element, ui.Events.Selected);
        Tap(Key.Enter);
        Assert.Equal("right", clicked);
        // The first tap returns from x 200 to middle at 0, the second reaches left at -200.
        Tap(Key.Left);
        Tap(Key.Left);
        Assert.Same(left.Element, ui.Events.Selected);
        // Below sits 200 across and 150 down from left, so Down must accept a diagonal neighbour.
        Tap(Key.Down);
        Assert.Same(below.Element, ui.Events.Selected);
    }

    [Fact]
    public void Controls_without_navigation_or_interaction_are_passed_over()
    {
        var middle = At("middle", 0, 0);
        var near = At("near", 150, 0);
        var far = At("far", 300, 0);
        near.Navigation = NavigationMode.None;
        ui.Events.SetSelected(middle.Element);
        Tap(Key.Right);
        Assert.Same(far.Element, ui.Events.Selected);
        // With near opted out too, nothing remains to the right, so the selection must stay put.
        far.Interactable = false;
        ui.Events.SetSelected(middle.Element);
        Tap(Key.Right);
        Assert.Same(middle.Element, ui.Events.Selected);
    }

    [Fact]
    public void A_control_without_transition_keeps_its_graphic_untinted()
    {
        var b = At("plain", 0, 0);
        b.Transition = Transition.None;
        // Without a fade, any tint would show at once rather than be missed midway.
        b.Colors.fadeDuration = 0;
        ui.MoveTo(UiFixture.Screen(0, 0));
        ui.Down();
        ui.Frames(3);
        Assert.Equal(Color.White, b.TargetGraphic!.Tint);
    }
}
