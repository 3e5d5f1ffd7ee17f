using Inkmire.Engine;

namespace Inkmire;

public static partial class BrushArt
{
    /// <summary>
    /// Whether keys painted at run time are recorded in <see cref="MissesPath"/>, so that a baking
    /// build can learn which sprites the pre-rendered set lacks. Off in the game.
    /// </summary>
    public const bool Baking = false;

    /// <summary>The record of keys that had to be painted at run time: "BakeMisses.txt" in the persistent data folder.</summary>
    public static string MissesPath => Path.Combine(AppFolders.For(GameApp.AppName).Data, "BakeMisses.txt");

    /// <summary>Adds <paramref name="key"/> to the record of misses, one key a line, each once; does nothing while <see cref="Baking"/> is off.</summary>
    public static void Missed(string key)
    {
        if (!Baking) return;
#pragma warning disable CS0162 // reached only in a build with the record turned on
        var path = MissesPath;
        if (File.Exists(path) && File.ReadLines(path).Any(line => line.Trim() == key)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.AppendAllText(path, key + "\n");
#pragma warning restore CS0162
    }
}
