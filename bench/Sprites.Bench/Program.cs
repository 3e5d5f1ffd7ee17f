using System.Diagnostics;
using Inkmire;
using Inkmire.Tools.SpriteBake;

// Painting time of each catalogue sprite (best of a few runs, after a warm-up of the JIT), then the
// start-up warm-up stepped as frames: with nothing pre-rendered (every sprite painted) and with the
// pre-rendered resources that ship with the game (the first load includes the image decoder's JIT).
const int Runs = 3;
var keys = BrushArt.SettingsSpriteKeys.Concat(BakeSet.Keys()).Concat(BakeSet.Samples()).Distinct().ToList();
foreach (var key in keys.Take(5)) BrushArt.Render(key, out _, out _, out _, out _, out _, out _);

Console.WriteLine($"{"sprite",-28} {"pixels",9} {"ms",8} {"ns/px",7}");
double total = 0;
foreach (var key in keys)
{
    double best = double.MaxValue;
    int w = 0, h = 0;
    for (int run = 0; run < Runs; run++)
    {
        long start = Stopwatch.GetTimestamp();
        BrushArt.Render(key, out _, out w, out h, out _, out _, out _);
        best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    total += best;
    Console.WriteLine($"{key,-28} {w * h,9} {best,8:F2} {best * 1e6 / (w * h),7:F0}");
}
Console.WriteLine($"{keys.Count} sprites painted in {total:F0} ms in all");
Console.WriteLine();

var (readImage, readText) = (BrushArt.readImage, BrushArt.readText);
foreach (var (shipped, run) in new[] { (false, "nothing pre-rendered"), (true, "pre-rendered resources, first load"), (true, "pre-rendered resources, again") })
{
    BrushArt.Reset();
    (BrushArt.readImage, BrushArt.readText) = shipped ? (readImage, readText) : (_ => null, _ => null);
    var frames = new List<double>();
    var warm = BrushArt.Warm(GameApp.WarmSprites);
    while (true)
    {
        long start = Stopwatch.GetTimestamp();
        bool more = warm.MoveNext();
        frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        if (!more) break;
    }
    var painting = frames.Skip(1).DefaultIfEmpty(0).ToList();
    Console.WriteLine($"warm-up, {run}: {frames.Count} frames, " +
        $"first (collecting) {frames[0]:F2} ms, longest later frame {painting.Max():F2} ms, median {painting.Order().ElementAt(painting.Count / 2):F2} ms, " +
        $"{frames.Sum():F0} ms in all");
}
return 0;
