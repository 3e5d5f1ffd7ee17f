namespace Inkmire.Tools.SoundBake;

/// <summary>
/// The family theme every track borrows from, in D minor: a rise from the fifth below to the third
/// (A–D–E–F), a fall through the leading tone home, and its answer climbing to the high A.
/// </summary>
public static class Theme
{
    /// <summary>The first phrase in 3/4, eight bars over <see cref="WaltzA"/>.</summary>
    public const string Waltz1 = "a4:1 d5 e5 | f5:2 e5:1 | d5:1 c#5 d5 | a4:3 | bb4:1 a4 g4 | f4:1 g4 a4 | e4:1 f4 g4 | a4:3";
    /// <summary>The answer in 3/4, eight bars over <see cref="WaltzB"/>.</summary>
    public const string Waltz2 = "a4:1 d5 e5 | f5:2 g5:1 | a5:2 g5:1 | f5:1 e5 d5 | bb5:2 a5:1 | g5:1 f5 e5 | d5:1 e5 c#5 | d5:3";
    public const string WaltzA = "Dm Dm A7 Dm Gm Dm A7 A7";
    public const string WaltzB = "Dm Dm F Dm Gm C A7 Dm";

    /// <summary>The head of the theme in 4/4 (two bars), for tracks in common time.</summary>
    public const string Head = "a4:1 d5:1/2 e5:1/2 f5:1 e5:1/2 d5:1/2 | c#5:1 d5:1 a4:2";
}
