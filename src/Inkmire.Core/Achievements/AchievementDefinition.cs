namespace Inkmire.Core;

/// <summary>One entry of the achievement catalogue: the counter it watches and the value that unlocks it.</summary>
public sealed class AchievementDefinition
{
    public readonly string id;
    /// <summary>Japanese source text, translated when shown.</summary>
    public readonly string title;
    /// <summary>Japanese source text, translated when shown.</summary>
    public readonly string description;
    public readonly string metric;
    /// <summary>0 for the gallery and the story, 1 for matches.</summary>
    public readonly int group;
    public readonly int target;
    /// <summary>Concealed on the achievements screen until unlocked.</summary>
    public readonly bool hidden;

    internal AchievementDefinition(string id, string title, string description, string metric, int group, int target, bool hidden)
    {
        this.id = id;
        this.title = title;
        this.description = description;
        this.metric = metric;
        this.group = group;
        this.target = target;
        this.hidden = hidden;
    }
}
