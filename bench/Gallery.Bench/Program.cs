namespace Inkmire.Gallery.Bench;

/// <summary>
/// The gallery's figures. Headless and in a window; run it under Xvfb with software GL:
/// xvfb-run -a -s "-screen 0 1440x900x24" dotnet run -c Release --project bench/Gallery.Bench
/// ("--headless" leaves the window out; "--book-parts [works]" shows only where the page turns go, <see cref="BookParts"/>;
/// "--turn-frames [works]" what a turn's first frames do that its later ones don't, <see cref="TurnFrames"/>).
/// "--turns" runs only the window's page turns, over 500 saved works and over 100.
/// Every window stretch comes again at the end in one table beside its floors (<see cref="Inkmire.Bench.FrameTable"/>; "--pieces" adds the piece counts of the slowest frames).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int parts = Array.IndexOf(args, "--book-parts");
        if (parts >= 0)
        {
            BookParts.Measure(parts + 1 < args.Length && int.TryParse(args[parts + 1], out int works) ? works : 500);
            return 0;
        }
        int frames = Array.IndexOf(args, "--turn-frames");
        if (frames >= 0)
        {
            TurnFrames.Measure(frames + 1 < args.Length && int.TryParse(args[frames + 1], out int works) ? works : 500);
            return 0;
        }
        var table = new Inkmire.Bench.FrameTable("gallery", args);
        if (args.Contains("--turns"))
        {
            BookFigures.TurnsAlone(table);
            table.Print();
            return 0;
        }
        BookFigures.Run(window: !args.Contains("--headless"), table);
        EntranceFigures.Run(window: !args.Contains("--headless"), table);
        if (!args.Contains("--headless")) BookFigures.TurnsOverFewer(table);
        table.Print();
        return 0;
    }
}
