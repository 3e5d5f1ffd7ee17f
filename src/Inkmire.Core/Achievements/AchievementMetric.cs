namespace Inkmire.Core;

/// <summary>One named counter of the achievement progress; never below 0.</summary>
public sealed class AchievementMetric
{
    public string key = "";
    public int value;
}
