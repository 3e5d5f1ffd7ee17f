using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Story staging: while a chapter plays, the page behind it is put out of sight and the talk stands
// in the story room; the portrait glides from line to line, greys out at the close, and when the
// story ends everything is put back.
public sealed partial class GameApp
{
    /// <summary>Children of the page the story turned off, turned back on by <see cref="RestoreStoryGallery"/>.</summary>
    public List<Element> storyHiddenGallery = [];

    /// <summary>The ending D backdrop on the talk layer, or null.</summary>
    public RawImage? storyBackdrop;

    /// <summary>Hides the page behind the story and puts up the room backdrop when there is none.</summary>
    public void PrepareStoryScene()
    {
        if (storyShowsGallery || talkLayer is not { IsDestroyed: false } layer) return;
        if (page is { IsDestroyed: false } p)
            foreach (var c in p.Children.ToList())
            {
                if (c == layer || c.IsDestroyed || !c.ActiveSelf) continue;
                c.SetActive(false);
                storyHiddenGallery.Add(c);
            }
        if (LiveChild(layer, "Ending room") == null && storyBackdrop is not { IsDestroyed: false })
        {
            var room = Layer(layer, "BackdropTalk").Element;
            room.Name = "Ending room";
            room.SetAsFirstSibling();
        }
    }

    /// <summary>Turns the page children the story hid back on.</summary>
    public void RestoreStoryGallery()
    {
        foreach (var c in storyHiddenGallery)
            if (!c.IsDestroyed) c.SetActive(true);
        storyHiddenGallery.Clear();
    }

    /// <summary>Whether the current cutscene stage is scenery, which lines do not dim.</summary>
    public bool SceneryStage => endDStage is { IsDestroyed: false } s && s.Name is "True form room" or "Conquered world" or "Calm sea";

    /// <summary>Slides the portrait from the previous line's place to centre <paramref name="x"/>; without a portrait only the place is noted.</summary>
    public void MoveSpeaker(float x)
    {
        if (talk is { IsDestroyed: false } t && LiveChild(t, "Speaker") is { } speaker)
        {
            float w = speaker.Rect.Size.X, y = speaker.AnchoredPosition.Y;
            var slide = speaker.AddComponent<Slide>();
            slide.From = new Vector2(storySpeakerX - w / 2, y);
            slide.To = new Vector2(x - w / 2, y);
        }
        storySpeakerX = x;
    }

    /// <summary>Greys out the portrait and locks the window, as a chapter closes.</summary>
    public void DimSpeaker()
    {
        if (talking != null) talking.CanHide = false;
        if (talk is not { IsDestroyed: false } t) return;
        if (LiveChild(t, "Button 隠す") is { } hide) hide.SetActive(false);
        if (LiveChild(t, "Speaker")?.GetComponent<RawImage>() is { } picture) picture.Color = new Color(0.26f, 0.26f, 0.26f, 1);
    }

    /// <summary>Puts up the ending D backdrop in place of the room, once; the push-back pictures start loading every time.</summary>
    public void ShowEndDBackdrop()
    {
        if (storyBackdrop is not { IsDestroyed: false } && talkLayer is { IsDestroyed: false } layer)
        {
            DropStoryRoom();
            storyBackdrop = Layer(layer, "EndDBackdrop");
            storyBackdrop.Element.SetAsFirstSibling();
        }
        PreloadPushBack();
    }

    /// <summary>Removes the room backdrop "Ending room" from the talk layer, when there is one.</summary>
    public void DropStoryRoom()
    {
        if (talkLayer is not { IsDestroyed: false } layer || LiveChild(layer, "Ending room") is not { } room) return;
        room.Name = "Retired story room";
        room.SetActive(false);
        room.Destroy();
    }

    /// <summary>Lifts the story's darkening: the backdrop's derangement and the ending D backdrop (the room comes back while the page is hidden).</summary>
    public void DarkenScene(bool on = false)
    {
        if (on) return;
        DerangeBackdrop(0);
        if (storyBackdrop == null) return;
        if (!storyBackdrop.IsDestroyed)
        {
            storyBackdrop.Element.SetActive(false);
            storyBackdrop.Element.Destroy();
        }
        storyBackdrop = null;
        if (storyHiddenGallery.Count > 0) PrepareStoryScene();
    }

    /// <summary>Ends all story staging: scenes stop, the page comes back, the stage and backdrops go.</summary>
    public void ClearStoryScene()
    {
        sceneGeneration++;
        RestoreStoryGallery();
        if (endDStage != null)
        {
            if (!endDStage.IsDestroyed)
            {
                endDStage.SetActive(false);
                endDStage.Destroy();
            }
            endDStage = null;
        }
        storyBookEnding = false;
        storyTrueFramed = false;
        DarkenScene(false);
        DropStoryRoom();
    }
}
