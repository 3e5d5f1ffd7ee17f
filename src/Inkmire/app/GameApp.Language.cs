namespace Inkmire;

// Stand-in until the interface language switching lands: applies the language and makes its kit.
// The prompt catalogue, the logo and the president's portrait are not loaded yet.
public sealed partial class GameApp
{
    /// <summary>Sets the interface language and makes the kit with that language's fonts.</summary>
    public void UseLanguage(string language)
    {
        Loc.Use(language);
        ui = GameUI.ForLanguage(Loc.Language);
    }
}
