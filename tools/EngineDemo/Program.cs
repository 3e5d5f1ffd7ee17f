namespace Inkmire.EngineDemo;

/// <summary>
/// Shows every kind of graphic the engine draws on one page, in a real window, and writes a
/// screenshot: dotnet run -- --screenshot shot.png [--frames 30]. Without arguments it stays open.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? shot = null;
        int frames = 30;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--screenshot") shot = args[i + 1];
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        }
        using var host = new Engine.RaylibHost("Inkmire engine demo");
        var target = DemoPage.Build(host);
        if (shot == null) return host.Run();
        for (int f = 1; f < frames && host.Step(); f++) { }
        host.SaveScreenshot(shot, path => Console.WriteLine($"screenshot {path}"));
        host.Step();
        // Read the render texture back: its bottom row first, so the first pixel is the blue bottom half.
        host.ReadPixels(target);
        var bottom = target.GetPixel(0, 0);
        var top = target.GetPixel(0, target.Height - 1);
        Console.WriteLine($"render texture bottom {bottom.r},{bottom.g},{bottom.b} top {top.r},{top.g},{top.b}");
        return 0;
    }
}
