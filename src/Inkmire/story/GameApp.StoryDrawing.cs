using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Story drawings: a chapter asks for a drawing through the gallery's own prompt, drawing and
// completion pages, which hand the finished picture back instead of saving it. The chapter keeps it
// until it closes, saves it at once, or shows it on the stage.
public sealed partial class GameApp
{
    /// <summary>Set while a story drawing is asked for: the completion page clears it and hands it the PNG instead of saving.</summary>
    public Action<byte[]>? storyDrawing;

    /// <summary>The story asked for pen drawing: black ink only, and the contract glow on the contract sign.</summary>
    public bool storyPen;

    /// <summary>The drawing surface starts in its clean pen mode.</summary>
    public bool storyClean;

    /// <summary>The story redraws the contract sign from its book page; nothing starts such a redrawing yet, so it stays false.</summary>
    public bool contractRedrawing;

    /// <summary>The drawing mode of the gallery drawing flow; a story drawing always draws in oil.</summary>
    public string practiceMode = "oil";

    /// <summary>The picture <see cref="ShowDrawn"/> made.</summary>
    public RawImage? drawnShown;

    public const string SaveFailedNotice = "作品を保存できませんでした。端末の空き容量を確認してください。";

    // The first prompt of the creature with a description variant picked; null for an unknown creature.
    DrawPrompt? StoryEntry(string id, int variant) => prompts.FirstOrDefault(p => p.id == id)?.Pick(variant);

    /// <summary>
    /// Asks the player to draw <paramref name="id"/> through the gallery's drawing pages, with no way
    /// back, and calls <paramref name="done"/> with the PNG on a fresh gallery entrance.
    /// </summary>
    public void StoryDraw(string id, Action<byte[]> done, int variant = 0, bool pen = false, bool clean = false)
    {
        var entry = StoryEntry(id, variant);
        KeepBacklog();
        practiceMode = "oil";
        storyClean = clean;
        storyPen = pen;
        storyDrawing = png =>
        {
            if (pen && id == "ent_contract_sign") png = ClearContractCenter(png);
            storyPen = false;
            storyClean = false;
            ShowGalleryHub(null, true);
            talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
            done(png);
        };
        if (entry != null) ShowGalleryPrompt(entry);
    }

    /// <summary>
    /// Abandons the story's drawing request: a contract redrawing goes back to the contract sign's
    /// page; any other request ends the story's staging on a quiet gallery entrance.
    /// </summary>
    public void AbortStory()
    {
        storyDrawing = null;
        storyPen = false;
        storyClean = false;
        if (contractRedrawing)
        {
            contractRedrawing = false;
            OpenCreature("ent_contract_sign", -1);
            return;
        }
        ClearStoryScene();
        ShowGalleryHub(null, true);
    }

    /// <summary>Saves the drawing when the chapter closes; the page counts as filled even when that save fails.</summary>
    public void Keep(string id, byte[] png, int variant)
    {
        var entry = StoryEntry(id, variant);
        var before = storyCommit;
        storyCommit = () =>
        {
            before?.Invoke();
            SaveStoryDrawing(entry, id, png);
            AddPrefSet("storyOpened", id);
        };
    }

    /// <summary>Saves the drawing now (a replay's new drawing) and re-checks the collection.</summary>
    public void Redraw(string id, byte[] png)
    {
        if (SaveStoryDrawing(StoryEntry(id, 0), id, png)) CheckCollectionAchievements(true);
    }

    bool SaveStoryDrawing(DrawPrompt? entry, string id, byte[] png)
    {
        try
        {
            store.Save(entry?.id ?? id, entry?.name ?? id, png, null, "oil", entry?.text ?? "", entry?.variant ?? -1, "");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice(SaveFailedNotice, true);
            return false;
        }
    }

    /// <summary>
    /// Shows <see cref="storyPng"/> on the story stage, lit from above (or on the book's right page
    /// with <paramref name="onPage"/>), lifting it as metal with <paramref name="materialize"/>, then
    /// runs <paramref name="next"/> after its wait. A missing or broken picture goes on at once.
    /// </summary>
    public void ShowDrawn(bool materialize, Action next, bool hold = false, bool onPage = false)
    {
        KeepStageRoom();
        CloseTalk(true);
        float s = P(440f, 420f), x0 = P(150f, 230f), y0 = P(170f, 150f);
        var texture = StoryTexture(storyPng);
        if (texture == null || talkLayer is not { IsDestroyed: false } layer)
        {
            next();
            return;
        }
        RawImage picture;
        if (onPage) picture = EndingImage(layer, "Drawn", texture, 790, 134 + P(40f, 30f), 470, 470);
        else
        {
            var light = ui.Sprite(layer, "Light", BrushArt.Cone(1.6f * s, 1.76f * s), x0 - 0.3f * s, y0 - 0.18f * s, 1.6f * s, 1.76f * s, GameUI.Cream);
            light.RaycastTarget = false;
            picture = ui.Artwork(layer, texture, x0, y0, s, framed: false, paperEdge: true);
        }
        drawnShown = picture;
        float wait = 0.6f;
        if (materialize)
        {
            music?.Effect(hold ? "story-metal" : "story-discover", 0.2f, true, 1f);
            StartRoutine(RunEnding(Lift(picture, texture, hold)));
            wait = hold ? 1.2f : 3.2f;
        }
        AfterBeat(wait, next);
    }
}
