using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The cutscene stage on the talk layer: at most one current stage (in front of the talk window or
// behind it) over the persistent room backdrop "Ending room", the picture builders every scene
// uses, and the restyling of the talk window for narration over a scene. Talk-layer order, first
// drawn first: "Ending room", a stage behind, the talk window, a stage in front.
public sealed partial class GameApp
{
    /// <summary>The ground of a stage in front of the talk window.</summary>
    public static readonly Color StageGround = new(0.025f, 0.035f, 0.045f, 1f);

    /// <summary>The warm lamp light over a front stage.</summary>
    public static readonly Color BookLight = new(0.63f, 0.48f, 0.27f, 0.19f);

    /// <summary>The current scene stage, or null.</summary>
    public Element? endDStage;

    // Stages stand on the story's talk layer; outside a story scene, on the page.
    Element StageLayer => talkLayer is { IsDestroyed: false } layer ? layer : page ?? root;

    /// <summary>The first child of <paramref name="parent"/> named so that is not destroyed, or null.</summary>
    internal static Element? LiveChild(Element parent, string name)
    {
        foreach (var c in parent.Children)
            if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    void DropStage()
    {
        if (endDStage == null) return;
        endDStage.SetActive(false);
        endDStage.Destroy();
        endDStage = null;
    }

    /// <summary>
    /// A new full-screen stage <paramref name="name"/> in front of the talk window, which it closes
    /// (emptying the backlog): a click-catching dark ground under the lamp's light, over the room.
    /// </summary>
    public Element EndingStage(string name)
    {
        CloseConfirmation();
        bookTurn = null;
        var layer = StageLayer;
        if (LiveChild(layer, "Ending room") == null)
        {
            var room = Layer(layer, "BackdropTalk").Element;
            room.Name = "Ending room";
            room.SetAsFirstSibling();
        }
        CloseTalk(false);
        DropStage();
        var stage = endDStage = ui.Rect(layer, name, 0, 0, 1440, 900);
        var ground = ui.Box(stage, "Ground", -1000, -1000, 3440, 2900, StageGround);
        ground.RaycastTarget = true;
        ui.Sprite(stage, "Book light", BrushArt.Cone(1100, 900), 170, -40, 1100, 900, BookLight);
        return stage;
    }

    /// <summary>A new full-screen stage <paramref name="name"/> behind the talk window, right above the room, on a click-catching ground.</summary>
    public Element StageBehind(string name, Color ground)
    {
        KeepStageRoom();
        DropStage();
        var layer = StageLayer;
        var stage = endDStage = ui.Rect(layer, name, 0, 0, 1440, 900);
        stage.SetAsFirstSibling();
        if (LiveChild(layer, "Ending room") is { } room)
        {
            room.SetAsFirstSibling();
            stage.SetSiblingIndex(1);
        }
        var box = ui.Box(stage, "Ground", -1000, -1000, 3440, 2900, ground);
        box.RaycastTarget = true;
        return stage;
    }

    /// <summary>
    /// Turns the current backdrop (the stage's first screen-filling picture, else the talk window's
    /// room) into the persistent "Ending room", so it outlives the stage or talk that held it.
    /// </summary>
    public void KeepStageRoom()
    {
        if (talkLayer is not { IsDestroyed: false } layer) return;
        Element? candidate = null;
        if (endDStage is { IsDestroyed: false } stage)
            foreach (var c in stage.Children)
                if (!c.IsDestroyed && c.GetComponent<ViewportFill>() != null)
                {
                    candidate = c;
                    break;
                }
        if (candidate == null && talk is { IsDestroyed: false } t) candidate = LiveChild(t, "BackdropTalk");
        if (candidate == null) return;
        if (LiveChild(layer, "Ending room") is { } old && old != candidate) DropStoryRoom();
        candidate.SetParent(layer, false);
        candidate.Name = "Ending room";
        candidate.SetAsFirstSibling();
    }

    /// <summary>Keeps the room, then closes the talk keeping its log.</summary>
    public void CloseStageTalk()
    {
        KeepStageRoom();
        CloseTalk(true);
    }

    /// <summary>The conquered world: a stage behind the talk showing "EndDBackdrop".</summary>
    public void ConqueredBackdrop()
    {
        var stage = StageBehind("Conquered world", Color.Clear);
        Layer(stage, "EndDBackdrop").Element.SetAsFirstSibling();
    }

    /// <summary>A picture <paramref name="name"/> of <paramref name="texture"/> at a rectangle, ignoring clicks.</summary>
    public RawImage EndingImage(Element parent, string name, Texture? texture, float x, float y, float w, float h)
    {
        var image = ui.Rect(parent, name, x, y, w, h).AddComponent<RawImage>();
        image.Texture = texture;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The element's group-alpha control, added when missing; every scene fade goes through it.</summary>
    public static OpacityGroup EndingGroup(Element parent) => parent.GetComponent<OpacityGroup>() ?? parent.AddComponent<OpacityGroup>();

    /// <summary>Restyles the talk window for narration over a scene: a dark plate or none, muted shadowed text, a cream next marker.</summary>
    public void BareNarration(Element talkRoot, bool plate)
    {
        var message = LiveChild(talkRoot, "Message");
        if (message == null) return;
        if (message.GetComponent<Image>() is { } box)
        {
            box.Sprite = null;
            box.Color = new Color(0, 0, 0, plate ? 0.68f : 0f);
        }
        var labels = new List<TextGraphic>();
        message.GetComponentsInChildren(labels, true);
        foreach (var label in labels)
        {
            label.Color = GameUI.Muted;
            var shadow = label.GetComponent<DropShadow>() ?? label.Element.AddComponent<DropShadow>();
            shadow.Color = new Color(0, 0, 0, 0.85f);
            shadow.Offset = new Vector2(0, -2);
        }
        var images = new List<Image>();
        message.GetComponentsInChildren(images, true);
        foreach (var image in images)
            if (image.Element.Name == "Next") image.Color = GameUI.Cream;
    }

    /// <summary>Bare narration without a plate, moved low on the screen with its backlog and hide buttons.</summary>
    public void BottomNarration(Element talkRoot)
    {
        BareNarration(talkRoot, false);
        var message = LiveChild(talkRoot, "Message");
        if (message == null) return;
        float y0 = message.AnchoredPosition.Y;
        message.AnchoredPosition = new Vector2(message.AnchoredPosition.X, -640);
        float shift = -(y0 + 640);
        foreach (var name in new[] { "Button ログ", "Button 隠す" })
            if (LiveChild(talkRoot, name) is { } button)
                button.AnchoredPosition += new Vector2(0, shift);
    }
}
