using System.Diagnostics;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>
/// The same page drawn by a text element in the window backend: the first frame (cold atlas:
/// rasterising, the atlas upload and the draw) and the mean of later frames that lay the page out
/// again every frame. Needs a display (run under xvfb-run); skipped without one.
/// </summary>
static class DrawFigures
{
    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("draw figures: no display (run under xvfb-run) - skipped");
            return;
        }
        using var host = new RaylibHost("Text bench", 1440, 900, hidden: true);
        host.TargetFrameRate = 0;
        var root = host.CreateCanvas().Element;
        var e = new Element("Page", root);
        e.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1400, 880));
        var text = e.AddComponent<TextGraphic>();
        text.Font = JapanesePage.LoadFont();
        text.FontSize = 22;
        text.LineSpacing = 1.25f;
        GlyphAtlas.Shared = new GlyphAtlas();
        host.Step();
        var watch = Stopwatch.StartNew();
        text.Text = JapanesePage.Text;
        host.Step();
        var cold = watch.Elapsed.TotalMilliseconds;
        const int frames = 60;
        watch.Restart();
        for (int i = 0; i < frames; i++)
        {
            text.SetVerticesDirty();
            host.Step();
        }
        var warm = watch.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"draw figures: 2,000-character Japanese page, first frame (cold atlas) {cold:F1} ms; " +
                          $"relaid out and drawn each frame (warm atlas) {warm:F2} ms per frame; {GlyphAtlas.Shared.Count} glyphs, atlas {GlyphAtlas.Shared.Width} × {GlyphAtlas.Shared.Height} px");
    }
}
