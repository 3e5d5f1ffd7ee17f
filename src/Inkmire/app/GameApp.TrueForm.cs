namespace Inkmire;

// The president's true form: offered once the story's ending B has been seen on its timeline, and
// shown when the player chose it in the settings.
public sealed partial class GameApp
{
    /// <summary>Ending B has been seen and the story's timeline is "B".</summary>
    public bool TrueFormSelectable => Seen("endB") && Timeline == "B";

    /// <summary>The true form is selectable and chosen ("trueForm" is "1").</summary>
    public bool TrueFormChosen => TrueFormSelectable && Pref("trueForm") == "1";
}
