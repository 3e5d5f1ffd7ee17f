using System.Diagnostics;
using Inkmire;
using Inkmire.Tools.ArtBake;

// Usage: Art.Bench [--bake]
// Prints the time to read and decode the pictures the title shows (backdrop, foreground, logo,
// the four prepared paintings), median and worst of 15 rounds, through the managed decoder the
// headless host uses and through raylib's native image loader (no window needed for either), the
// size of the whole picture set, and with --bake the time of a full repaint of every picture on
// all cores (nothing is written).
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

// raylib logs every image it loads; only the figures are wanted here.
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
var files = title.Select(name => Inkmire.Engine.Resources.LoadBytes(name, Inkmire.Engine.Resources.ImageExtensions)!).ToArray();
rounds.Clear();
for (int round = 0; round < 16; round++)
{
    var clock = Stopwatch.StartNew();
    foreach (var bytes in files)
    {
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", bytes);
        if (image.Width <= 0) throw new InvalidOperationException("raylib could not read a title picture");
        Raylib_cs.Raylib.UnloadImage(image);
    }
    if (round > 0) rounds.Add(clock.Elapsed.TotalMilliseconds);
}
rounds.Sort();
Console.WriteLine($"title pictures ({title.Length}) decoded by raylib's native loader: median {rounds[rounds.Count / 2]:0.0} ms, worst {rounds[^1]:0.0} ms");

long total = 0;
int count = 0;
foreach (var picture in Catalogue.All())
{
    total += new FileInfo(Path.Combine(Inkmire.Engine.Resources.Root, picture.File)).Length;
    count++;
}
Console.WriteLine($"picture set: {count} pictures, {total / 1048576.0:0.00} MB");

if (args.Contains("--bake"))
{
    var all = Catalogue.All();
    var clock = Stopwatch.StartNew();
    Parallel.ForEach(all.OrderByDescending(p => (long)p.Width * p.Height), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
        picture => Baker.Paint(picture));
    Console.WriteLine($"full bake of {all.Count} pictures: {clock.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} cores");
}
