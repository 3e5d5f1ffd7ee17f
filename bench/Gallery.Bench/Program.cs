namespace Inkmire.Gallery.Bench;

/// <summary>
/// The gallery's figures. Headless and in a window; run it under Xvfb with software GL:
/// xvfb-run -a -s "-screen 0 1440x900x24" dotnet run -c Release --project bench/Gallery.Bench
/// ("--headless" leaves the window out).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        BookFigures.Run(window: !args.Contains("--headless"));
        EntranceFigures.Run(window: !args.Contains("--headless"));
        return 0;
    }
}
