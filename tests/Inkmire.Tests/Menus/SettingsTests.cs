/*
 * Drives the settings page and the in-play settings dialog through a booted app. A test seeds
 * preferences, starts the app with Boot or Settings, clicks elements by name, then reads back the
 * preferences, the app's state and the placements. Picking a choice can replace the page or the
 * dialog, so elements are looked up again after a click instead of being kept. GameUI and
 * MusicPlayer hold static state, which the tests read as proof that a choice took effect.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Menus;

/// <summary>The settings page on both layouts, its actions and volume rows, the gear and the in-play dialog.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for a test case, so the preferences behind this field are
    /// not carried from one case to the next.
    /// </summary>
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The preferences go in before f.Boot so that the app finds the language and the name when it
    /// starts. A diagonal of six inches gives the phone layout.
    /// </summary>
    GameApp Boot(bool phone = false, string name = "ミナ")
    {
        f.Prefs.SetString("lang", "ja");
        f.Prefs.SetString("guide", "1");
        f.Prefs.SetString("name", name);
        var app = f.Boot(diagonalInches: phone ? 6 : null);
        f.Run();
        return app;
    }

    GameApp Settings(bool phone = false, string name = "ミナ")
    {
        var app = Boot(phone, name);
        // The argument is where 戻る leads, so a test that leaves the page from here ends on the
        // title.
        app.ShowSettings(app.ShowTitle);
        f.Run();
        return app;
    }

    /// <summary>
    /// A segment counts as chosen when its face is more than half opaque. A segment without a Face
    /// or an Image throws instead of counting as unlit.
    /// </summary>
    static bool Lit(Element segment) => segment.Find("Face")!.GetComponent<Image>()!.Color.a > 0.5f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChoiceWithARefusedNameShowsTheReasonAppliesTheSettingAndKeepsTheTextAcrossTheRebuild(bool phone)
    {
        var app = Settings(phone);
        app.settingsName!.Text = "a b!";
        f.Click("Button 少なめ");
        Assert.True(GameUI.ReducedMotion);
        Assert.Equal("1", f.Prefs.GetString("reducedMotion"));
        Assert.NotNull(app.toast);
        // Read through app again after the click, so the check falls on the field now on the page
        // and not on one the rebuild may have dropped.
        Assert.Equal("a b!", app.settingsName!.Text);
        Assert.True(Lit(f.Shown("Button 少なめ")));
        Assert.Equal("ミナ", f.Prefs.GetString("name"));
        // Leaving needs a name the rules accept.
        f.Click("Button 戻る");
        Assert.Equal("settings", app.CurrentScreen);
        app.settingsName!.Text = "ケン";
        f.Click("Button 戻る");
        Assert.Equal("title", app.CurrentScreen);
        Assert.Equal("ケン", f.Prefs.GetString("name"));
        // Entered again from elsewhere, the field starts from the saved name.
        app.unsavedName = "old";
        app.ShowSettings(null);
        // A page that took over the leftover text would show "old" here.
        Assert.Equal("ケン", app.settingsName!.Text);
    }

    /// <summary>
    /// ケン is a name the rules accept, as the test above saves it on leaving. The unchanged ミナ
    /// therefore shows that the click did not save, not that the name was refused.
    /// </summary>
    [Fact]
    public void TheWindowChoiceDoesNotSaveTheNameFirst()
    {
        var app = Settings();
        app.settingsName!.Text = "ケン";
        f.Click("Button ウィンドウ");
        Assert.Equal("1", f.Prefs.GetString("windowed"));
        Assert.Equal("ミナ", f.Prefs.GetString("name"));
        Assert.True(Lit(f.Shown("Button ウィンドウ")));
    }

    [Fact]
    public void ThePhoneOffersNoWindowChoiceAndKeepsItsScrollAcrossRebuilds()
    {
        var app = Settings(phone: true);
        Assert.Null(f.Find("Button ウィンドウ"));
        var content = f.Shown("Content");
        // This is the height without the true form row; with that row the phone page measures
        // 1890, 150 more.
        Assert.Equal(1740, content.Size.Y);
        // The position is set directly, so the test raises the scroll view's event itself to
        // announce the move before the click rebuilds the page.
        content.AnchoredPosition = new Vector2(0, 400);
        content.GetComponentInParent<ScrollView>()!.OnValueChanged.Invoke(Vector2.Zero);
        f.Click("Button オン");
        Assert.True(app.StreamerMode);
        Assert.Equal(400, f.Shown("Content").AnchoredPosition.Y);
        app.ShowTitle();
        app.ShowSettings(null);
        // Going by way of the title drops the kept scroll: 400 survives a rebuild but not a new
        // visit.
        Assert.Equal(0, f.Shown("Content").AnchoredPosition.Y);
    }

    /// <summary>
    /// The platform is mobile but no phone diagonal is given, which separates the two reasons for
    /// leaving the window choice out: here it must go because of the platform, not the layout.
    /// </summary>
    [Fact]
    public void TheDesktopPageOffersNoWindowChoiceOnAMobilePlatform()
    {
        f.Prefs.SetString("lang", "ja");
        var app = f.Boot(mobile: true);
        app.ShowSettings(null);
        Assert.Null(f.Find("Button ウィンドウ"));
        app.ShowRoomSettings();
        Assert.Null(f.Find("Button 全画面"));
    }

    [Fact]
    public void BlockedAuthorsNeedASavedNameAndTheContactFormDoesNot()
    {
        var app = Settings(name: "");
        f.Click("Button ブロックした作者");
        Assert.Equal("settings", app.CurrentScreen);
        // With the name still empty, this button works where the one before it was held back.
        f.Click("Button お問い合わせ");
        // The contact form opens over the settings, with nothing to send yet.
        Assert.Equal("settings", app.CurrentScreen);
        Assert.NotNull(app.confirmation?.Find("Dialog"));
        Assert.NotNull(f.Find("Button 送信"));
        app.CloseConfirmation();
        app.ShowSettings(null);
        // The test types the name without saving it, and the same button now leads on.
        app.settingsName!.Text = "ケン";
        f.Click("Button ブロックした作者");
        Assert.Equal("blocked-authors", app.CurrentScreen);
        f.Click("Button 戻る");
        Assert.Equal("settings", app.CurrentScreen);
    }

    [Fact]
    public void TheDeviceIdShowsOnTwoLinesAndIsCopiedWhole()
    {
        var app = Settings();
        var id = DeviceIdentity.Id(app.Platform);
        var texts = new List<TextGraphic>();
        app.page!.GetComponentsInChildren(texts);
        // The id has 32 characters, so cutting after 16 gives two equal lines. The line break
        // belongs to the label alone; the clipboard must hold the id without it.
        Assert.Contains(texts, t => t.Text == id[..16] + "\n" + id[16..]);
        f.Click("Button コピー");
        Assert.Equal(id, Clipboard.Text);
        Assert.False(app.toastHeld);
        f.Click("Button プライバシーポリシー");
        Assert.NotNull(app.reader);
    }

    /// <summary>
    /// Text that is empty or no number falls back to 0.5, and 1.7 is cut to 1. The gain keeps three
    /// decimals, so 0.12345 becomes 0.123. The percent rounds halves to the even side: 12.5 gives
    /// 12 and 37.5 gives 38.
    /// </summary>
    [Theory]
    [InlineData("", "0.5", "50")]
    [InlineData("abc", "0.5", "50")]
    [InlineData("1.7", "1", "100")]
    [InlineData("0.125", "0.125", "12")]
    [InlineData("0.375", "0.375", "38")]
    [InlineData("0.12345", "0.123", "12")]
    public void AVolumeRowShowsItsPercentHalvesToEvenAndStoresTheGainAgainInItsForm(string stored, string normal, string percent)
    {
        f.Prefs.SetString("bgm", stored);
        var app = Settings();
        // No slider has been touched, so the normal form was written back merely by starting and
        // opening the page.
        Assert.Equal(normal, f.Prefs.GetString("bgm"));
        Assert.Equal(percent, f.Shown("Percent bgm").GetComponent<TextGraphic>()!.Text);
    }

    [Fact]
    public void MovingASliderStoresAndAppliesTheGain()
    {
        var app = Settings();
        var sliders = new List<VolumeSlider>();
        app.page!.GetComponentsInChildren(sliders);
        // Index 1 is the effects row "se", as the preference, the player's gain and the percent
        // label below all follow it. Reordering the rows would break this lookup.
        sliders[1].Apply(0.25f, true);
        Assert.Equal("0.25", f.Prefs.GetString("se"));
        Assert.Equal(0.25f, MusicPlayer.Se);
        Assert.Equal("25", f.Shown("Percent se").GetComponent<TextGraphic>()!.Text);
        Assert.NotNull(sliders[1].Released);
        Assert.Null(sliders[0].Released);
    }

    /// <summary>
    /// The row needs both the story preference "endB" and timeline B. Switching to A removes the
    /// row and makes TrueFormChosen false although nobody took the choice back, so the stored "1"
    /// does not decide alone.
    /// </summary>
    [Fact]
    public void TheTrueFormRowIsOfferedOnlyAfterEndingBOnItsTimeline()
    {
        var app = Boot();
        app.SetPref("story", "endB");
        app.Timeline = "B";
        app.ShowSettings(null);
        f.Click("Button 真の姿");
        Assert.Equal("1", f.Prefs.GetString("trueForm"));
        Assert.True(app.TrueFormChosen);
        Assert.True(Lit(f.Shown("Button 真の姿")));
        app.Timeline = "A";
        app.ShowSettings(null);
        Assert.Null(f.Find("Button 真の姿"));
        Assert.False(app.TrueFormChosen);
        // The layout flag is switched directly because the app is already running; the next
        // ShowSettings builds the phone page, 1740 + 150 = 1890 high with the extra row.
        GameUI.Phone = true;
        app.Timeline = "B";
        app.ShowSettings(null);
        Assert.Equal(1890, f.Shown("Content").Size.Y);
    }

    /// <summary>
    /// Gives null both for a gear that was not made yet and for one that is hidden, so a null here
    /// does not mean the element is gone.
    /// </summary>
    Element? Gear(GameApp app) => app.playSettings is { ActiveInHierarchy: true } g ? g : null;

    [Fact]
    public void TheGearStandsOnPlayScreensOnlyAndRightAfterThePage()
    {
        var app = Boot();
        Assert.Null(app.playSettings);
        app.Begin("drawing", back: false);
        f.Run();
        var gear = Gear(app)!;
        Assert.Equal(app.page!.SiblingIndex + 1, gear.SiblingIndex);
        Assert.Equal(new Vector4(1322, 46, 64, 64), AppFixture.Placed(gear));
        // The notice and the new page both disturb the order of siblings. The gear must stay the
        // same element and still come right after the new page.
        app.Notice("x");
        app.Begin("reveal", back: false);
        f.Run();
        Assert.Same(gear, Gear(app));
        Assert.Equal(app.page!.SiblingIndex + 1, gear.SiblingIndex);

        app.ShowTitle();
        f.Run();
        Assert.Null(Gear(app));
        app.Begin("results-story", back: false);
        // The Gallery pool leaves the gear on results-story but hides it on intro, where it
        // returns once the pool is None.
        app.storyPool = MusicPlayer.Pool.Gallery;
        f.Run();
        Assert.NotNull(Gear(app));
        app.Begin("intro", back: false);
        f.Run();
        Assert.Null(Gear(app));
        app.storyPool = MusicPlayer.Pool.None;
        f.Run();
        Assert.NotNull(Gear(app));
        app.backlog.Add(("前に話したこと", false));
        app.ShowBacklog();
        f.Run();
        Assert.Null(Gear(app));
        app.CloseBacklog();
        app.ShowLegal("terms");
        f.Run();
        Assert.Null(Gear(app));
        app.CloseReader();
        app.ShowRoomMenu();
        f.Run();
        Assert.Null(Gear(app));
        app.CloseConfirmation();
        f.Run();
        // The backlog, the reader and the room menu hid the gear in turn; the same element comes
        // back once the last of them is closed.
        Assert.Same(gear, Gear(app));
    }

    /// <summary>
    /// The dialogs are centred on x 720, for example 230 + 980 / 2. Their middle lies on y 450,
    /// except for the full desktop form, where 110 + 660 / 2 gives 440.
    /// </summary>
    [Theory]
    [InlineData(false, true, 230, 250, 980, 400)]
    [InlineData(false, false, 230, 110, 980, 660)]
    [InlineData(true, true, 100, 215, 1240, 470)]
    [InlineData(true, false, 100, 50, 1240, 800)]
    public void TheInPlayDialogTakesItsFormAndSizeAndShowsANewChoiceAtOnce(bool phone, bool volumeOnly, float x, float y, float w, float h)
    {
        var app = Boot(phone);
        app.Begin("drawing", back: false);
        f.Run();
        // The gear opens the form with the volumes alone, while ShowRoomSettings opens the full
        // one.
        if (volumeOnly) f.Click("Button 設定の歯車");
        else app.ShowRoomSettings();
        Assert.Equal(GameApp.LastingForm, app.confirmationKind);
        Assert.Equal(new Vector4(x, y, w, h), AppFixture.Placed(f.Shown("Dialog")));
        Assert.Equal(volumeOnly, f.Find("Button 少なめ") == null);
        Assert.Equal(!phone && !volumeOnly, f.Find("Button ウィンドウ") != null);
        if (volumeOnly) return;
        var dialog = app.confirmation;
        f.Click("Button 少なめ");
        Assert.True(GameUI.ReducedMotion);
        // The choice shows at once because a new dialog takes the old one's place, so the segment
        // must be looked up again.
        Assert.NotSame(dialog, app.confirmation);
        Assert.True(Lit(f.Shown("Button 少なめ")));
        f.Click("Button オン");
        Assert.True(app.StreamerMode);
        Assert.True(Lit(f.Shown("Button オン")));
        f.Click("Button 閉じる");
        Assert.Null(app.confirmation);
    }
}
