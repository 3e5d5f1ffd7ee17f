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
        DemoPage.Build(host);
        if (shot == null) return host.Run();
        for (int f = 1; f < frames && host.Step(); f++) { }
        host.SaveScreenshot(shot, path => Console.WriteLine($"screenshot {path}"));
        host.Step();
        return 0;
    }
}
