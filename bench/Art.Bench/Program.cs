using System.Diagnostics;
using Inkmire;
using Inkmire.Tools.ArtBake;

// Usage: Art.Bench [--bake]
// Prints the time to read and decode the pictures the title shows (backdrop, foreground, logo,
// the four prepared paintings), median and worst of 15 rounds, and with --bake the time of a full
// repaint of every picture on all cores (nothing is written).
string[] title = ["UI/BackdropFar", "UI/BackdropNear", "UI/Logo_ja", "UI/Logo_en", "UI/TitleArt0", "UI/TitleArt1", "UI/TitleArt2", "UI/TitleArt3"];
foreach (var name in title) Pictures.Load(name);
var rounds = new List<double>();
for (int round = 0; round < 15; round++)
{
    var clock = Stopwatch.StartNew();
    foreach (var name in title)
        if (Pictures.Load(name) is null) throw new InvalidOperationException($"{name} is missing");
    rounds.Add(clock.Elapsed.TotalMilliseconds);
}
rounds.Sort();
Console.WriteLine($"title pictures ({title.Length}) read and decoded: median {rounds[rounds.Count / 2]:0.0} ms, worst {rounds[^1]:0.0} ms (GPU upload not included: it needs the window)");

if (args.Contains("--bake"))
{
    var all = Catalogue.All();
    var clock = Stopwatch.StartNew();
    Parallel.ForEach(all.OrderByDescending(p => (long)p.Width * p.Height), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
        picture => Baker.Paint(picture));
    Console.WriteLine($"full bake of {all.Count} pictures: {clock.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} cores");
}
