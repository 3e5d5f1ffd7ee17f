using System.Collections;

namespace Inkmire;

// Where the walk would go on into the match. The match is not walked yet, so the run stops here
// with "STOPPED.txt" naming the last step it took, never with a pass.
public sealed partial class RuntimeQA
{
    /// <summary>Ends the walk at the way into the match.</summary>
    public IEnumerator MatchWalk()
    {
        Stop(Flag("-qa-random")
            ? "the entry into random matching (the match is not walked yet)"
            : "the terms question after \"部屋をつくる\" (the match is not walked yet)");
        yield break;
    }
}
