using System.Collections.Concurrent;
using System.Diagnostics;
using Inkmire.Engine;
using Inkmire.Tools.ArtBake;

// Usage: ArtBake [family ...] [--resources folder] [--sheets folder] [--full folder]
// Paints every picture of the named families (all when none is named) from its scene script,
// writes the files whose pixels changed under the resources folder, records every picture's
// digest in tools/ArtBake/baked.txt, and writes one contact sheet per family (and, with --full,
// every picture at full size) to look at.
var families = new List<string>();
string? resources = null, full = null;
string sheets = Path.Combine(Path.GetTempPath(), "inkmire-art");
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--resources" && i + 1 < args.Length) resources = args[++i];
    else if (args[i] == "--sheets" && i + 1 < args.Length) sheets = args[++i];
    else if (args[i] == "--full" && i + 1 < args.Length) full = args[++i];
    else families.Add(args[i]);
}
var repository = Baker.FindRepository();
resources ??= Path.Combine(repository, "src", "Inkmire", "Resources");
var all = Catalogue.All();
var unknown = families.Where(f => !all.Any(p => p.Family == f)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"No family {string.Join(", ", unknown)}; the families are {string.Join(", ", Catalogue.Families())}.");
    return 2;
}
var chosen = all.Where(p => families.Count == 0 || families.Contains(p.Family)).ToList();

var clock = Stopwatch.StartNew();
var painted = new ConcurrentDictionary<string, (Color32[] pixels, bool wrote, long ms)>();
// The largest first, so the long paintings do not start last.
Parallel.ForEach(chosen.OrderByDescending(p => (long)p.Width * p.Height), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, picture =>
{
    var started = Stopwatch.GetTimestamp();
    var pixels = Baker.Paint(picture);
    bool wrote = Baker.Store(resources, picture, pixels);
    painted[picture.Name] = (pixels, wrote, (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds);
});

var record = Path.Combine(repository, "tools", "ArtBake", Baked.FileName);
var entries = Baked.Read(record);
foreach (var name in entries.Keys.Where(n => !all.Any(p => p.Name == n)).ToList()) entries.Remove(name);
foreach (var picture in chosen) entries[picture.Name] = new Baked.Entry(picture.Name, picture.Width, picture.Height, Baked.Digest(painted[picture.Name].pixels));
Baked.Write(record, entries.Values);

Directory.CreateDirectory(sheets);
foreach (var family in chosen.GroupBy(p => p.Family))
{
    var list = family.Select(p => (p, painted[p.Name].pixels)).ToList();
    int height = list.Count > 20 ? 128 : 420;
    File.WriteAllBytes(Path.Combine(sheets, family.Key + ".png"), ContactSheet.Make(list, height));
}
if (full != null)
    foreach (var picture in chosen)
    {
        var path = Path.Combine(full, picture.File);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, CompactPng.Encode(picture.Width, picture.Height, painted[picture.Name].pixels, false));
    }

long bytes = 0;
foreach (var picture in chosen)
{
    var (_, wrote, ms) = painted[picture.Name];
    long size = new FileInfo(Path.Combine(resources, picture.File)).Length;
    bytes += size;
    Console.WriteLine($"{(wrote ? "wrote" : "same ")} {picture.Name,-44} {picture.Width,5} × {picture.Height,-5} {size / 1024,6} KB {ms,7} ms");
}
Console.WriteLine($"{chosen.Count} pictures, {painted.Values.Count(v => v.wrote)} written, {bytes / 1024.0 / 1024.0:0.0} MB, in {clock.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} cores; contact sheets in {sheets}");
return 0;
