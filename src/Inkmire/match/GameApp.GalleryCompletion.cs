using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The page after a gallery or story drawing is finished: the drawing large, with the choice to
// complete it (the story takes it, or the gallery saves it and opens its creature's page) or to go
// back and keep drawing.
public sealed partial class GameApp
{
    public const string ShowFailedNotice = "作品を表示できませんでした。";

    /// <summary>The completion page "practice-complete" for <paramref name="png"/>, a drawing of <paramref name="entry"/>.</summary>
    public void ShowGalleryCompletion(DrawPrompt entry, byte[] png)
    {
        Begin("practice-complete", entry.name, "", back: false);
        bool contract = entry.id == ContractSignId;
        bool pen = contract && storyPen;
        var shown = pen ? ClearContractCenter(png) : png;
        Texture texture;
        try
        {
            texture = Host?.DecodePng(shown) ?? Texture.FromPng(shown);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            ShowDrawing(entry, true, png, false);
            Notice(ShowFailedNotice);
            return;
        }
        ownedTextures.Add(texture);
        // A drawing the story asked for is shown by its next scene the moment it is taken: its decoding
        // for that scene starts while the player looks at it here.
        if (storyDrawing != null) DecodeAhead(png);
        var art = ui.Artwork(page!, texture, 75, 160, 640, framed: false, paperEdge: !contract);
        var frame = art.Element.Parent!;
        if (contract)
        {
            frame.Find("Backing")?.Destroy();
            var disc = frame.AddComponent<Image>();
            disc.Sprite = BrushArt.DrawingDisc();
            disc.Color = PaintSurface.PaperColor;
            disc.RaycastTarget = false;
            frame.AddComponent<ShapeMask>().ShowGraphic = true;
            if (pen) ContractGlow(frame, 640);
        }
        ui.Label(page!, "この絵で完成しますか？", 802, 220, 556, 70, 34, GameUI.Cream, TextAnchor.MiddleLeft);
        var done = ui.Button(page!, "完成", 802, P(574f, 560f), 556, P(74f, 100f), () => CompleteDrawing(entry, png), true, P(0, 36));
        done.Interactable = !PaintSurface.Blank(png, false);
        ui.Button(page!, "修正する", 802, P(668f, 680f), 556, P(74f, 100f), () => ShowDrawing(entry, true, png, false), false, P(0, 36));
    }

    /// <summary>"完成": the story's request takes the drawing as exported; a gallery drawing is saved and its page opened.</summary>
    public void CompleteDrawing(DrawPrompt entry, byte[] png)
    {
        if (storyDrawing is { } requested)
        {
            storyDrawing = null;
            requested(png);
            return;
        }
        var before = StoryOn ? PendingStory() : null;
        ArtworkRecord saved;
        try
        {
            saved = store.Save(entry.id, entry.name, png, null, practiceMode, entry.text, entry.variant, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice(SaveFailedNotice);
            return;
        }
        CheckCollectionAchievements(true);
        galleryArt = 0;
        ShowGallery(saved.creatureId, entry.variant);
        StoryAfterDrawing(before);
    }
}
