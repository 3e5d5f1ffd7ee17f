using Inkmire.Engine;

namespace Inkmire.Tools.KitGallery;

/// <summary>
/// Shows one page of the kit gallery in a real window and writes a screenshot at a fixed time:
/// dotnet run -- --scene kit|dialogue|overlays|turn [--phone] [--lang en] [--at 1.5] [--screenshot shot.png].
/// Frames advance 1/60 s each, so the time of the shot is exact. It prints "rect NAME x y w h"
/// (screen pixels from the top-left) for the elements the screen script checks.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string scene = "kit", language = "ja";
        string? shot = null;
        double at = 0.5;
        bool phone = false;
        for (int i = 0; i < args.Length; i++)
        {
            string next = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--scene": scene = next; break;
                case "--lang": language = next; break;
                case "--at": at = double.Parse(next, System.Globalization.CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = next; break;
                case "--phone": phone = true; break;
            }
        }
        // The layout, the language and the random values are the host's: set once it is made.
        using var host = new RaylibHost("Inkmire kit gallery", clock: new StepClock());
        GameUI.Phone = phone;
        Loc.Use(language);
        SharedRandom.Seed(7);
        _ = new EventSystem(host);
        host.Input = new RaylibInput();
        var page = GalleryPages.Build(host, scene);
        if (shot == null) return host.Run();
        int frames = Math.Max(1, (int)Math.Round(at * 60));
        for (int f = 1; f < frames && host.Step(); f++) { }
        host.SaveScreenshot(shot, _ => GalleryPages.Report(page));
        host.Step();
        return 0;
    }
}
