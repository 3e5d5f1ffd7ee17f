/*
 * Follows a player's name from the keyboard to the preferences. SaveName normalises a name and
 * stores it, or refuses it with an error toast and keeps the typed text; NameInput builds the
 * field that filters characters as they arrive; the NameComposition on that field notes what the
 * input method is still composing and inserts it when the edit ends. The tests feed Input.State
 * and then call f.Run, because the field and the keeper take up input only when the app runs.
 */
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>Saving the player's name with its four refusals, the name field's filter, and the composition kept when an edit ends.</summary>
public sealed class NameTests : IDisposable
{
    readonly AppFixture f = new();

    public NameTests()
    {
        f.Prefs.SetString("lang", "ja");
        f.Prefs.SetString("name", "Before");
        // Differs from "name" so that a test can tell which one was read. The online name comes
        // first while it is set, so the field starts with "Older"; a successful save empties it
        // and "name" counts again.
        f.Prefs.SetString("onlineName", "Older");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The rows also fix the order of the checks. Twelve "!" are reported as wrong characters, not
    /// as too long, and "ばか" six times over as too long, not as refused. The limit of ten applies
    /// after normalising: each U+309F becomes two kana, so ten of them make twenty.
    /// </summary>
    [Theory]
    [InlineData("  Mika  ", "Mika", null)]
    [InlineData("ＭＩＫＡ", "MIKA", null)]
    [InlineData("a\u200Bb", "ab", null)]
    [InlineData("山田々", "山田々", null)]
    [InlineData("", null, GameApp.NameEmpty)]
    [InlineData("   ", null, GameApp.NameEmpty)]
    [InlineData("\u3000\t", null, GameApp.NameEmpty)]
    [InlineData("Mika!", null, GameApp.NameCharacters)]
    [InlineData("Mi ka", null, GameApp.NameCharacters)]
    [InlineData("!!!!!!!!!!!!", null, GameApp.NameCharacters)]
    [InlineData("\u309F\u309F\u309F\u309F\u309F\u309F\u309F\u309F\u309F\u309F", null, GameApp.NameTooLong)]
    [InlineData("abcdefghijk", null, GameApp.NameTooLong)]
    [InlineData("ばかばかばかばかばかばか", null, GameApp.NameTooLong)]
    [InlineData("バカ太郎", null, GameApp.NameRefused)]
    [InlineData("fuuuck1", null, GameApp.NameRefused)]
    public void SavingANameNormalisesItOrShowsTheFirstReasonAndChangesNothing(string typed, string? saved, string? refusal)
    {
        var app = f.Boot();
        Assert.Equal(saved != null, app.SaveName(typed));
        if (saved != null)
        {
            Assert.Equal(saved, app.Pref("name"));
            Assert.Equal("", app.Pref("onlineName"));
            Assert.Null(app.unsavedName);
            Assert.Null(app.toast);
            Assert.Equal(saved, app.SavedName());
        }
        else
        {
            Assert.Equal("Before", app.Pref("name"));
            Assert.Equal("Older", app.Pref("onlineName"));
            // The text is kept exactly as typed, not normalised, beside the untouched saved names.
            Assert.Equal(typed, app.unsavedName);
            Assert.Equal((refusal!, true), AppFixture.Toast(app));
            Assert.False(app.toastHeld);
        }
    }

    [Fact]
    public void ASavedNameTakesAwayTheRefusalStillShownButNoOtherNotice()
    {
        var app = f.Boot();
        Assert.False(app.SaveName("バカ太郎"));
        var refusal = app.toast!;
        Assert.True(app.SaveName("ミナ"));
        // The toast's removal is looked for after a run, not directly after the save.
        f.Run();
        Assert.True(refusal.IsDestroyed);

        Assert.False(app.SaveName(""));
        // This notice takes the refusal's place as the current toast, so the next save must leave
        // it alone.
        app.Notice("部屋コードをコピーしました。", error: false);
        var other = app.toast!;
        Assert.True(app.SaveName("ミナ"));
        f.Run();
        Assert.False(other.IsDestroyed);
    }

    /// <summary>
    /// Puts a name field on the current page and starts editing it. The keeper sits on the same
    /// element as the field, and the run lets the activation take effect before a test sends keys.
    /// </summary>
    InputField Field(GameApp app, out NameComposition keeper)
    {
        var field = app.NameInput(app.page!, 100, 200, 600, 70, 30);
        keeper = field.Element.GetComponent<NameComposition>()!;
        field.ActivateInputField();
        f.Run();
        return field;
    }

    [Fact]
    public void TheFieldStartsWithTheSavedNameInTheOnlineNameFaceAndDropsEveryCharacterTheRulesRefuse()
    {
        var app = f.Boot();
        var field = Field(app, out _);
        Assert.Equal("Older", field.Text);
        Assert.Equal(10, field.CharacterLimit);
        Assert.Same(app.ui.OnlineName, field.TextComponent!.Font);
        var hint = Assert.IsType<TextGraphic>(field.Placeholder);
        Assert.Same(app.ui.OnlineName, hint.Font);
        Assert.Equal("名前", hint.Text);
        Assert.Equal("Input 名前", field.Element.Name);

        field.Text = "";
        // The filter looks at single characters before any normalising, so the full-width "ｂ" is
        // dropped here although SaveName would accept it. The two punctuation marks and the space
        // go too, which leaves five characters.
        Input.State.Type("Aｂ!。漢 字한\u309F");
        f.Run();
        Assert.Equal("A漢字한\u309F", field.Text);
        Input.State.Type("、");
        f.Run();
        Assert.Equal("A漢字한\u309F", field.Text);
        // Five places are left of the ten, so "bcdef" fits and "gh" is cut off.
        Input.State.Type("bcdefgh");
        f.Run();
        Assert.Equal("A漢字한\u309Fbcdef", field.Text);
    }

    [Fact]
    public void EndingTheEditWhileComposingKeepsTheCompositionWhereTheCaretWasAndLaterListenersSeeIt()
    {
        var app = f.Boot();
        var field = Field(app, out var keeper);
        field.Text = "山田";
        var seen = new List<string>();
        // Added after the keeper's own listener, so it runs later and must already see the
        // inserted text.
        field.OnEndEdit.AddListener(_ => seen.Add(field.Text));
        f.Tap(Key.End);
        Input.State.Compose("はなこ");
        f.Run();
        // With the caret after "山田" and nothing selected, the insertion starts at 2 and replaces 0
        // characters.
        Assert.Equal(("はなこ", "山田", 2, 0), (keeper.pending, keeper.original, keeper.start, keeper.count));
        Assert.Equal("山田", field.Text);

        field.DeactivateInputField();
        Assert.Equal("山田はなこ", field.Text);
        Assert.Equal(["山田はなこ"], seen);
        Assert.Null(keeper.pending);
        // The input method now lets go of its text, which must not be inserted a second time.
        Input.State.Compose("");
        f.Run();
        Assert.True(app.SaveName(field.Text));
        Assert.Equal("山田はなこ", app.Pref("name"));
    }

    [Fact]
    public void ACompositionReplacesTheSelectedRangeWhicheverWayItWasSelected()
    {
        var app = f.Boot();
        var field = Field(app, out var keeper);
        field.Text = "abcdef";
        f.Tap(Key.Home);
        f.Tap(Key.Right);
        Input.State.Press(Key.LeftShift);
        f.Tap(Key.Right);
        f.Tap(Key.Right);
        Input.State.Release(Key.LeftShift);
        Input.State.Compose("か");
        f.Run();
        // Home and Right put the caret at 1, and two shifted steps select "bc": start 1, count 2.
        // The composition replaces that range and leaves "a" and "def" around it.
        Assert.Equal((1, 2), (keeper.start, keeper.count));
        field.DeactivateInputField();
        Assert.Equal("aかdef", field.Text);

        // Selected backwards: the caret before the anchor.
        field.ActivateInputField();
        f.Tap(Key.End);
        Input.State.Press(Key.LeftShift);
        f.Tap(Key.Left);
        f.Tap(Key.Left);
        f.Tap(Key.Left);
        Input.State.Release(Key.LeftShift);
        Input.State.Compose("きく");
        f.Run();
        // The text has five characters; from the end, three shifted steps to the left bring the
        // caret to 2. The start is the lower end of the selection, not the anchor at 5, so "def"
        // is replaced.
        Assert.Equal((2, 3), (keeper.start, keeper.count));
        field.DeactivateInputField();
        Assert.Equal("aかきく", field.Text);
    }

    [Fact]
    public void ACancelledEditAChangedValueAndNoCompositionInsertNothing()
    {
        var app = f.Boot();
        var field = Field(app, out var keeper);
        field.Text = "Rin";
        f.Tap(Key.End);
        Input.State.Compose("ちゃん");
        f.Run();
        // Cancelling drops the noted composition, where an ordinary end of the edit would insert
        // it.
        f.Tap(Key.Escape);
        Assert.True(field.WasCanceled);
        Assert.Equal("Rin", field.Text);
        Assert.Null(keeper.pending);

        // Not editing: nothing is noted, whatever the input method holds.
        f.Run();
        Assert.Null(keeper.pending);

        field.ActivateInputField();
        f.Run();
        // The input method still holds the text, so editing again is enough for the keeper to note
        // it anew.
        Assert.Equal("ちゃん", keeper.pending);
        // The final text differs from the "Rin" noted with the composition, so the noted position
        // no longer fits: nothing is inserted and the note is dropped.
        keeper.Commit("Other");
        Assert.Equal("Rin", field.Text);
        Assert.Null(keeper.pending);

        Input.State.Compose("");
        f.Run();
        Assert.Null(keeper.pending);
        field.DeactivateInputField();
        Assert.Equal("Rin", field.Text);
    }

    [Fact]
    public void TheKeeperLeavesTheFieldWhenItIsDestroyed()
    {
        var app = f.Boot();
        var field = Field(app, out var keeper);
        // Counted with the keeper's listener included, so its removal must lower the number by
        // exactly one.
        int listening = field.OnEndEdit.Count;
        keeper.Destroy();
        f.Run();
        Assert.Equal(listening - 1, field.OnEndEdit.Count);
    }
}
