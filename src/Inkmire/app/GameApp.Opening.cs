namespace Inkmire;

// Stand-in until the opening and the language choice land: the scenic page with one line.
public sealed partial class GameApp
{
    public const string OpeningLine = "ようこそ、美術部へ。";

    /// <summary>The opening page.</summary>
    public void ShowOpening()
    {
        Begin("opening", back: false, scenic: true);
        ui.Fit(ui.Label(page!, OpeningLine, 220, 560, 1000, 90, 56, GameUI.Cream, Engine.TextAnchor.MiddleCenter), 28);
    }
}
