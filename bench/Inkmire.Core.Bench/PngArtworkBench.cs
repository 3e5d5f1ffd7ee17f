using BenchmarkDotNet.Attributes;
using Inkmire.Core;

namespace Inkmire.Core.Bench;

/// <summary>The strict validator on a typical and on the largest drawing; compaction of a noisy canvas.</summary>
public class PngArtworkBench
{
    byte[] typical = [], largest = [], noisy = [];

    [GlobalSetup]
    public void Setup()
    {
        typical = Drawings.Pastel(strokes: 25, grain: 6, seed: 1);
        largest = Drawings.Largest(seed: 2);
        noisy = Drawings.Noise(seed: 3);
        foreach (var (name, png) in new[] { ("typical", typical), ("largest", largest), ("noisy", noisy) })
        {
            if (!PngArtwork.Valid(png)) throw new InvalidOperationException(name + " drawing is not valid");
            Console.WriteLine($"// {name} drawing: {png.Length:N0} bytes");
        }
    }

    [Benchmark]
    public bool ValidTypical() => PngArtwork.Valid(typical);

    [Benchmark]
    public bool ValidLargest() => PngArtwork.Valid(largest);

    [Benchmark]
    public byte[] CompactNoisy() => PngArtwork.Compact(noisy);
}
