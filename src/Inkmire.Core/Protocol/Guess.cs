namespace Inkmire.Core;

/// <summary>One link of a drawing to a description card.</summary>
public sealed class Guess
{
    public string artId = "";
    public string creatureId = "";
}
