namespace Inkmire.Tools.SpriteDemo;

/// <summary>
/// Shows painted interface sprites in a real window and writes a screenshot:
/// dotnet run -- --screenshot shot.png [--frames 20]. Without arguments it stays open.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? shot = null;
        int frames = 20;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--screenshot") shot = args[i + 1];
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        }
        using var host = new Engine.RaylibHost("Inkmire sprites");
        SpritePage.Build(host);
        if (shot == null) return host.Run();
        for (int f = 1; f < frames && host.Step(); f++) { }
        host.SaveScreenshot(shot, path => Console.WriteLine($"screenshot {path}"));
        host.Step();
        return 0;
    }
}
