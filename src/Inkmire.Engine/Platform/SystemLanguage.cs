namespace Inkmire.Engine;

/// <summary>The classification of the device's language that the game distinguishes.</summary>
public enum SystemLanguage
{
    Unknown,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    Korean,
    English,
    Other,
}
