using Inkmire.Engine;

namespace Inkmire;

// Stand-in until the interface language switching lands: applies the language, makes its kit and
// picks its logo. The prompt catalogue and the president's portrait are not loaded yet.
public sealed partial class GameApp
{
    /// <summary>The logo of the interface language ("UI/Logo_en" when it has none of its own), or null.</summary>
    public Texture? logo;

    /// <summary>Sets the interface language, makes the kit with that language's fonts and picks its logo.</summary>
    public void UseLanguage(string language)
    {
        Loc.Use(language);
        ui = GameUI.ForLanguage(Loc.Language);
        logo = Picture("UI/Logo_" + Loc.Language) ?? Picture("UI/Logo_en");
    }

    /// <summary>
    /// The settings page's language buttons: the typed name is saved first (a refused one stays as
    /// the unsaved name), then the language is stored and applied and the settings are built again.
    /// </summary>
    public void ChangeSettingsLanguage(InputField field, string language, Action? back)
    {
        SaveName(field.Text);
        SetPref("lang", language);
        UseLanguage(language);
        ShowSettings(back);
    }

    /// <summary>The face a language's own name is shown in: the kit's Latin face for English, else each language's handwritten one.</summary>
    public Font? LanguageNameFont(string language) => language switch
    {
        "en" => ui.Latin,
        "zh" => FontLibrary.Load("Fonts/ZCOOLKuaiLe"),
        "ko" => FontLibrary.Load("Fonts/Jua"),
        _ => FontLibrary.Load("Fonts/YuseiMagic"),
    };

    /// <summary>Shows a language button's name in that language's face.</summary>
    public void StyleLanguageButton(Button button, string language)
    {
        var labels = new List<TextGraphic>();
        button.Element.GetComponentsInChildren(labels, true);
        if (labels.Count > 0) labels[0].Font = LanguageNameFont(language) ?? labels[0].Font;
    }
}
