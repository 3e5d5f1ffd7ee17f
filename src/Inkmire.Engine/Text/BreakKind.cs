namespace Inkmire.Engine;

/// <summary>
/// How good a place a line break before a character is, from worst to best. Values between
/// <see cref="Rule"/> and <see cref="Phrase"/> rank the breaks the rules allow: the higher, the
/// nearer the place comes to a phrase boundary.
/// </summary>
public enum BreakKind : byte
{
    /// <summary>No break here unless nothing else fits: a cut between characters.</summary>
    None = 0,
    /// <summary>The line-breaking rules allow a break here.</summary>
    Rule = 1,
    /// <summary>A break between phrases or words: the first choice.</summary>
    Phrase = 255,
}
