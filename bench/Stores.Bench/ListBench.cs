using BenchmarkDotNet.Attributes;

namespace Inkmire.Bench;

/// <summary>Listing a store of 500 artworks: a new store object (every record read and parsed) and one that has listed before.</summary>
public class ListBench
{
    public const int Records = 500;

    string root = "";
    ArtworkStore cached = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "inkmire-list-bench-" + Guid.NewGuid().ToString("N"));
        var store = new ArtworkStore(root);
        var png = new byte[2048];
        for (int i = 0; i < Records; i++)
            store.Save("creature" + (i % 40), "Creature " + i, png, null, i % 3 == 0 ? "shapes" : "oil", "A description of the creature, long enough to be typical.", i % 4, "");
        cached = new ArtworkStore(root);
        cached.List();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark]
    public int ListCold() => new ArtworkStore(root).List().Count;

    [Benchmark]
    public int ListCached() => cached.List().Count;
}
