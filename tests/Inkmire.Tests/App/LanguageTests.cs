/*
 * Boots the app through an AppFixture, switches the interface language and checks what that leaves
 * behind: fonts of the kit, prompts, logo, portrait and stored preferences. Some tests call
 * UseLanguage directly, which just applies a language; the last one clicks a language button on
 * the settings page, which also stores the choice and the typed name. The constructor stores "ja"
 * before any test boots, so each test starts in Japanese and an unchanged preference can be
 * recognised. Assets that should be missing are registered on the fixture ahead of the boot.
 */
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>Switching the interface language: the kit's fonts and their fallbacks, the prompts, the logo and the portrait; the settings page's buttons.</summary>
public sealed class LanguageTests : IDisposable
{
    readonly AppFixture f = new();

    public LanguageTests() => f.Prefs.SetString("lang", "ja");

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A missing font gives a null name, so whole tuples of names can be compared without a check
    /// for each face.
    /// </summary>
    static string? N(Font? font) => font?.Name;

    [Theory]
    [InlineData("ja", "ja", "Fonts/YuseiMagic", "Fonts/NotoSansJP", "Fonts/ZenOldMincho", "Logo_ja")]
    [InlineData("en", "en", "Fonts/YuseiMagic", "Fonts/NotoSansJP", "Fonts/ZenOldMincho", "Logo_en")]
    [InlineData("zh", "zh", "Fonts/ZCOOLKuaiLe", "Fonts/NotoSansSC", "Fonts/NotoSerifSC", "Logo_zh")]
    [InlineData("ko", "ko", "Fonts/Jua", "Fonts/NotoSansKR", "Fonts/NotoSerifKR", "Logo_ko")]
    [InlineData("xx", "ja", "Fonts/YuseiMagic", "Fonts/NotoSansJP", "Fonts/ZenOldMincho", "Logo_ja")]
    [InlineData("", "ja", "Fonts/YuseiMagic", "Fonts/NotoSansJP", "Fonts/ZenOldMincho", "Logo_ja")]
    public void ALanguageBringsItsKitPromptsLogoAndPortraitAndStoresNothing(string code, string language, string hand, string sans, string voice, string logo)
    {
        var app = f.Boot();
        // Held so that the NotSame below can show that a switch puts a new kit in place instead of
        // changing this one.
        var before = app.ui;
        app.UseLanguage(code);
        // The unknown code "xx" and the empty code both end up as "ja".
        Assert.Equal(language, Loc.Language);
        Assert.NotSame(before, app.ui);
        Assert.Equal((hand, sans, sans, voice), (N(app.ui.Hand), N(app.ui.Book), N(app.ui.Sans), N(app.ui.Voice)));
        // These two faces are the same in all the rows: they do not follow the language.
        Assert.Equal(("Fonts/LondrinaSolid", "Fonts/NotoSansSC"), (N(app.ui.Latin), N(app.ui.OnlineName)));
        Assert.Same(RoomDirectory.In(language), app.prompts);
        Assert.Equal(logo, app.logo?.Name);
        Assert.Equal("President_Normal", app.president?.Name);
        // Still the constructor's value even after a switch to "zh", since UseLanguage does not
        // save.
        Assert.Equal("ja", app.Pref("lang"));
    }

    [Fact]
    public void MissingHandwrittenFacesFallBackAsEachLanguageAllowsAndAMissingLogoShowsTheEnglishOne()
    {
        // Set before the boot, so that nothing loaded while starting in Japanese already holds one
        // of these faces.
        f.MissingFonts.UnionWith(["Fonts/ZCOOLKuaiLe", "Fonts/Jua", "Fonts/YuseiMagic"]);
        f.MissingPictures.UnionWith(["UI/Logo_zh", "UI/President_Normal"]);
        var app = f.Boot();
        app.UseLanguage("zh");
        // Without its handwritten face, Chinese uses its own sans face for Hand.
        Assert.Equal("Fonts/NotoSansSC", N(app.ui.Hand));
        Assert.Equal("Logo_en", app.logo?.Name);
        // Unlike the logo, the portrait has no substitute and stays null.
        Assert.Null(app.president);
        app.UseLanguage("ko");
        Assert.Equal("Fonts/NotoSansKR", N(app.ui.Hand));
        Assert.Equal("Logo_ko", app.logo?.Name);
        // Japanese has no second choice: its labels get the platform's fallback face.
        app.UseLanguage("ja");
        Assert.Null(app.ui.Hand);
        Assert.Null(app.LanguageNameFont("ja"));
    }

