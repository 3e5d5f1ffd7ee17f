using System.Diagnostics;
using Inkmire.Engine;
using Inkmire.Tools.SoundBake;

// First play of an effect or jingle decodes its whole file on the main thread: each decode is timed
// cold (the file read and decoded once, as the first play does), after a warm-up of the decoder.
// Then the memory the decoded effects take as the device holds them (32-bit float stereo), and the
// full render of every clip on all cores (oggenc's encoding excluded: it only runs at bake time).
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
var oneShots = SoundCatalogue.All.Where(c => !c.Loops).ToList();
AudioClip.Load(oneShots[0].Resource)?.Decode();

Console.WriteLine($"{"clip",-48} {"seconds",8} {"decode ms",10}");
double worst = 0, deviceBytes = 0, floatBytes = 0;
foreach (var clip in oneShots)
{
    var source = AudioClip.Load(clip.Resource) ?? throw new InvalidOperationException($"{clip.Resource} is not shipped");
    long start = Stopwatch.GetTimestamp();
    var sound = source.Decode() ?? throw new InvalidOperationException($"{clip.Resource} does not decode");
    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    worst = Math.Max(worst, ms);
    if (clip.Kind == ClipKind.Effect)
    {
        deviceBytes += sound.Frames * 2 * 4.0;
        floatBytes += sound.Samples.Length * 4.0;
    }
    Console.WriteLine($"{clip.Resource,-48} {sound.Seconds,8:F2} {ms,10:F2}");
}
Console.WriteLine($"slowest first-play decode {worst:F2} ms (target under 10 ms)");
Console.WriteLine($"all decoded effects: {deviceBytes / 1e6:F1} MB as the device holds them, {floatBytes / 1e6:F1} MB as decoded (target under 40 MB)");

var clock = Stopwatch.StartNew();
var cpu = Process.GetCurrentProcess().TotalProcessorTime;
var index = SoundIndex.Read(Path.Combine(Resources.Root, "Audio")).ToDictionary(x => x.Resource);
var differ = new System.Collections.Concurrent.ConcurrentBag<string>();
Parallel.ForEach(SoundCatalogue.All.OrderByDescending(c => c.Loops), c =>
{
    if (BakedClip.Make(c, encode: false).PcmDigest != index[c.Resource].Pcm) differ.Add(c.Resource);
});
Console.WriteLine($"full render of {SoundCatalogue.All.Count} clips: {clock.Elapsed.TotalSeconds:F1} s on {Environment.ProcessorCount} cores, {(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds:F1} s of processor time (target under 2 minutes on 8)");
// The render is what the bake shipped: every clip's samples against the digest its index records.
Console.WriteLine(differ.IsEmpty
    ? "every clip renders the samples its index records"
    : $"render other samples than their index records (run tools/SoundBake): {string.Join(", ", differ.Order(StringComparer.Ordinal))}");
