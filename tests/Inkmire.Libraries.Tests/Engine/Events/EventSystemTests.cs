/*
 * Drives the event system through a UiFixture: raycasts first, then presses, drags, selection and
 * the wheel. Raycast tests place boxes and compare the names that Hits returns, topmost first.
 * Pointer tests move and press a synthesized mouse frame by frame, then read the calls a Recorder
 * component logged. Each input has to be followed by a frame before its effect can be asserted,
 * and the fixture's helpers run that frame themselves.
 */
using System.Numerics;
using Inkmire.Tests;

namespace Inkmire.Engine.Tests;

public sealed class EventSystemTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Reduces a raycast at a screen point to element names, keeping the order RaycastAll gave
    /// them, so tests can compare both the set and the stacking.
    /// </summary>
    List<string> Hits(Vector2 screen)
    {
        var hits = new List<RaycastHit>();
        ui.Events.RaycastAll(screen, hits);
        return hits.Select(h => h.Element.Name).ToList();
    }

    [Fact]
    public void Raycast_returns_every_hit_topmost_first()
    {
        ui.Box("back", 0, 0, 400, 400);
        var front = ui.Box("front", 0, 0, 100, 100);
        ui.Box("child", 0, 0, 50, 50, front);
        Assert.Equal(new[] { "child", "front", "back" }, Hits(UiFixture.Screen(0, 0)));
        Assert.Equal(new[] { "back" }, Hits(UiFixture.Screen(150, 0)));
        // An image that is no raycast target drops out alone; its child is still hit.
        front.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Equal(new[] { "child", "back" }, Hits(UiFixture.Screen(0, 0)));
    }

    [Fact]
    public void A_raycast_through_a_large_tree_leaves_no_garbage_once_its_lists_have_grown()
    {
        // Rows of boxes three deep, as a scene's many pieces are: every frame with a pointer raycasts them all.
        for (int row = 0; row < 40; row++)
        {
            // Rows are 10 high and 10 apart, so they touch without overlapping. The point at y 200
            // is the middle of row 20, which spans 195 to 205, and hits that row's three boxes and
            // no others.
            var outer = ui.Box("row " + row, 0, row * 10, 400, 10);
            var inner = ui.Box("inner " + row, 0, 0, 200, 10, outer);
            ui.Box("leaf " + row, 0, 0, 100, 10, inner);
        }
        var hits = new List<RaycastHit>();
        var at = UiFixture.Screen(0, 200);
        // This first call grows the lists before anything is measured; the calls in the measured
        // block then reuse them.
        ui.Events.RaycastAll(at, hits);
        Assert.Equal(new[] { "leaf 20", "inner 20", "row 20" }, hits.Select(h => h.Element.Name));
        Assert.Equal(0, Garbage.Least(() =>
        {
            for (int i = 0; i < 10; i++) ui.Events.RaycastAll(at, hits);
        }));
        // Eleven raycasts into the same list leave 3 hits, not 33, so each call replaces the
        // earlier contents.
        Assert.Equal(3, hits.Count);
    }

    [Fact]
    public void Raycast_honours_rotation_scale_and_hit_margins()
    {
        var bar = ui.Box("bar", 0, 0, 200, 20);
        Assert.Contains("bar", Hits(UiFixture.Screen(90, 0)));
        // The bar reaches 100 to either side and 10 up and down. Turned by 90 degrees it swaps
        // these, so the point 90 to the right is lost and the one 90 up is gained.
        bar.Rotation = 90;
        Assert.DoesNotContain("bar", Hits(UiFixture.Screen(90, 0)));
        Assert.Contains("bar", Hits(UiFixture.Screen(0, 90)));
        bar.Rotation = 0;
        // Half the width leaves the bar from -50 to 50, short of the point at 90.
        bar.Scale = new Vector2(0.5f, 1);
        Assert.DoesNotContain("bar", Hits(UiFixture.Screen(90, 0)));
        bar.GetComponent<Image>()!.HitMargin = new Vector4(0, 0, 60, 0); // 60 more units on the right, halved by the scale
        // The margin adds 30 on screen, so the right edge is at 80 and takes 70, while the left
        // edge stays at -50 and misses -70.
        Assert.Contains("bar", Hits(UiFixture.Screen(70, 0)));
        Assert.DoesNotContain("bar", Hits(UiFixture.Screen(-70, 0)));
    }

    [Fact]
    public void Groups_that_do_not_block_and_masks_filter_hits()
    {
        var panel = ui.Box("panel", 0, 0, 100, 100);
        var group = panel.AddComponent<OpacityGroup>();
        group.BlocksHits = false;
        Assert.Empty(Hits(UiFixture.Screen(0, 0)));
        group.BlocksHits = true;
        // The mask covers -20 to 20 and has no image, so it clips its child without being a hit
        // itself.
        var mask = new Element("mask", ui.Root);
        mask.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        mask.AddComponent<RectMask>();
        ui.Box("inside", 0, 0, 200, 200, mask);
        Assert.Equal(new[] { "inside", "panel" }, Hits(UiFixture.Screen(0, 0)));
        Assert.Equal(new[] { "panel" }, Hits(UiFixture.Screen(40, 0))); // clipped away outside the mask
    }

    [Fact]
    public void A_press_and_release_in_place_clicks()
    {
        var r = ui.Box("b", 0, 0, 100, 100).AddComponent<Recorder>();
        ui.ClickAt(UiFixture.Screen(0, 0));
        Assert.Equal(new[] { "enter", "down", "up", "click" }, r.Log);
        ui.MoveTo(UiFixture.Screen(300, 0));
        Assert.Equal("exit", r.Log[^1]);
    }

    [Fact]
    public void A_drag_past_the_threshold_cancels_the_click()
    {
        var r = ui.Box("b", 0, 0, 200, 200).AddComponent<Recorder>();
        ui.MoveTo(UiFixture.Screen(0, 0));
        ui.Down();
        ui.MoveTo(UiFixture.Screen(5, 0)); // under the 10 pixel threshold: still a press
        Assert.DoesNotContain("begin", r.Log);
        ui.MoveTo(UiFixture.Screen(30, 0));
        ui.MoveTo(UiFixture.Screen(40, 0));
        ui.Up();
        // The two moves past the threshold give one begin and two drags. The release sends up
        // before end, and no click.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "drag", "up", "end" }, r.Log);
    }

    [Fact]
    public void A_release_off_the_pressed_element_is_no_click()
    {
        var a = ui.Box("a", -200, 0, 100, 100).AddComponent<Recorder>();
        var b = ui.Box("b", 200, 0, 100, 100).AddComponent<Recorder>();
        ui.MoveTo(UiFixture.Screen(-200, 0));
        ui.Down();
        // Moves the mouse without running a frame, so the move and the release reach the event
        // system in the same frame.
        ui.Input.MoveMouse(UiFixture.Screen(200, 0));
        ui.Up();
        Assert.DoesNotContain("click", a.Log);
        Assert.DoesNotContain("click", b.Log);
        // The release still goes to the element that took the press, not to the one now under the
        // pointer.
        Assert.Contains("up", a.Log);
    }

    [Fact]
    public void An_element_destroyed_during_its_press_gets_no_click()
    {
        var e = ui.Box("b", 0, 0, 100, 100);
        var r = e.AddComponent<Recorder>();
        ui.MoveTo(UiFixture.Screen(0, 0));
        ui.Down();
        e.Destroy();
        // Destruction waits for the end of a frame, so this one completes it while the button is
        // still held.
        ui.Frames();
        ui.Up();
        Assert.DoesNotContain("click", r.Log);
        Assert.DoesNotContain("up", r.Log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_up_the_tree()
    {
        var parent = ui.Box("parent", 0, 0, 200, 200);
        var r = parent.AddComponent<Recorder>();
        // The label lies on top and takes the hit but has no handler, so the click has to climb to
        // its parent.
        ui.Box("label", 0, 0, 50, 50, parent);
        ui.ClickAt(UiFixture.Screen(0, 0));
        Assert.Contains("click", r.Log);
    }

    [Fact]
    public void Pressing_a_selectable_selects_it_and_pressing_elsewhere_clears_the_selection()
    {
        var button = ui.Box("button", 0, 0, 100, 100);
        button.AddComponent<Button>();
        var r = button.AddComponent<Recorder>();
        // Has an image to be hit but nothing selectable, so pressing it clears the selection.
        ui.Box("plain", 300, 0, 100, 100);
        ui.ClickAt(UiFixture.Screen(0, 0));
        Assert.Same(button, ui.Events.Selected);
        Assert.Contains("select", r.Log);
        ui.ClickAt(UiFixture.Screen(300, 0));
        Assert.Null(ui.Events.Selected);
        Assert.Equal("deselect", r.Log.Last(x => x is "select" or "deselect"));
    }

    [Fact]
    public void A_synthesized_click_reaches_the_click_handler_without_a_pointer()
    {
        var button = ui.Box("button", 0, 0, 100, 100).AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.OnClick.AddListener(() => clicks += 10);
        Assert.True(ui.Events.Click(button.Element));
        // Both listeners ran once: 1 + 10.
        Assert.Equal(11, clicks);
        // With no click handler to reach, Click reports false.
        Assert.False(ui.Events.Click(ui.Box("inert", 300, 0, 10, 10)));
    }

    [Fact]
    public void The_wheel_goes_to_the_scroll_view_under_the_pointer()
    {
        var (view, content) = ScrollViewTests.List(ui, vertical: true, contentHeight: 1000);
        view.ScrollSensitivity = 35;
        ui.Box("row", 0, 0, 100, 40, content);
        ui.MoveTo(UiFixture.Screen(0, 0));
        var before = content.AnchoredPosition.Y;
        ui.Input.Scroll(new Vector2(0, -1));
        ui.Frames();
        // One notch down moves the content up by the sensitivity, 35 units.
        Assert.Equal(before + 35, content.AnchoredPosition.Y, 3);
        ui.MoveTo(UiFixture.Screen(600, 0)); // off the view: nothing moves
        ui.Input.Scroll(new Vector2(0, -1));
        ui.Frames();
        Assert.Equal(before + 35, content.AnchoredPosition.Y, 3);
    }
}
