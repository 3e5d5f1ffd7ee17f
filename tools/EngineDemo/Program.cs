namespace Inkmire.EngineDemo;

/// <summary>
/// Shows every kind of graphic the engine draws on one page, in a real window, and writes a
/// screenshot: dotnet run -- --screenshot shot.png [--frames 30]. Without arguments it stays open;
/// "--shaded-check" runs <see cref="ShadedCheck"/> instead, "--stack-check FOLDER" <see cref="StackCheck"/>,
/// "--still-check" <see cref="StillCheck"/>, "--solid-check" <see cref="SolidCheck"/>, "--send-check" <see cref="SendCheck"/>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? shot = null;
        int frames = 30, listen = 0;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--screenshot") shot = args[i + 1];
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
            if (args[i] == "--input-log") listen = int.Parse(args[i + 1]);
        }
        using var host = new Engine.RaylibHost("Inkmire engine demo");
        if (listen > 0) return InputLog(host, listen);
        if (args.Contains("--shaded-check")) return ShadedCheck.Run(host);
        if (args.Contains("--still-check")) return StillCheck.Run(host);
        if (args.Contains("--solid-check")) return SolidCheck.Run(host);
        if (args.Contains("--send-check")) return SendCheck.Run(host);
        int stack = Array.IndexOf(args, "--stack-check");
        if (stack >= 0 && stack + 1 < args.Length) return StackCheck.Run(host, args[stack + 1]);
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

    // Runs the window for the given frames and prints, as each frame reads them, the left button's
    // edges and the text typed, so that a script driving the window can see what reached the frames.
    static int InputLog(Engine.RaylibHost host, int frames)
    {
        Console.WriteLine("input-log ready " + (host.DeviceEventsPresent ? "with window events" : "with polled state only"));
        for (int f = 0; f < frames && host.Step(); f++)
        {
            var s = Engine.Input.State;
            if (s.GetMouseButtonDown(Engine.MouseButton.Left)) Console.WriteLine($"press left {f}");
            if (s.GetMouseButtonUp(Engine.MouseButton.Left)) Console.WriteLine($"release left {f}");
            if (s.InputString.Length > 0) Console.WriteLine($"typed {s.InputString}");
        }
        return 0;
    }
}
