namespace Inkmire;

// Stand-in until the last-match review lands: its page without the drawings.
public sealed partial class GameApp
{
    /// <summary>The last-match review; the stand-in shows its heading only.</summary>
    public void ShowLastMatch() => Begin("last-match", "前回の対戦");
}
