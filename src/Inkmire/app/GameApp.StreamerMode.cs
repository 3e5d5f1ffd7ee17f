namespace Inkmire;

public sealed partial class GameApp
{
    /// <summary>Streamer mode: room codes are masked and no peer connection is offered.</summary>
    public static bool StreamerMode => PlatformStores.Preferences.GetInt("hideCode") == 1;
}
