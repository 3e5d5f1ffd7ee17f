using System.Diagnostics;
using Inkmire;
using Inkmire.Engine;
using Inkmire.Tools.ArtBake;

// Usage: Art.Bench [--bake] [--headless]
// Prints the time to read and decode the pictures the title shows (backdrop, foreground, logo,
// the four prepared paintings), median and worst of 15 rounds, through the managed decoder the
// headless host uses; then in a window (run it under Xvfb with software GL:
//   xvfb-run -a -s "-screen 0 1440x900x24" dotnet run -c Release --project bench/Art.Bench)
// the same pictures decoded by the window's native loader and uploaded by the frame that first
// draws them, the frame times (median, p99) of the title and of a talk with the president's
// portrait with the processor time a frame takes over all threads (the software rasteriser's
// among them; they spin while waiting, so it is an upper bound) and the screens of pixels it fills,
// and the live textures after 50 changes between the title, a talk and the gallery's pages.
// Then the size of the whole picture set, and with --bake the time of a full repaint of every
// picture on all cores (nothing is written).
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
Console.WriteLine($"title pictures ({title.Length}) read and decoded, managed (headless): median {rounds[rounds.Count / 2]:0.0} ms, worst {rounds[^1]:0.0} ms");

if (!args.Contains("--headless")) Inkmire.Bench.Art.Window.Measure(title);

long total = 0;
int count = 0;
foreach (var picture in Catalogue.All())
{
    total += new FileInfo(Path.Combine(Resources.Root, picture.File)).Length;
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
