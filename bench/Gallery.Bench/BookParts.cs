using System.Diagnostics;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Gallery.Bench;

/// <summary>
/// Where the creature book's page turns go, in a raylib window ("--book-parts [works]"): the frames of
/// page turns through the contents over as many saved works (500 unless given), with the processor time
/// a frame takes (the software rasteriser's threads counted, and each frame's on the game's thread) and
/// the screen's batches halfway through a turn with what a copy of the still part would hold.
/// </summary>
static class BookParts
{
    const int Turns = 40;

    public static void Measure(int works) => BootedWindow.Run("book parts", (host, app) =>
    {
        host.Input = new RaylibInput();
        BookFigures.Seed(app, works);
        BookFigures.OpenWarmed(host, app);
        var times = new List<double>();
        var own = new List<double>();
        double cpu0 = FrameCost.Cpu(true), main0 = FrameCost.Cpu(false);
        var still = new StillPrefix();
        bool dumped = false;
        for (int n = 0; n < Turns; n++)
        {
            app.bookTurn!((n / 2) % 2 == 0 ? 1 : -1);
            int frame = 0;
            while (app.page!.Find("Page turn") is { IsDestroyed: false })
            {
                long t0 = Stopwatch.GetTimestamp();
                double c0 = FrameCost.Cpu(false);
                host.Step();
                own.Add(FrameCost.Cpu(false) - c0);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (n == 4 && !dumped)
                {
                    FrameCost.Follow(host, still);
                    if (++frame == 12)
                    {
                        dumped = true;
                        FrameCost.Batches(host, still);
                    }
                }
            }
        }
        FrameCost.Print($"page turns, {works} works", [.. times], (FrameCost.Cpu(true) - cpu0) / times.Count, (FrameCost.Cpu(false) - main0) / times.Count, [.. own]);
    });
}
