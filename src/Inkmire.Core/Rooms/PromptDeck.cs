namespace Inkmire.Core;

/// <summary>
/// The prompts rooms deal from, less the story-only creatures, with the drawn key of every description.
/// Made once and shared by every room that deals from the same catalogue; rooms only read it.
/// </summary>
public sealed class PromptDeck
{
    internal readonly DrawPrompt[] Entries;
    // Collection progress is counted at every round start, over every variant of every creature.
    internal readonly string[][] Keys;

    public PromptDeck(DrawPrompt[] prompts)
    {
        Entries = prompts.Where(e => !RoomHost.StoryOnly.Contains(e.id)).ToArray();
        Keys = Entries.Select(e => Enumerable.Range(0, e.Variants).Select(v => RoomHost.DrawnKey(e.id, v)).ToArray()).ToArray();
    }

    /// <summary>Creatures in the deck.</summary>
    public int Count => Entries.Length;
}
