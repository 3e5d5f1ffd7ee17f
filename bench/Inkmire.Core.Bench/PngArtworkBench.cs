/*
 * Times PNG validation against plain decompression of the same pixels, and compaction on its own.
 * Setup builds and checks the drawings, then extracts the zlib streams that Inflate reads, so none
 * of that is measured. After the run PrintRatios pairs the results by method name, which makes the
 * names of the Valid and Inflate benchmarks part of the contract.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Inkmire.Core;

namespace Inkmire.Core.Bench;

/// <summary>
/// The strict validator on a typical and on the largest drawing, each beside a bare inflate of the same image
/// data by the base library's zlib stream (the least any check of the pixels can cost); compaction of a noisy canvas.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PngArtworkBench
{
    byte[] typical = [], largest = [], noisy = [];
    byte[] typicalData = [], largestData = [];
    /// <summary>
    /// Reused by every inflate, so the output buffer's allocation stays out of the baseline.
    /// </summary>
    readonly byte[] raw = new byte[PngArtwork.RawLength];

    [GlobalSetup]
    public void Setup()
    {
        typical = Drawings.Pastel(strokes: 25, grain: 6, seed: 1);
        largest = Drawings.Largest(seed: 2);
        noisy = Drawings.Noise(seed: 3);
        foreach (var (name, png) in new[] { ("typical", typical), ("largest", largest), ("noisy", noisy) })
        {
            // A refused drawing could be rejected early and give a meaninglessly short time, so
            // setup stops instead.
            if (!PngArtwork.Valid(png)) throw new InvalidOperationException(name + " drawing is not valid");
            Console.WriteLine($"// {name} drawing: {png.Length:N0} bytes");
        }
        typicalData = Drawings.ImageData(typical);
        largestData = Drawings.ImageData(largest);
    }

    int Inflate(byte[] zlib)
    {
        // Read may return fewer bytes than asked, so the loop goes on until the buffer is full or
        // the stream ends. The count is returned so that the benchmark has a result to consume.
        using var z = new ZLibStream(new MemoryStream(zlib, writable: false), CompressionMode.Decompress);
        int filled = 0, n;
        while (filled < raw.Length && (n = z.Read(raw, filled, raw.Length - filled)) > 0) filled += n;
        return filled;
    }

    /// <summary>
    /// Grouping by category lets each drawing size have a baseline of its own.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("typical")]
    public int InflateTypical() => Inflate(typicalData);

    [Benchmark, BenchmarkCategory("typical")]
    public bool ValidTypical() => PngArtwork.Valid(typical);

    [Benchmark(Baseline = true), BenchmarkCategory("largest")]
    public int InflateLargest() => Inflate(largestData);

    [Benchmark, BenchmarkCategory("largest")]
    public bool ValidLargest() => PngArtwork.Valid(largest);

    [Benchmark, BenchmarkCategory("compaction")]
    public byte[] CompactNoisy() => PngArtwork.Compact(noisy);

    /// <summary>Prints what <c>Valid</c> costs against the bare inflate, drawing by drawing.</summary>
    public static void PrintRatios(IEnumerable<Summary> summaries)
    {
        // ToDictionary throws on a repeated key, so each method may have only one report with
        // results across the summaries.
        var means = summaries.SelectMany(s => s.Reports)
            .Where(r => r.ResultStatistics is not null)
            .ToDictionary(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name, r => r.ResultStatistics!.Mean);
        foreach (var (drawing, what) in new[] { ("Typical", "typical drawing"), ("Largest", "1.7 MB drawing of stored blocks") })
        {
            // A drawing is passed over when either half is missing, as when a filter ran only some
            // benchmarks. Means are in nanoseconds, hence the division by 1000 for µs.
            if (!means.TryGetValue("Valid" + drawing, out var valid) || !means.TryGetValue("Inflate" + drawing, out var inflate)) continue;
            Console.WriteLine($"Valid against a bare ZLibStream inflate, {what}: {valid / 1000:N1} µs / {inflate / 1000:N1} µs = {valid / inflate:N2}×");
        }
    }
}
