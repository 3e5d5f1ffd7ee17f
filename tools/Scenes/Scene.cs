namespace Inkmire.Tools.Scenes;

/// <summary>
/// A named state of the game to open, with the game's own pictures: the preferences and drawings its
/// profile starts with, and what it does to the running application right after start-up (open a
/// dialog, show a notice…).
/// Each feature adds its scenes to <see cref="SceneBook"/> in a file of its own.
/// </summary>
public sealed class Scene
{
    public required string Name { get; init; }

    /// <summary>What the scene shows, for the tool's list.</summary>
    public required string About { get; init; }

    /// <summary>Preferences written before start-up.</summary>
    public Dictionary<string, string> Prefs { get; init; } = [];

    /// <summary>Generated drawings saved in the profile's artwork store before start-up.</summary>
    public int Drawings { get; init; }

    /// <summary>Run once the first page is built.</summary>
    public Action<GameApp>? Stage { get; init; }

    /// <summary>Shipped pictures the scene leaves out, to show what the game draws without them.</summary>
    public string[] Missing { get; init; } = [];

    /// <summary>Elements whose screen rectangles the tool prints after each shot ("rect NAME x y w h").</summary>
    public string[] Report { get; init; } = [];
}
