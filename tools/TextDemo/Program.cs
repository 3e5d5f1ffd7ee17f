using Inkmire.Engine;

namespace Inkmire.TextDemo;

/// <summary>
/// Shows text in four languages and three font roles, best fit, wrapping, a coloured span, a
/// scrolled list and a focused input field typed into by synthesized keys, in a real window, and
/// writes a screenshot: dotnet run -- --screenshot shot.png. Without arguments it stays open.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? shot = null;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--screenshot") shot = args[i + 1];
        Resources.Root = TextPage.FindResources();
        using var host = new RaylibHost("Inkmire text demo");
        _ = new EventSystem(host);
        var page = TextPage.Build(host);
        if (shot == null) return host.Run();
        for (int f = 0; f < 40 && host.Step(); f++) page.Script(f);
        host.SaveScreenshot(shot, path => Console.WriteLine($"screenshot {path}"));
        host.Step();
        foreach (var problem in FontLibrary.Problems) Console.Error.WriteLine(problem);
        return 0;
    }
}
