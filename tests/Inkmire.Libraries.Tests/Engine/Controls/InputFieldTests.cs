/*
 * Checks the text field from the keyboard's side: focus, typing, validation, editing keys, input
 * method composition, caret drawing and scrolling. Make builds a 400 by 60 field with a text label
 * and a placeholder, and Type and Tap feed input and run the frames that process it. A field takes
 * input only while it is focused, through a click or ActivateInputField. Positions count
 * characters, and the drawn caret and selection are child elements of the label. Measurements rest
 * on a font size of 24, at which an ideograph is 24 units wide.
 */
using System.Numerics;

namespace Inkmire.Engine.Tests;

public sealed class InputFieldTests : IDisposable
{
    readonly UiFixture ui = new();

    /// <summary>
    /// The fallback font is shared static state, and the Japanese text in these tests needs a font
    /// that has those characters.
    /// </summary>
    public InputFieldTests() => FontLibrary.Fallback = TestFonts.Cjk;

    public void Dispose() => ui.Dispose();

    InputField Make(int limit = 0)
    {
        var e = ui.Box("Input", 0, 0, 400, 60);
        var field = e.AddComponent<InputField>();
        field.TargetGraphic = e.GetComponent<Image>();
        var label = new Element("Text", e);
        // The label stretches with the field, so a test can resize it through SizeDelta: 0 keeps
        // the full width of 400 and -300 leaves 100.
        label.Place(Vector2.Zero, Vector2.One, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        var text = label.AddComponent<TextGraphic>();
        // Keeps the label out of hit testing, so a click on the text reaches the field.
        text.RaycastTarget = false;
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = text;
        var hint = new Element("Placeholder", e).AddComponent<TextGraphic>();
        hint.Text = "名前";
        field.Placeholder = hint;
        // The default of 0 means no limit; other tests type 30 characters into such a field.
        field.CharacterLimit = limit;
        return field;
    }

    void Type(string s)
    {
        ui.Input.Type(s);
        ui.Frames();
    }

    void Tap(Key k)
    {
        ui.Input.Tap(k);
        ui.Frames(2);
    }

    [Fact]
    public void A_click_focuses_the_field_and_typed_characters_enter_it()
    {
        var field = Make();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // Typed before the click, these characters are lost and do not turn up once the field has
        // focus.
        Type("no");
        Assert.Equal("", field.Text); // not focused yet
        ui.ClickAt(UiFixture.Screen(0, 0));
        Assert.True(field.IsFocused);
        Type("ab");
        Type("文字");
        Assert.Equal("ab文字", field.Text);
        Assert.Equal("ab文字", field.TextComponent!.Text);
        Assert.False(field.Placeholder!.Enabled);
        // The change event comes once for each batch typed, not once for each character.
        Assert.Equal(new[] { "ab", "ab文字" }, changes);
        Assert.Equal("", field.CompositionString);
    }

    [Fact]
    public void The_validator_and_the_limit_decide_what_is_taken()
    {
        var field = Make(limit: 6);
        // Turns full-width forms into ASCII, raises the case and accepts digits and A to Z.
        // Returning '\0' rejects the character.
        field.OnValidateInput = (_, _, c) =>
        {
            if (c is >= '\uFF01' and <= '\uFF5E') c = (char)(c - 0xFEE0);
            c = char.ToUpperInvariant(c);
            return c is >= '0' and <= '9' or >= 'A' and <= 'Z' ? c : '\0';
        };
        field.ActivateInputField();
        // "a" becomes A, "-" and "ü" are rejected, and the full-width 7 becomes 7. B to E then
        // fill the six places and "fgh" is dropped, so rejected characters use up none of the
        // limit.
        Type("a-ü７bcdefgh");
        Assert.Equal("A7BCDE", field.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete()
    {
        var field = Make();
        field.Text = "abcd";
        field.ActivateInputField();
        ui.Frames();
        // Setting the text and activating the field leaves the caret at the end, so Backspace
        // takes the "d".
        Tap(Key.Backspace);
        Assert.Equal("abc", field.Text);
        Tap(Key.Home);
        Tap(Key.Delete);
        Assert.Equal("bc", field.Text);
        // From the start of "bc" the caret moves behind "b", and X goes in between the two
        // letters.
        Tap(Key.Right);
        Type("X");
        Assert.Equal("bXc", field.Text);
        ui.Input.Press(Key.LeftShift);
        Tap(Key.End);
        ui.Input.Release(Key.LeftShift);
        ui.Frames();
        // Shift keeps the anchor at 2 while End moves the other end to 3. "c" is then selected,
        // and typing Y replaces it.
        Assert.Equal(2, field.SelectionAnchor);
        Type("Y");
        Assert.Equal("bXY", field.Text);
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit()
    {
        var field = Make();
        string? submitted = null, ended = null;
        field.OnSubmit.AddListener(s => submitted = s);
        field.OnEndEdit.AddListener(s => ended = s);
        field.ActivateInputField();
        Type("room");
        Tap(Key.Enter);
        Assert.Equal("room", submitted);
        Assert.Equal("room", ended);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// WasCanceled is read inside the handler, so it must be set before OnEndEdit is raised and
    /// cleared again for the next edit. Escape does not undo the typing: "a" stays, and the second
    /// edit continues it to "ab".
    /// </summary>
    [Fact]
    public void Escape_ends_the_edit_as_cancelled_and_the_other_endings_are_not()
    {
        var field = Make();
        var ends = new List<(string text, bool canceled)>();
        field.OnEndEdit.AddListener(s => ends.Add((s, field.WasCanceled)));
        field.ActivateInputField();
        Type("a");
        Tap(Key.Escape);
        field.ActivateInputField();
        Type("b");
        Tap(Key.Enter);
        field.ActivateInputField();
        ui.ClickAt(UiFixture.Screen(500, 300));
        Assert.Equal([("a", true), ("ab", false), ("ab", false)], ends);
    }

    [Fact]
    public void A_composition_shows_at_the_caret_outside_the_value_and_shifts_both_selection_ends()
    {
        var field = Make();
        field.Text = "abcd";
        field.ActivateInputField();
        ui.Frames();
        Tap(Key.Left);
        ui.Input.Press(Key.LeftShift);
        Tap(Key.Left);
        ui.Input.Release(Key.LeftShift);
        ui.Frames();
        // The caret went from 4 to 3 and then, with Shift held, to 2; the "c" between 2 and 3 is
        // selected.
        Assert.Equal((3, 2), (field.SelectionAnchorPosition, field.SelectionFocusPosition));

        ui.Input.Compose("かな");
        ui.Frames();
        Assert.Equal("abcd", field.Text);
        Assert.Equal("abかなcd", field.TextComponent!.Text);
        // The two composed characters sit at the focus, index 2, and both ends move by 2, from (3,
        // 2) to (5, 4). The selected "c" is still shown, because composing alone replaces nothing.
        Assert.Equal((5, 4), (field.SelectionAnchorPosition, field.SelectionFocusPosition));

        // The composition is the input method's: ending the edit drops it from the shown text.
        field.DeactivateInputField();
        Assert.Equal("abcd", field.TextComponent.Text);
        // Ending the edit also collapses the selection onto its focus end, 2.
        Assert.Equal((2, 2), (field.SelectionAnchorPosition, field.SelectionFocusPosition));
        ui.Input.Compose("");
        ui.Frames();
        Assert.Equal("", field.CompositionString);
    }

    [Fact]
    public void Losing_the_selection_ends_the_edit_without_submitting()
    {
        var field = Make();
        string? submitted = null, ended = null;
        field.OnSubmit.AddListener(s => submitted = s);
        field.OnEndEdit.AddListener(s => ended = s);
        ui.ClickAt(UiFixture.Screen(0, 0));
        Type("x");
        // A click away from the field takes the selection from it. The text is reported through
        // OnEndEdit, but OnSubmit stays silent.
        ui.ClickAt(UiFixture.Screen(500, 300));
        Assert.False(field.IsFocused);
        Assert.Equal("x", ended);
        Assert.Null(submitted);
    }

    [Fact]
    public void The_caret_stands_after_the_last_character()
    {
        var field = Make();
        field.CustomCaretColor = true;
        field.CaretColor = new Color(1, 0, 0);
        // A rate of 0 stops the blinking, so the caret is visible whichever frame the check falls
        // on.
        field.CaretBlinkRate = 0;
        field.ActivateInputField();
        Type("一二");
        ui.Frames();
        var caret = field.TextComponent!.Element.Find("Caret")!;
        Assert.True(caret.ActiveSelf);
        Assert.Equal(48 - 1, caret.AnchoredPosition.X, 2); // two ideographs of 24, the caret 2 wide centred on the boundary
        Assert.Equal(new Color(1, 0, 0), caret.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_long_text_shifts_sideways_to_keep_the_caret_in_the_field()
    {
        var field = Make();
        field.CaretBlinkRate = 0;
        field.ActivateInputField();
        Type(new string('字', 30)); // 720 units in a 400-unit field
        ui.Frames();
        var text = field.TextComponent!;
        var caret = text.Element.Find("Caret")!;
        // At least 320 of the 720 units must be scrolled away before the end of the text fits into
        // the field.
        Assert.True(text.ScrollX > 300);
        Assert.InRange(caret.AnchoredPosition.X, 0, 400);
        Assert.NotNull(text.Element.GetComponent<RectMask>());
        Tap(Key.Home);
        ui.Frames();
        Assert.Equal(0, text.ScrollX, 3);
        // At the start the boundary is at 0, and half the caret's width of 2 puts its left edge at
        // -1.
        Assert.Equal(-1, caret.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var field = Make();
        field.Text = new string('a', 40);
        field.ActivateInputField();
        ui.Frames();
        ui.Input.Press(Key.Backspace);
        ui.Frames(30); // half a second: only the first deletion
        Assert.Equal(39, field.Text.Length);
        ui.Frames(30); // another half second at one repeat per 0.05 s
        ui.Input.Release(Key.Backspace);
        ui.Frames();
        // After the first deletion 39 characters are left, and half a second at 0.05 seconds a
        // repeat removes about ten more. The range allows one either way for frame timing.
        Assert.InRange(field.Text.Length, 28, 30);
    }

    [Fact]
    public void A_multi_line_field_takes_enter_as_a_new_line_and_moves_between_lines()
    {
        var field = Make();
        field.LineType = LineType.MultiLineNewline;
        field.TextComponent!.Element.SizeDelta = new Vector2(0, 200);
        string? submitted = null;
        field.OnSubmit.AddListener(s => submitted = s);
        field.CaretBlinkRate = 0;
        field.ActivateInputField();
        Type("一二三");
        Tap(Key.Enter);
        Type("四");
        // The line break counts as a character of the value: it has index 3, 四 has index 4, and
        // the caret after it is at 5.
        Assert.Equal("一二三\n四", field.Text);
        Assert.Null(submitted);
        Assert.True(field.IsFocused);
        Tap(Key.Up);
        // The caret stands one ideograph in on the second line, and Up keeps that distance: one
        // ideograph in on the first line is position 1.
        Assert.Equal(1, field.CaretPosition); // straight above the caret after 四
        Tap(Key.Down);
        Assert.Equal(5, field.CaretPosition);
        ui.Frames();
        var caret = field.TextComponent.Element.Find("Caret")!;
        var layout = field.TextComponent.Layout;
        // The caret is placed at the top of the second line as the text layout has it.
        Assert.Equal(layout.lines[1].topY, caret.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_selection_over_two_lines_is_shown_on_both()
    {
        var field = Make();
        field.LineType = LineType.MultiLineSubmit;
        field.TextComponent!.Element.SizeDelta = new Vector2(-300, 200); // 100 units wide: four ideographs a line
        field.Text = "一二三四五六七八";
        field.ActivateInputField();
        ui.Frames();
        ui.Input.Press(Key.LeftControl);
        Tap(Key.A);
        ui.Input.Release(Key.LeftControl);
        ui.Frames();
        // Looks at active children only, so a highlight element that is switched off is not
        // counted as a shown line.
        var shown = field.TextComponent.Element.Children.Where(c => c.Name == "Selection" && c.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        // Eight ideographs fill two lines of four, and 4 × 24 = 96 is the width of each highlight.
        Assert.All(shown, s => Assert.Equal(96, s.SizeDelta.X, 1));
        Tap(Key.Enter); // Enter submits in this kind of field
        Assert.False(field.IsFocused);
    }
}
