using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Switching the interface language: everything that depends on it is replaced at once (the current
// language, the kit with its fonts, the prompt catalogue, the logo, the president's portrait). Pages
// already built keep the old kit; every caller shows a new page right after.
public sealed partial class GameApp
{
    /// <summary>The prompt catalogue of the interface language.</summary>
    public DrawPrompt[] prompts = [];

    /// <summary>The logo of the interface language ("UI/Logo_en" when it has none of its own), or null.</summary>
    public Texture? logo;

    /// <summary>
    /// Switches the interface to <paramref name="language"/> (an unknown code means "ja"). Stores
    /// nothing: callers keep "lang" themselves where they should.
    /// </summary>
    public void UseLanguage(string language)
    {
        Loc.Use(language);
        ui = GameUI.ForLanguage(Loc.Language, LoadFont);
        prompts = RoomDirectory.In(Loc.Language);
        logo = Picture("UI/Logo_" + Loc.Language) ?? Picture("UI/Logo_en");
        ChoosePresident();
    }

    Font? LoadFont(string name) => (launch?.Fonts ?? FontLibrary.Load)(name);

    /// <summary>
    /// The settings page's language buttons: the name typed in <paramref name="field"/> is saved first
    /// (a refused one shows its notice and stays as the unsaved name, so the new page shows it again),
    /// then the language is stored and applied and the settings are built again in it.
    /// </summary>
    public void ChangeSettingsLanguage(InputField field, string language, Action? back)
    {
        SaveName(field.Text);
        SetPref("lang", language);
        UseLanguage(language);
        ShowSettings(back);
    }

    /// <summary>The face a language's own name is shown in: the kit's Latin face for English, each other language's handwritten one.</summary>
    public Font? LanguageNameFont(string language) => language switch
    {
        "en" => ui.Latin,
        "zh" => LoadFont("Fonts/ZCOOLKuaiLe"),
        "ko" => LoadFont("Fonts/Jua"),
        _ => LoadFont("Fonts/YuseiMagic"),
    };

    /// <summary>
    /// Shows a language button's name in that language's face; Korean is placed by its glyphs' drawn
    /// bounds, as its face leaves uneven room above and below the letters.
    /// </summary>
    public void StyleLanguageButton(Button button, string language)
    {
        var labels = new List<TextGraphic>();
        button.Element.GetComponentsInChildren(labels, true);
        if (labels.Count == 0) return;
        labels[0].Font = LanguageNameFont(language);
        labels[0].AlignByGeometry = language == "ko";
    }
}
