namespace Inkmire;

// The match's share of an application's state: the generator of the madness murmurs, one per
// application so that parallel applications never share a Random.
public sealed partial class ToolkitState
{
    internal readonly Random voiceRandom = new();
}
