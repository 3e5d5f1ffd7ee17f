using Inkmire.Core;

namespace Inkmire;

// The page before drawing a creature outside a match: its prompt on paper, the choice of drawing
// mode and the button that opens the drawing screen.
public sealed partial class GameApp
{
    /// <summary>The drawing modes outside a match, and the labels of their choice, in the same order.</summary>
    public static readonly string[] PracticeModes = ["oil", "shapes"];
    public static readonly string[] PracticeModeNames = ["クレヨン", "図形"];

    /// <summary>The mode of every drawing outside a match, "oil" or "shapes"; the creature page shows its works.</summary>
    public string practiceMode = "oil";

    /// <summary>The prompt page of one creature and description (<see cref="DrawPrompt.variant"/>).</summary>
    public void ShowGalleryPrompt(DrawPrompt entry)
    {
        bool waited = storyDrawing != null;
        Begin("practice-prompt", "", "", back: !waited, titleWidth: 1080, animate: true,
            backAction: waited ? null : () => OpenCreature(entry.id, entry.variant));
        // The phone's taller back button reaches 134: the sheet starts below it there.
        PromptSheet(entry, 600, 36, waited ? 120 : P(120f, 140f));

        // The story's own pages are always drawn in crayon.
        bool choice = !StoryLocked(entry.id);
        if (!choice) practiceMode = PracticeModes[0];

        float y = P(756f, 770f), h = P(80f, 100f);
        float startX = 520;
        if (choice && !storyPen)
        {
            float segment = P(150f, 170f);
            float x = 720 - (2 * segment + 40 + 400) / 2;
            ui.Segmented(page!, PracticeModeNames, Math.Max(0, Array.IndexOf(PracticeModes, practiceMode)), x, y, segment, h, i =>
            {
                practiceMode = PracticeModes[i];
                ShowGalleryPrompt(entry);
            }, P(28, 34));
            startX = x + 2 * segment + 40;
        }
        ui.Button(page!, "描き始める", startX, y, 400, h, () => ShowDrawing(entry, true, null, false), true, P(30, 36));
    }
}
