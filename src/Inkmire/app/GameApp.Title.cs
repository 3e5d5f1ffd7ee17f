using Inkmire.Engine;

namespace Inkmire;

// Stand-in until the title screen lands: the scenic page with one line.
public sealed partial class GameApp
{
    public const string TitleLine = "美術部の部室";

    /// <summary>The container of the title's picture frames; none yet.</summary>
    public Element? titleStage;

    /// <summary>The title page.</summary>
    public void ShowTitle()
    {
        Begin("title", back: false, scenic: true);
        ui.Fit(ui.Label(page!, TitleLine, 220, 560, 1000, 90, 56, GameUI.Cream, TextAnchor.MiddleCenter), 28);
    }
}
