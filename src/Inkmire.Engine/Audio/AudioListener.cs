namespace Inkmire.Engine;

/// <summary>Marks where sound is heard. Sources are 2D, so one listener anywhere serves; it only has to exist.</summary>
public sealed class AudioListener : Component
{
    static int live;

    /// <summary>Whether any listener is alive.</summary>
    public static bool Exists => live > 0;

    protected internal override void Awake() => live++;

    protected internal override void OnDestroy() => live--;
}
