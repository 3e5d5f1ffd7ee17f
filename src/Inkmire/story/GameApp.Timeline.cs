namespace Inkmire;

// The story's timeline, as far as the settings need it before the story mode lands.
public sealed partial class GameApp
{
    /// <summary>The story's timeline: "A", "B", or empty before the first ending (the preference "storyTimeline").</summary>
    public string Timeline
    {
        get => Pref("storyTimeline");
        set => SetPref("storyTimeline", value ?? "");
    }
}