    [Fact]
    public void EachLanguageNameHasItsOwnFaceAndOnlyKoreanIsAlignedByItsGlyphs()
    {
        var app = f.Boot();
        Assert.Same(app.ui.Latin, app.LanguageNameFont("en"));
        Assert.Equal("Fonts/ZCOOLKuaiLe", N(app.LanguageNameFont("zh")));
        Assert.Equal("Fonts/Jua", N(app.LanguageNameFont("ko")));
        Assert.Equal("Fonts/YuseiMagic", N(app.LanguageNameFont("ja")));
        Assert.Equal("Fonts/YuseiMagic", N(app.LanguageNameFont("xx")));

        app.ShowSettings(null);
        f.Run();
        // Zip pairs codes and names by position, so both lists must keep the same order.
        foreach (var (code, name) in Loc.Languages.Zip(Loc.LanguageNames))
        {
            var labels = new List<TextGraphic>();
            f.Find("Button " + name)!.GetComponentsInChildren(labels);
            // The first text found under the button is taken as its name, so a text placed ahead
            // of it would be checked instead.
            var label = labels[0];
            Assert.Equal(name, label.Text);
            Assert.Same(app.LanguageNameFont(code), label.Font);
            Assert.Equal(code == "ko", label.AlignByGeometry);
        }
    }

    [Theory]
    [InlineData("ばか", false)]
    [InlineData("Mika", true)]
    public void ChangingTheLanguageInTheSettingsSavesTheNameFirstAndRebuildsThePageEvenWhenTheNameIsRefused(string typed, bool valid)
    {
        f.Prefs.SetString("name", "Before");
        var app = f.Boot();
        int backs = 0;
        void Back() => backs++;
        app.ShowSettings(Back);
        f.Run();
        // The name is only typed, not saved: the language button has to pick it up.
        app.settingsName!.Text = typed;
        f.Click("Button English");

        Assert.Equal("en", Loc.Language);
        Assert.Equal("en", app.Pref("lang"));
        Assert.Equal("settings", app.screen);
        Assert.Equal(valid ? "Mika" : "Before", app.Pref("name"));
        // A refused "ばか" is kept here so that the rebuilt field can show it again, while "Mika" is
        // stored and leaves nothing to keep.
        Assert.Equal(valid ? null : typed, app.unsavedName);
        Assert.Equal(typed, app.settingsName!.Text);
        if (!valid) Assert.Equal((GameApp.NameRefused, true), AppFixture.Toast(app));
        Assert.Contains("Settings", Texts(app.page!));
        // Found by its Japanese name although the page is now English: element names do not follow
        // the language.
        f.Click("Button 戻る");
        if (!valid)
        {
            // Back leaves only with a name the rules accept: the refused one keeps the page.
            Assert.Equal(0, backs);
            Assert.Equal("settings", app.screen);
            app.settingsName!.Text = "Before";
            f.Click("Button 戻る");
        }
        // One call in both cases; for the refused name it comes from the second click.
        Assert.Equal(1, backs);

        // Entered again from elsewhere, the field starts from the saved name.
        app.ShowTitle();
        app.ShowSettings(Back);
        f.Run();
        Assert.Null(app.unsavedName);
        Assert.Equal(valid ? "Mika" : "Before", app.settingsName!.Text);
    }

    static List<string> Texts(Element scope)
    {
        var texts = new List<TextGraphic>();
        scope.GetComponentsInChildren(texts);
        return [.. texts.Select(t => t.Text)];
    }
}
