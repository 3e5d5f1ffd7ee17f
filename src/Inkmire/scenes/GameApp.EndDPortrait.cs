using System.Collections;
using Inkmire.Engine;

namespace Inkmire;

// Ending D's close: the player's portrait of the president on a parchment sheet in a warm cone of
// light while she answers it, then the record of the ending in the book.
public sealed partial class GameApp
{
    /// <summary>The portrait sheet's top edge: centred above the bottom talk window on the desktop, 42 on the phone.</summary>
    public static float PortraitSheetTop => GameUI.Phone ? 42 : (TalkBottom.Y - 16 - 20 - 520) / 2 + 20;

    /// <summary>Shows the portrait just drawn; <paramref name="next"/> runs at once while it fades in.</summary>
    public void ThothPortraitShow(Action next) => Direct(ThothPortraitShowRun(next));

    public IEnumerator ThothPortraitShowRun(Action next)
    {
        storySpeakerX = 1010;
        var texture = StoryTexture();
        var stage = EndingStage("End D portrait");
        if (texture == null)
        {
            next();
            yield break;
        }
        float y = PortraitSheetTop;
        var cone = ui.Sprite(stage, "Portrait light", BrushArt.Cone(900, 900), -74, y + 260 - 450, 900, 900, new Color(1f, 0.88f, 0.62f, 0f));
        cone.RaycastTarget = false;
        var portrait = ui.Rect(stage, "Portrait", 0, 0, 1440, 900);
        var sheet = StaffSheet(portrait, "Portrait sheet", 166.24155f, y, 520);
        sheet.UvRect = new Engine.Rect(0, 5f / 46, 0.825f, 41f / 46);
        var entry = prompts.FirstOrDefault(p => p.id == "ent_thoth_alhazred");
        if (entry != null) KeySheetContents(sheet.Element, entry, texture, 419.5169f, 520);
        var group = EndingGroup(portrait);
        group.Alpha = 0;
        music.Effect("story-portrait-d", 0.2f, true, 1f);
        next();
        yield return Ease(1.4f, t =>
        {
            group.Alpha = t;
            cone.Color = new Color(1f, 0.88f, 0.62f, 0.3f * t);
        }, true);
    }

    /// <summary>Records ending D in the book and leads into the staff roll with the player's mark on its closing logo.</summary>
    public void EndDRecord(Action next) =>
        Direct(EndingRecordRun("ent_thoth_alhazred", EndDTitle, null, true, next, true, "EndDTitle", true, false));
}
