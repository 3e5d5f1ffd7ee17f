using Inkmire.Engine;

namespace Inkmire.Tools.ArtBake;

/// <summary>
/// One picture the game loads by name: its resource name ("UI/BackdropFar"), the family a bake
/// can repaint alone, its size, whether it is opaque (stored as RGB), and the script that paints
/// it (pixels bottom row first, straight alpha, the same on every run).
/// </summary>
public sealed record Picture(string Name, string Family, int Width, int Height, bool Opaque, Func<Color32[]> Paint)
{
    /// <summary>The file under the resources folder.</summary>
    public string File => Name + ".png";
}
