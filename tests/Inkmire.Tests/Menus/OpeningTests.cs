/*
 * Checks the opening page, the language page and the black curtain that carries the app from one
 * page to the next. AppFixture boots the app with chosen preferences, picture sizes and device
 * type, and tests then step time with Run and RunFor to catch a fade at known moments. Layout
 * tests compare placed rectangles with exact numbers on a stage whose middle is x 720. The last
 * test covers where the logo's language comes from, using a small store client and a replaced
 * device language.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Online;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Menus;

/// <summary>The opening, its START, the language choice and the black cross-fade.</summary>
public sealed class OpeningTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose()
    {
        // The device language is a static hook that one test replaces, so it is put back here to
        // keep it from reaching later tests.
        Loc.DeviceSystemLanguage = () => SystemLocale.Language;
        f.Dispose();
    }

    static float Alpha(Element curtain) => curtain.GetComponent<Image>()!.Color.a;

    /// <summary>
    /// Destroyed curtains are left out, so the count shows only fades still in being.
    /// </summary>
    int Curtains() => f.App.root.Children.Count(c => c.Name == "Curtain" && !c.IsDestroyed);

    [Fact]
    public void AFreshProfileOpensOnTheLogoAndStart()
    {
        // The size has to be known before booting, as the logo is laid out from its proportions.
        f.PictureSizes["UI/Logo_ja"] = (600, 400);
        f.Prefs.SetString("lang", "ja");
        var app = f.Boot();
        f.Run();
        Assert.Equal("opening", app.CurrentScreen);
        Assert.False(app.openingLeft);
        // A 3:2 logo covers 201,280 units: 549.47 × 366.31, its middle at y 350.
        var logo = AppFixture.Placed(f.Shown("Logo"));
        // Width is the square root of area times ratio: 201,280 × 1.5 = 301,920, whose root is
        // 549.47. Dividing by 1.5 gives the height.
        Assert.Equal(549.47f, logo.Z, 0.01f);
        Assert.Equal(366.31f, logo.W, 0.01f);
        Assert.Equal(720 - 549.47f / 2, logo.X, 0.01f);
        // Only y is rounded: 350 - 183.16 = 166.84 becomes 167, while x stays at 445.27.
        Assert.Equal(MathF.Round(350 - 366.31f / 2), logo.Y, 0.01f);
        var start = AppFixture.Placed(f.Shown("Button Start"));
        Assert.Equal(new Vector4(530, 624, 380, 100), start);
        Assert.NotNull(f.Shown("Button Start").GetComponent<OpeningStartCue>());
        Assert.NotNull(app.titleStage);
    }

    [Fact]
    public void TheStartCueDimsTheGroupTheButtonLookAdded()
    {
        f.Boot();
        f.RunFor(0.9);
        var start = f.Shown("Button Start");
        // Half a breath in, the marks have moved inward by the full 10 units and the group dims to 0.82.
        Assert.Equal(0.82f, start.GetComponent<OpacityGroup>()!.Alpha, 0.02f);
        // The marks rest at 12 and 328 inside the 380-wide button, so the full movement brings
        // them to 22 and 318.
        Assert.Equal(12 + 10, start.Find("Mark ▶")!.AnchoredPosition.X, 0.05f);
        Assert.Equal(380 - 52 - 10, start.Find("Mark ◀")!.AnchoredPosition.X, 0.05f);
    }

    [Fact]
    public void StartTwiceOrDuringTheFadeStartsOneFade()
    {
        var app = f.Boot();
        f.Run();
        f.Click("Button Start");
        f.Click("Button Start");
        // Still short of full black, so this call of LeaveOpening arrives while the opening is on
        // screen and the fade is running.
        f.RunFor(0.2);
        app.LeaveOpening();
        Assert.Equal(1, Curtains());
        Assert.True(app.curtain!.GetComponent<Image>()!.RaycastTarget);
        f.RunFor(0.4);
        Assert.Equal("language", app.CurrentScreen);
        // Called once more from the language page, where it must neither start another fade nor
        // change the page.
        app.LeaveOpening();
        f.RunFor(1);
        Assert.Equal(0, Curtains());
        Assert.Equal("language", app.CurrentScreen);
    }

    [Fact]
    public void TheCurtainEasesInBuildsTheNextPageWhileBlackAndLeavesNothing()
    {
        var app = f.Boot();
        f.Run();
        // Starts below the range of alpha, so a build step that did not run cannot pass for one
        // that ran.
        float seenWhileBuilding = -1;
        int before = app.root.Children.Count;
        app.FadeThrough(() =>
        {
            seenWhileBuilding = Alpha(app.curtain!);
            app.ShowSettings(null);
        });
        var curtain = app.curtain!;
        // FadeThrough creates the curtain at once but leaves the build step for later.
        Assert.Equal(0, Alpha(curtain));
        // Smoothstep: a fifth of the way in is 0.104, half way 0.5.
        f.Run(6);
        // The way in takes 30 steps. Six of them are 0.2, and 3 × 0.04 - 2 × 0.008 = 0.104;
        // fifteen are 0.5, which smoothstep leaves at 0.5.
        Assert.Equal(0.104f, Alpha(curtain), 0.005f);
        f.Run(9);
        Assert.Equal(0.5f, Alpha(curtain), 0.01f);
        Assert.Equal("opening", app.CurrentScreen);
        // The remaining half of the way in. The build step runs at full black, so the change of
        // page is hidden.
        f.RunFor(0.25);
        Assert.Equal(1, seenWhileBuilding, 0.001f);
        Assert.Equal("settings", app.CurrentScreen);
        // The new page is added during the fade, so the curtain has to remain above it or the page
        // would show without fading in.
        Assert.True(curtain.SiblingIndex > app.page!.SiblingIndex);
        f.RunFor(0.4);
        Assert.Equal(0.5f, Alpha(curtain), 0.02f);
        f.RunFor(0.45);
        // Either state will do at this moment; one more step must then clear app.curtain and leave
        // the root with as many live children as before.
        Assert.True(curtain.IsDestroyed || !curtain.ActiveSelf);
        f.Run();
        Assert.Null(app.curtain);
        Assert.Equal(before, app.root.Children.Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void TheLanguagePageAsksInFourLanguagesAndTheChoiceStoresAppliesAndFadesToTheWelcome()
    {
        var app = f.Boot();
        f.Run();
        app.ShowLanguageChoice();
        f.Run();
        var buttons = new[] { "日本語", "English", "中文", "한국어" };
        // The four x positions are 155, 445, 735 and 1025. Buttons 260 wide leave gaps of 30, and
        // the last ends at 1285, as far from the middle at 720 as the first one's left edge.
        for (int i = 0; i < 4; i++)
            Assert.Equal(new Vector4(155 + 290 * i, 462, 260, 88), AppFixture.Placed(f.Shown("Button " + buttons[i])));
        var texts = new List<TextGraphic>();
        app.page!.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Text == "Which language would you like to play in?");
        Assert.Contains(texts, t => t.Text == "어떤 언어로 플레이하시겠습니까?");
        Assert.NotNull(f.Find("Percent bgm"));

        f.Click("Button English");
        // Checked before time moves on: the choice is stored, applied and shown in the logo on the
        // click itself, ahead of the fade.
        Assert.Equal("en", f.Prefs.GetString("lang"));
        Assert.Equal("en", Loc.Language);
        Assert.Equal("Logo_en", app.logo!.Name);
        f.RunFor(0.6);
        Assert.Equal("intro", app.CurrentScreen);
        f.RunFor(1);
        Assert.Null(app.curtain);
    }

    [Fact]
    public void TheLanguagePageVolumesSitOnTheirLayoutRows()
    {
        GameUI.Phone = true;
        var app = f.Boot(diagonalInches: 6);
        app.ShowLanguageChoice();
        f.Run();
        var sliders = new List<VolumeSlider>();
        app.page!.GetComponentsInChildren(sliders);
        // The count guards the two indexes below. The rows are 120 apart and 100 high, leaving 20
        // between the sliders.
        Assert.Equal(2, sliders.Count);
        Assert.Equal(new Vector4(145 + 360, 610, 680, 100), AppFixture.Placed(sliders[0].Element));
        Assert.Equal(new Vector4(145 + 360, 730, 680, 100), AppFixture.Placed(sliders[1].Element));
    }

    /// <summary>
    /// A ready store client whose one varying answer is the game language; the other members return
    /// fixed or passed-in values or do nothing.
    /// </summary>
    sealed class StoreWithLanguage(string? language) : IStoreClient
    {
        public bool Ready => true;
        public string SelfKey => "";
        public string PersonaName => "";
        public string? GameLanguage => language;
        public bool CanOpenProfile => false;
        public void SetInviteCode(string code) { }
        public void QueueAchievements(IReadOnlyList<string> ids) { }
        public void OpenProfile(string steamId) { }
        public string FilterName(string name) => name;
        public bool ShowGamepadKeyboard(string description, string value, uint limit, Action<string> done) => false;
    }

    /// <summary>
    /// The stored language wins on desktop, and the device language fills in when it is blank. A
    /// store language comes before the stored one unless it is blank. On mobile the device language
    /// decides, and in a self-check the -qa-lang option does. When the picture for the chosen
    /// language is missing, the English logo is used.
    /// </summary>
    [Theory]
    [InlineData("desktop", "zh", null, "Logo_zh")]
    [InlineData("desktop", "", null, "Logo_ko")]
    [InlineData("store", "zh", "ko", "Logo_ko")]
    [InlineData("store", "zh", "", "Logo_zh")]
    [InlineData("mobile", "en", null, "Logo_ja")]
    [InlineData("self-check", "ja", null, "Logo_zh")]
    [InlineData("missing", "ko", null, "Logo_en")]
    public void TheLogoLanguageFollowsItsBranch(string branch, string stored, string? storeLanguage, string expected)
    {
        f.Prefs.SetString("lang", stored);
        f.Prefs.Save();
        // Japanese only for the mobile row, so its expected logo can come from neither the stored
        // "en" nor the Korean used elsewhere.
        Loc.DeviceSystemLanguage = () => branch == "mobile" ? SystemLanguage.Japanese : SystemLanguage.Korean;
        if (branch == "missing") f.MissingPictures.Add("UI/Logo_ko");
        var app = f.Boot(mobile: branch == "mobile");
        if (branch == "store") SteamRooms.Instance!.Client = new StoreWithLanguage(storeLanguage);
        if (branch == "self-check")
        {
            RuntimeQA.ReadOptions(["-qa-lang", "zh"]);
            RuntimeQA.StorePath = f.Folder;
        }
        // The store client and self-check options are set only after booting, so the opening is
        // shown again for the logo to be chosen with them in place.
        app.ShowOpening();
        f.Run();
        Assert.Equal(expected, app.logo!.Name);
        Assert.Same(app.logo, f.Shown("Logo").GetComponent<RawImage>()!.Texture);
        // The page's texts still follow the stored language.
        if (branch == "mobile") Assert.Equal("en", Loc.Language);
    }
}
