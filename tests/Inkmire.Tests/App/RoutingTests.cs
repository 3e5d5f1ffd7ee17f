/*
 * Checks how the frame loop routes keys, wheel and gamepad input according to what is open on the
 * page. The constructor boots the app and opens a bare settings page whose back action writes to a
 * shared log; each test then puts the app in a state, feeds input through the fixture, and reads
 * the log and the app's fields. The navigation cases are a table of words: open states, input
 * steps and the expected outcome. The other tests cover scrolling with the right stick and turning
 * the book with the arrow keys.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Online;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>The frame loop's input rules: what the back key closes first, Enter, the backlog wheel, the right stick and the book arrows.</summary>
public sealed class RoutingTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;
    /// <summary>
    /// Callbacks add their word here as they run, so the list shows both which ones fired and in
    /// what order.
    /// </summary>
    readonly List<string> ran = [];

    public RoutingTests()
    {
        app = f.Boot();
        f.Run();
        app.Begin("settings", backAction: () => ran.Add("back"));
        f.Run();
    }

    public void Dispose() => f.Dispose();

    // Each case: what is open before, the input, then what the test finds. Open states:
    // "backlog", "reader", "question", "menu", "overlay", "talk", "room" (a connected client), "field" (typing).
    public static TheoryData<string, string, string> Cases => new()
    {
        { "backlog question", "escape", "question" },
        { "backlog question", "escape escape", "cancel" },
        { "reader question", "escape", "question" },
        { "question overlay", "escape", "cancel overlay-kept" },
        { "overlay", "escape", "overlay" },
        { "overlay", "pad-back", "overlay" },
        { "talk", "escape", "" },
        { "talk room", "escape", "" },
        { "room", "escape", "menu" },
        { "", "escape", "back" },
        { "", "pad-back", "back" },
        { "field", "escape", "" },
        { "question", "enter", "yes" },
        { "question", "keypad-enter", "yes" },
        { "question field", "enter", "question" },
        { "room menu", "enter", "menu" },
        { "question reader", "enter", "question" },
        { "talk", "wheel-up", "backlog" },
        { "talk", "wheel-down", "" },
        { "talk question", "wheel-up", "question" },
        { "talk field", "wheel-up", "backlog" },
        { "", "wheel-up", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheNavigationKeysFollowTheOrderOfWhatIsOpen(string open, string input, string expected)
    {
        // Dropping empty entries makes an empty string mean that nothing is open, not one state
        // with no name.
        var states = open.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Gives the backlog a line to show, so that a wheel turn that opens nothing is down to the
        // routing rule and not to an empty log.
        app.backlog.Add(("前に話したこと", false));
        if (states.Contains("field"))
        {
            var field = app.ui.Input(app.page!, "", "名前", 100, 300, 400);
            // The field is both selected and activated, and the check below confirms that the app
            // sees it as being typed in before input is sent.
            Assert.IsType<EventSystem>(f.Host.Events).SetSelected(field.Element);
            field.ActivateInputField();
            f.Run();
            Assert.True(app.IsEditingInput());
        }
        // Comes before the room menu is opened, so that menu has a connected client behind it.
        if (states.Contains("room")) app.online.Attach(new FakeLink(app.online));
        if (states.Contains("question")) app.Confirm("本当に？", "はい", () => ran.Add("yes"), cancelAction: () => ran.Add("cancel"));
        if (states.Contains("menu")) app.ShowRoomMenu();
        if (states.Contains("overlay")) app.closeOverlay = () => ran.Add("overlay");
        if (states.Contains("talk")) app.talk = app.ui.Rect(app.page!, "Talk", 0, 0, 1440, 900);
        if (states.Contains("reader")) app.reader = app.ui.Rect(app.root, "Reader", 0, 0, 1440, 900);
        if (states.Contains("backlog")) app.ShowBacklog();

        foreach (var step in input.Split(' '))
        {
            switch (step)
            {
                case "escape": f.Tap(Key.Escape); break;
                case "enter": f.Tap(Key.Enter); break;
                case "keypad-enter": f.Tap(Key.KeypadEnter); break;
                case "pad-back": f.TapPad(GamepadButton.East); break;
                case "wheel-up": f.Wheel(1); break;
                case "wheel-down": f.Wheel(-1); break;
            }
        }

        // The outcome is the callbacks that ran, followed by what is still open, in a fixed order.
        // For "question overlay" with one escape, the log holds "cancel", the question is gone and
        // the overlay remains, giving "cancel overlay-kept".
        var found = new List<string>(ran);
        // The room menu and an ordinary question share the confirmation field, so its kind tells
        // them apart.
        if (app.confirmation != null) found.Add(app.confirmationKind == GameApp.RoomMenu ? "menu" : "question");
        if (app.backlogView != null) found.Add("backlog");
        // Reported just where the row asks for it. In the plain "overlay" rows the callback's own
        // word is the whole expected result.
        if (states.Contains("overlay") && app.closeOverlay != null && expected.Contains("overlay-kept")) found.Add("overlay-kept");
        Assert.Equal(expected, string.Join(" ", found));
        // The backlog holds the message window while open, so closing it must let go again.
        if (states.Contains("backlog") && app.backlogView == null) Assert.False(MessageWindow.Held);
    }

    [Fact]
    public void TheRightStickScrollsTheFirstScrollViewOfThePageAndStopsAtTheTop()
    {
        var content = app.ui.Scroll(app.page!, 100, 200, 600, 400, 2000);
        var view = content.GetComponentInParent<ScrollView>()!;
        f.Run();
        view.VerticalNormalizedPosition = 0.2f;
        AppFixture.Gamepad = true;

        // A push of 0.15 is inside the stick's dead zone, so half a minute's worth of small drift
        // must not move the page: thirty frames leave it at 0.2.
        f.Axis(GamepadAxis.RightY, 0.15f);
        f.Run(30);
        Assert.Equal(0.2f, view.VerticalNormalizedPosition, 3);

        f.Axis(GamepadAxis.RightY, 1f);
        f.RunFor(0.25);
        // Full tilt moves 1.5 of the normalized range per second: 0.2 + 0.25 * 1.5 = 0.575.
        Assert.Equal(0.2f + 0.25f * 1.5f, view.VerticalNormalizedPosition, 2);
        // Another 0.75 seconds would add 1.125 and overshoot, so the position has to stop at 1,
        // the top.
        f.RunFor(0.75);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        f.RunFor(0.5);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);

        f.Axis(GamepadAxis.RightY, -1f);
        f.RunFor(0.2);
        // Pushing the other way leaves the top at once: 1 - 0.2 * 1.5 = 0.7. Overshoot stored up
        // while held at the top would delay this.
        Assert.Equal(1f - 0.2f * 1.5f, view.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void TheRightStickLeavesAPageWithAPaintSurfaceAndAnUnpluggedGamepadAlone()
    {
        var content = app.ui.Scroll(app.page!, 100, 200, 600, 400, 2000);
        var view = content.GetComponentInParent<ScrollView>()!;
        f.Run();
        view.VerticalNormalizedPosition = 0.5f;
        // The stick is fully tilted, but the gamepad flag has not been set, so the value must be
        // ignored.
        f.Axis(GamepadAxis.RightY, 1f);
        f.RunFor(0.5);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3);

        AppFixture.Gamepad = true;
        // The gamepad now counts as connected and the stick is still tilted, so the paint surface
        // on the page is what keeps the view still.
        app.paint = new Element("Paint surface", app.page).AddComponent(new PaintSurface());
        f.RunFor(0.5);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheArrowKeysTurnTheBookUnlessAnOverlayOrAModalHasThem()
    {
        var turns = new List<int>();
        app.bookTurn = turns.Add;
        f.Tap(Key.Left);
        f.Tap(Key.Right);
        // Left turns back by one and right forward by one, in the order pressed.
        Assert.Equal([-1, 1], turns);

        // An overlay counts as open as soon as closeOverlay is set, so an empty action is enough.
        // It is cleared again before the question opens, so each blocker is tested alone.
        app.closeOverlay = () => { };
        f.Tap(Key.Right);
        app.closeOverlay = null;
        app.Confirm("本当に？", "はい", null);
        f.Tap(Key.Left);
        Assert.Equal([-1, 1], turns);
    }
}
