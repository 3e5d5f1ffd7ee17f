namespace Inkmire;

// The story's timeline and its room backdrop, as far as the dialogue and the stage need them
// before the story mode lands.
public sealed partial class GameApp
{
    /// <summary>The story's timeline: "A", "B", or empty before the first ending (the preference "storyTimeline").</summary>
    public string Timeline
    {
        get => Pref("storyTimeline");
        set => SetPref("storyTimeline", value ?? "");
    }

    /// <summary>Removes the room backdrop "Ending room" from the talk layer, when there is one.</summary>
    public void DropStoryRoom()
    {
        if (talkLayer is not { IsDestroyed: false } layer) return;
        foreach (var c in layer.Children)
            if (c.Name == "Ending room" && !c.IsDestroyed)
            {
                c.Name = "Retired story room";
                c.SetActive(false);
                c.Destroy();
                return;
            }
    }
}
