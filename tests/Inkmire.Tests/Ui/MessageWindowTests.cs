/*
 * Drives MessageWindow frame by frame in a KitScene and checks its typing, paging, hiding and
 * input. Most tests build a window with Speech, move time on with scene.Run or RunFor, and read
 * the visible text through TextOf. Advance has two roles: while a page is typing it completes the
 * page, and after that it turns to the next page or finishes. Input is queued with Input.State.Tap
 * and takes effect in the next frame run. MessageWindow.Held and GameUI.ReducedMotion are static,
 * so they act beyond a single window.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

public sealed class MessageWindowTests : IDisposable
{
    readonly KitScene scene = new();
    GameUI Ui => scene.Ui;

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The box position and size given here return in the expected numbers below, for example -(280
    /// - 54) for the marker and 142, 598 for the text.
    /// </summary>
    MessageWindow Speech(string[] pages, Action? finished = null, bool canHide = false) =>
        Ui.Message(scene.Page, 100, 560, 1240, 280, "司書", pages, 32, finished, canHide: canHide);

    static TextGraphic TextOf(MessageWindow w) => w.Element.Find("Text")!.GetComponent<TextGraphic>()!;

    /// <summary>Steps 5 ms frames until the text changes; the time it took.</summary>
    double UntilChange(MessageWindow w)
    {
        // Time is measured in whole 5 ms frames, so callers allow 6 ms of error. The 2 s limit
        // makes text that never changes fail its assertion instead of looping for ever.
        var before = TextOf(w).Text;
        double t = 0;
        while (TextOf(w).Text == before && t < 2)
        {
            scene.Run(1, 0.005);
            t += 0.005;
        }
        return t;
    }

    [Fact]
    public void TypesWithPausesAfterPunctuation()
    {
        var w = Speech(["あ。い"]);
        // The first character waits 0.35 s, each following one 0.045 s, and the one after "。" 0.32
        // s.
        Assert.Equal(0.35, UntilChange(w), 0.006);
        Assert.Equal("あ", TextOf(w).Text);
        Assert.Equal(0.045, UntilChange(w), 0.006);
        Assert.Equal("あ。", TextOf(w).Text);
        Assert.True(w.Pausing);
        Assert.Equal(0.32, UntilChange(w), 0.006);
        Assert.Equal("あ。い", TextOf(w).Text);
        Assert.False(w.Typing);
    }

    [Fact]
    public void ALongFrameTypesOnlyFiftyMilliseconds()
    {
        var w = Speech(["あいうえおかきくけこ"]);
        // Each 1 s frame counts as 0.05 s, giving 0.4 s in all. Characters are due at 0.35, 0.395
        // and 0.44 s, so exactly two are visible.
        scene.Run(8, 1.0);
        Assert.Equal("あい", TextOf(w).Text);
    }

    [Fact]
    public void SpaceCompletesThePageAndShownWaitsForTheStop()
    {
        var w = Speech(["あいうえお"]);
        w.Keys = true;
        int shown = 0;
        w.Shown = () => shown++;
        scene.Run(30);
        Input.State.Tap(Key.Space);
        scene.Run(1);
        Assert.Equal("あいうえお", TextOf(w).Text);
        // Completing the page does not call Shown at once. The call comes between 0.3 and about
        // 0.35 s later, and the extra second at the end proves it is not repeated.
        Assert.Equal(0, shown);
        scene.RunFor(0.3);
        Assert.Equal(0, shown);
        scene.RunFor(0.05);
        Assert.Equal(1, shown);
        scene.RunFor(1);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void UnderReducedMotionTheNextMarkerRestsInPlace()
    {
        GameUI.ReducedMotion = true;
        var w = Speech(["一枚目", "二枚目"]);
        var next = w.Element.Find("Next")!;
        float rest = next.AnchoredPosition.Y;
        // Completes the page, which is what makes the marker appear.
        w.Advance();
        // Twenty frames of 0.05 s watch the marker for a full second, so a movement that starts
        // late would be caught too.
        for (int i = 0; i < 20; i++)
        {
            scene.Run(1, 0.05);
            Assert.True(next.ActiveSelf);
            Assert.Equal(rest, next.AnchoredPosition.Y);
        }
    }

    [Fact]
    public void PagesTurnAndFinishOnce()
    {
        int finished = 0;
        var w = Speech(["一枚目", "二枚目"], () => finished++);
        var next = w.Element.Find("Next")!;
        Assert.False(next.ActiveSelf);
        w.Advance();
        scene.Run(1);
        Assert.True(next.ActiveSelf);
        scene.RunFor(0.1);
        // Y grows upwards, so the marker rests 54 above the bottom of the 280 high box, at -226,
        // and may only move down from there.
        Assert.True(next.AnchoredPosition.Y < -(280 - 54) + 0.01f);
        w.Advance();
        Assert.Equal(1, w.Page);
        Assert.Equal("", TextOf(w).Text);
        // Only the first page has the 0.35 s lead-in; after a turn the first character appears in
        // the very next frame.
        Assert.Equal(0.005, UntilChange(w), 0.001);
        w.Advance();
        scene.Run(1);
        Assert.True(next.ActiveSelf);
        // The first of these two calls finishes the window; the second must not run the callback
        // again.
        w.Advance();
        w.Advance();
        Assert.Equal(1, finished);
        scene.Run(1);
        Assert.False(next.ActiveSelf);
    }

    [Fact]
    public void EmptyPagesFinishAtOnce()
    {
        int finished = 0;
        // An empty array is turned into a single page that counts as already typed, so one Advance
        // is enough to finish.
        var w = Speech([], () => finished++);
        Assert.False(w.Typing);
        Assert.Single(w.Pages);
        w.Advance();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void HidingSkipsTheAdvanceOfItsFrameAndTheNextAdvanceOnlyShows()
    {
        var w = Speech(["一", "二"], canHide: true);
        var box = w.Element.GetComponent<OpacityGroup>()!;
        Input.State.Tap(Key.H);
        scene.Run(1);
        Assert.True(w.InterfaceHidden);
        Assert.Equal(0, box.Alpha);
        // No frame has run since the hide, so this Advance belongs to the same frame and is
        // ignored. Otherwise one input could hide the interface and bring it straight back.
        w.Advance();
        Assert.True(w.InterfaceHidden);
        scene.Run(1);
        // One frame later Advance is accepted, but it is used up by showing the interface: the
        // page number stays 0.
        w.Advance();
        Assert.False(w.InterfaceHidden);
        Assert.Equal(1, box.Alpha);
        Assert.Equal(0, w.Page);
        var hide = scene.Page.Find("Button 隠す")!;
        Assert.Equal(1, hide.Find("Ground")!.SiblingIndex);
        Assert.Equal(GameUI.Deep, hide.Find("Ground")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void WithoutKeysSpaceOnlyShowsAHiddenInterface()
    {
        // Keys is left off here. The text is long so that it is still typing at the end, which
        // shows that Space never completed it.
        var w = Speech(["あいうえおかきくけこさしすせそ"], canHide: true);
        scene.Run(30);
        Input.State.Tap(Key.Space);
        scene.Run(2);
        Assert.True(w.Typing);
        w.ToggleVisibility();
        scene.Run(1);
        Input.State.Tap(Key.Space);
        scene.Run(1);
        Assert.False(w.InterfaceHidden);
        Assert.True(w.Typing);
    }

    /// <summary>
    /// Keypad Enter does not restore a hidden interface, although it does advance a window that has
    /// Keys on. Only Enter and Space restore it here.
    /// </summary>
    [Theory]
    [InlineData(Key.KeypadEnter, false)]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Space, true)]
    public void KeysThatBringAHiddenInterfaceBack(Key key, bool shows)
    {
        var w = Speech(["一"], canHide: true);
        w.ToggleVisibility();
        scene.Run(1);
        Input.State.Tap(key);
        scene.Run(1);
        Assert.Equal(!shows, w.InterfaceHidden);
    }

    [Fact]
    public void GamepadSouthAdvancesWithKeys()
    {
        var w = Speech(["あいうえおかきくけこ"]);
        w.Keys = true;
        scene.Run(30);
        // The next frame polls this source instead of the normal one and sees the button go from
        // up to down, which a window with Keys on takes as Advance.
        scene.Host.Input = new SouthPressed();
        scene.Run(1);
        Assert.False(w.Typing);
    }

    /// <summary>An input source whose gamepad's button 0 is down from its first frame on.</summary>
    sealed class SouthPressed : IInputSource
    {
        public void Poll(Host host)
        {
            Input.State.BeginFrame();
            Input.State.SetGamepadButton(GamepadButton.South, true);
            Input.State.ApplyQueued();
        }
    }

    [Fact]
    public void ASelectedControlKeepsReturnAndSpace()
    {
        var w = Speech(["あいうえおかきくけこ"]);
        w.Keys = true;
        var other = Ui.Button(scene.Page, "他", 0, 0, 100, 50, () => { });
        // While another control is selected, Enter is left to that control and the window keeps
        // typing. Once the selection is cleared, keypad Enter completes the page.
        scene.Events.SetSelected(other.Element);
        scene.Run(30);
        Input.State.Tap(Key.Enter);
        scene.Run(1);
        Assert.True(w.Typing);
        scene.Events.ClearSelection();
        Input.State.Tap(Key.KeypadEnter);
        scene.Run(1);
        Assert.False(w.Typing);
    }

    [Fact]
    public void HeldFreezesEverything()
    {
        var w = Speech(["あいう"], canHide: true);
        // Held stops the typing clock and also blocks Advance, ToggleVisibility and the H key. It
        // is static, so it has to be set back to false before the test ends.
        MessageWindow.Held = true;
        scene.RunFor(1);
        Assert.Equal("", TextOf(w).Text);
        w.Advance();
        w.ToggleVisibility();
        Input.State.Tap(Key.H);
        scene.Run(2);
        Assert.False(w.InterfaceHidden);
        Assert.True(w.Typing);
        MessageWindow.Held = false;
        // Three characters need 0.35 + 2 × 0.045 = 0.44 s, so half a second after release is
        // enough.
        scene.RunFor(0.5);
        Assert.Equal("あいう", TextOf(w).Text);
    }

    [Fact]
    public void AnElementHiddenTwiceGetsItsOwnOpacityBack()
    {
        var w = Speech(["一"], canHide: true);
        var scope = Ui.Rect(scene.Page, "Scope", 0, 0, 1440, 900);
        var label = Ui.Label(scope, "見出し", 0, 0, 200, 40);
        var group = label.Element.AddComponent(new OpacityGroup { Alpha = 0.6f });
        var surface = Ui.Rect(scene.Page, "Surface", 0, 0, 1440, 900);
        // The label is registered directly and also lies inside the scope, so one hide reaches it
        // twice. If the second pass saved its opacity again it would store 0, and the label would
        // never return to 0.6.
        w.AddVisibilityTarget(label.Element);
        w.SetupVisibilityScope(scope, surface);
        Assert.False(surface.ActiveSelf);
        w.ToggleVisibility();
        Assert.Equal(0, group.Alpha);
        Assert.True(surface.ActiveSelf);
        // While hidden, the surface must be the last child of the page, which places it above its
        // siblings.
        Assert.Same(surface, scene.Page.Children[^1]);
        scene.Run(1);
        w.ToggleVisibility();
        Assert.Equal(0.6f, group.Alpha);
        Assert.True(group.BlocksHits);
        Assert.False(surface.ActiveSelf);
        // Destroying the window while it is hidden must also give the label its opacity back and
        // take the surface away with it.
        w.ToggleVisibility();
        w.Element.Destroy();
        scene.Run(1);
        Assert.Equal(0.6f, group.Alpha);
        Assert.True(surface.IsDestroyed);
    }

    [Fact]
    public void HidingSwitchesButtonLooksOffAndBack()
    {
        var w = Speech(["一"], canHide: true);
        var look = scene.Page.Find("Button 隠す")!.GetComponent<ButtonLook>()!;
        w.ToggleVisibility();
        Assert.False(look.Enabled);
        scene.Run(1);
        w.ToggleVisibility();
        Assert.True(look.Enabled);
    }

    [Fact]
    public void CentredWindowsLayTheUntypedRestOutInvisibly()
    {
        var narration = Ui.Message(scene.Page, 0, 0, 0, 0, "", ["あいう"], 32, null, narration: true);
        scene.RunFor(0.36);
        // The untyped rest is laid out with zero alpha, so a centred line keeps its full width and
        // typed characters do not shift. This needs RichText on, or the tag would be shown as
        // text. Speech windows hold only the typed part.
        Assert.Equal("あ<color=#00000000>いう</color>", TextOf(narration).Text);
        Assert.True(TextOf(narration).RichText);
        var speech = Speech(["あいう"]);
        scene.RunFor(0.36);
        Assert.Equal("あ", TextOf(speech).Text);
    }

    [Fact]
    public void ReadingsAppearWhenTheirBaseIsTypedAndGoWithThePage()
    {
        var w = Speech(["あ怪物《かいぶつ》だ", "次"]);
        var text = TextOf(w);
        scene.RunFor(0.36);
        Assert.Equal("あ", text.Text);
        // The base 怪物 has two characters. The first change types 怪 and the reading exists but
        // stays inactive; the second types 物 and switches it on. The 《》 part never appears in the
        // text itself.
        UntilChange(w);
        var ruby = text.Element.Find("Ruby")!;
        Assert.False(ruby.ActiveSelf);
        UntilChange(w);
        Assert.Equal("あ怪物", text.Text);
        Assert.True(ruby.ActiveSelf);
        Assert.Equal("かいぶつ", ruby.GetComponent<TextGraphic>()!.Text);
        w.Advance();
        w.Advance();
        scene.Run(1);
        Assert.Null(text.Element.Find("Ruby"));
    }

    [Fact]
    public void LongLinesAreWrappedToTheBox()
    {
        // 132 characters without a line break, far more than one line of the box can hold.
        var line = string.Concat(Enumerable.Repeat("長い台詞が箱からはみ出さないように折り返す。", 6));
        var w = Speech([line]);
        var text = TextOf(w);
        // The breaks are already in Pages before any frame runs, so wrapping happens when the
        // window is built and not while it types.
        Assert.Contains('\n', w.Pages[0]);
        w.Advance();
        scene.Run(1);
        Assert.True(text.PreferredWidth <= text.Element.Rect.Width);
    }

    [Fact]
    public void MessageBuilderPlacesBoxBadgeAndNarrationBand()
    {
        var w = Speech(["やあ"]);
        Assert.Equal("Message", w.Element.Name);
        Assert.Equal(new Vector4(100, 560, 1240, 280), scene.Placed(w.Element));
        var badge = scene.Page.Find("Badge")!;
        Assert.Equal(GameUI.Stamp, badge.GetComponent<Image>()!.Color);
        Assert.Equal(560 - 22.5f, scene.Placed(badge).Y, 3);
        var text = TextOf(w);
        // The text starts 42 right of and 38 below the corner of the box, and is 1126 wide and 196
        // high.
        Assert.Equal(new Vector4(142, 598, 1240 - 84 - 30, 280 - 84), scene.Placed(text.Element));
        Assert.Equal(GameUI.PaperInk, text.Color);
        Assert.Equal(GameUI.Stamp, w.Element.Find("Next")!.GetComponent<Image>()!.Color);
        Assert.Null(scene.Page.Find("Button 隠す"));

        // Narration ignores the position and size passed in and uses a fixed band across the 1440
        // wide page. It adds no badge, so the one found at the end belongs to the speech window.
        var narration = Ui.Message(scene.Page, 5, 5, 5, 5, "", ["語り"], 32, null, narration: true);
        Assert.Equal(new Vector4(0, 330, 1440, 240), scene.Placed(narration.Element));
        Assert.Equal(GameUI.Muted, TextOf(narration).Color);
        Assert.Single(scene.Page.Children, c => c.Name == "Badge");
    }

    [Fact]
    public void AClickOnTheBoxAdvances()
    {
        var w = Speech(["あいうえお"]);
        scene.Run(30);
        scene.Events.Click(w.Element);
        Assert.False(w.Typing);
    }
}
