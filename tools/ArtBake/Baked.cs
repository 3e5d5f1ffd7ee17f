using System.Security.Cryptography;
using Inkmire.Engine;

namespace Inkmire.Tools.ArtBake;

/// <summary>
/// The record of the last bake, kept beside the tool: each shipped picture's name, size and the
/// SHA-256 of its pixels, so a test can tell a shipped file from a stale or damaged one cheaply.
/// </summary>
public static class Baked
{
    public const string FileName = "baked.txt";

    public static string Digest(ReadOnlySpan<Color32> pixels) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels)));

    public sealed record Entry(string Name, int Width, int Height, string Digest);

    public static Dictionary<string, Entry> Read(string path)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path)) return entries;
        foreach (var line in File.ReadAllLines(path))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 4) continue;
            entries[f[0]] = new Entry(f[0], int.Parse(f[1]), int.Parse(f[2]), f[3]);
        }
        return entries;
    }

    public static void Write(string path, IEnumerable<Entry> entries)
    {
        var lines = entries.OrderBy(e => e.Name, StringComparer.Ordinal).Select(e => $"{e.Name} {e.Width} {e.Height} {e.Digest}");
        var text = string.Join("\n", lines) + "\n";
        if (!File.Exists(path) || File.ReadAllText(path) != text) File.WriteAllText(path, text);
    }
}
