using Inkmire.Engine;

namespace Inkmire;

// Stand-ins for the shell's pieces that the match screens call before the first-launch and settings
// screens land: the terms question without its reader link, the in-play gear's left edge, and the
// in-play room settings, which are not built yet and say so.
public sealed partial class GameApp
{
    /// <summary>The x just left of the in-play gear button, by which the match screens place their corner controls.</summary>
    public static float GearLeft => P(1322f, 1286f) - P(16f, 20f);

    /// <summary>
    /// Asks whether the player agrees to the terms of use; agreeing stores "termsAcceptedV1" and runs
    /// <paramref name="then"/>. A stand-in: the terms reader is not linked from the question yet.
    /// </summary>
    public void AskTerms(Action then) => Confirm("利用規約に同意しますか？", "同意する", () =>
    {
        SetPref("termsAcceptedV1", "1");
        then();
    });

    /// <summary>The in-play room settings; a stand-in that reports they are not available yet.</summary>
    public void ShowRoomSettings(bool volumeOnly) => Notice("この設定はまだありません。", error: false);
}
