/*
 * Checks how a scroll view moves its content by velocity, dragging, normalised position and wheel,
 * and where it stops. List builds the view, viewport and content that the tests share, and
 * EventSystemTests uses it too. Tests then set a velocity or synthesize input, run frames, and
 * read the content's anchored position. That position runs from 0 to the content's size less the
 * view's 200, upward for vertical views and to the left for horizontal ones.
 */
using System.Numerics;

namespace Inkmire.Engine.Tests;

public sealed class ScrollViewTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A 200 × 200 view at the screen centre whose content starts at its top-left.</summary>
    internal static (ScrollView view, Element content) List(UiFixture ui, bool vertical, float contentHeight = 200, float contentWidth = 200)
    {
        var scroll = ui.Box("Scroll", 0, 0, 200, 200);
        var viewport = new Element("Viewport", scroll);
        // Anchors from corner to corner with no extra size make the viewport fill the scroll box.
        viewport.Place(Vector2.Zero, Vector2.One, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        viewport.AddComponent<RectMask>();
        var content = new Element("Content", viewport);
        // Anchor and pivot both sit at the top-left, so an anchored position of zero shows the
        // start of the content.
        content.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(contentWidth, contentHeight));
        var view = scroll.AddComponent<ScrollView>();
        view.Content = content;
        view.Viewport = viewport;
        view.Vertical = vertical;
        // Just one axis scrolls, the one the caller chose.
        view.Horizontal = !vertical;
        return (view, content);
    }

    [Fact]
    public void Coasting_decays_as_velocity_times_rate_to_the_elapsed_seconds()
    {
        var (view, content) = List(ui, vertical: true, contentHeight: 100000);
        view.DecelerationRate = 0.135f;
        view.Velocity = new Vector2(0, 1000);
        ui.Frames(60);
        // 60 frames make one second, so 1000 falls to 1000 × 0.135 = 135. The content covers about
        // 430 units meanwhile, far from the end of its 100000.
        Assert.Equal(1000 * MathF.Pow(0.135f, 1f), view.Velocity.Y, 1);
        Assert.True(content.AnchoredPosition.Y > 400);
        view.StopMovement();
        var y = content.AnchoredPosition.Y;
        ui.Frames(5);
        Assert.Equal(y, content.AnchoredPosition.Y);
    }

    [Fact]
    public void Coasting_stops_at_the_end_of_the_content()
    {
        var (view, content) = List(ui, vertical: true, contentHeight: 500);
        view.Velocity = new Vector2(0, 5000);
        ui.Frames(120);
        // 500 of content in a view of 200 leaves 300 to travel; reaching that end also clears the
        // velocity.
        Assert.Equal(300, content.AnchoredPosition.Y, 2);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3); // the bottom end
    }

    [Fact]
    public void Dragging_moves_the_content_and_clamps_at_the_ends()
    {
        var (view, content) = List(ui, vertical: true, contentHeight: 500);
        var moved = new List<Vector2>();
        view.OnValueChanged.AddListener(moved.Add);
        ui.MoveTo(UiFixture.Screen(0, 0));
        ui.Down();
        // This move passes the drag threshold and the content is measured from here, so the next
        // one, to 120, counts as 100.
        ui.MoveTo(UiFixture.Screen(0, 20));
        ui.MoveTo(UiFixture.Screen(0, 120));
        Assert.Equal(100, content.AnchoredPosition.Y, 2); // the pointer moved 100 past the threshold point
        ui.MoveTo(UiFixture.Screen(0, 900));
        Assert.Equal(300, content.AnchoredPosition.Y, 2);
        ui.MoveTo(UiFixture.Screen(0, -900));
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        ui.Up();
        Assert.NotEmpty(moved);
        // Back at the top, where the vertical position reads 1; the bottom reads 0.
        Assert.True(view.VerticalNormalizedPosition > 0.99f);
    }

    [Fact]
    public void A_release_while_moving_coasts_on()
    {
        var (view, content) = List(ui, vertical: true, contentHeight: 5000);
        ui.MoveTo(UiFixture.Screen(0, 0));
        ui.Down();
        // Moves 15 pixels a frame, about 900 a second, so the velocity kept at release is well
        // above the 100 asked for.
        for (int i = 1; i <= 6; i++) ui.MoveTo(UiFixture.Screen(0, 15 * i));
        ui.Up();
        Assert.True(view.Velocity.Y > 100);
        var y = content.AnchoredPosition.Y;
        ui.Frames(3);
        Assert.True(content.AnchoredPosition.Y > y);
    }

    [Fact]
    public void Normalised_position_reads_and_sets_along_the_axis()
    {
        var (view, content) = List(ui, vertical: false, contentWidth: 600);
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);
        view.HorizontalNormalizedPosition = 1;
        // 600 of content in a view of 200 leaves 400 to travel, so 1 gives -400 and 0.25 gives
        // -100.
        Assert.Equal(-400, content.AnchoredPosition.X, 2);
        view.HorizontalNormalizedPosition = 0.25f;
        Assert.Equal(-100, content.AnchoredPosition.X, 2);
        Assert.Equal(0.25f, view.NormalizedPosition.X, 3);
    }

    [Fact]
    public void Content_smaller_than_the_view_does_not_move()
    {
        var (view, content) = List(ui, vertical: true, contentHeight: 100);
        view.Velocity = new Vector2(0, 500);
        ui.Frames(10);
        // There is nothing to scroll, so even a set velocity leaves the content at its start.
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Zero_wheel_sensitivity_leaves_the_content_alone()
    {
        var (view, content) = List(ui, vertical: false, contentWidth: 1000);
        view.ScrollSensitivity = 0;
        ui.MoveTo(UiFixture.Screen(0, 0));
        ui.Input.Scroll(new Vector2(0, -3));
        ui.Frames();
        Assert.Equal(0, content.AnchoredPosition.X);
    }
}
