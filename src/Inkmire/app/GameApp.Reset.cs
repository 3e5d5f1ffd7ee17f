namespace Inkmire;

// Stand-in until the full reset lands.
public sealed partial class GameApp
{
    /// <summary>Asks whether to delete everything; the stand-in asks nothing and deletes nothing.</summary>
    public void AskReset() { }
}
