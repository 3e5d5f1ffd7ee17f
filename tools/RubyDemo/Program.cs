/*
 * Lays out a fixed paragraph with its reading labels on a centred page and either keeps the window
 * running or measures and captures it. Main points Resources at a folder before the host and font
 * are made, Build creates the elements, and Report reads their boxes back after a few frames.
 * World coordinates run upwards here, so the reported tops are subtracted from the host's height.
 */
using System.Globalization;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.RubyDemo;

/// <summary>
/// Shows a Japanese book paragraph with readings, broken into lines by the book layout, on a paper
/// panel in a real window: dotnet run -- --screenshot shot.png writes a screenshot and prints the
/// screen boxes (pixels from the top-left) of the paragraph and of every reading label for the
/// screen test. Without arguments it stays open.
/// </summary>
public static class Program
{
    const string Paragraph =
        "禁書《きんしょ》の頁《ページ》をめくると、海底《かいてい》で膝《ひざ》を抱《かか》えて眠る巨人《きょじん》の姿が浮かび上がる。" +
        "額《ひたい》には縦《たて》に裂けた目がひとつ、口元からは泡《あわ》が昇っていく。";

    public const float Width = 600;
    public const int Size = 30;

    public static int Main(string[] args)
    {
        string? shot = null;
        // The loop stops one short so that args[i + 1] exists; a trailing --screenshot without a
        // path is ignored and the window stays open.
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--screenshot") shot = args[i + 1];
        Resources.Root = FindResources();
        using var host = new RaylibHost("Inkmire ruby demo");
        var text = Build(host);
        if (shot == null) return host.Run();
        // Runs up to five frames before anything is measured, stopping early if Step returns
        // false.
        for (int f = 0; f < 5 && host.Step(); f++) { }
        Report(host, text);
        host.SaveScreenshot(shot, path => Console.WriteLine($"screenshot {path}"));
        // The capture is requested between frames, so one more frame runs before Main returns.
        host.Step();
        foreach (var problem in FontLibrary.Problems) Console.Error.WriteLine(problem);
        return 0;
    }

    static TextGraphic Build(Host host)
    {
        var root = host.CreateCanvas().Element;
        var page = Rect(root, "Page", 0, 0, 1440, 900);
        // Moves the page from Rect's top-left anchoring to the centre of the canvas.
        page.AnchorMin = page.AnchorMax = page.Pivot = new Vector2(0.5f);
        page.AnchoredPosition = Vector2.Zero;
        Rect(page, "Ground", 0, 0, 1440, 900).AddComponent<Image>().Color = new Color(0.03f, 0.08f, 0.09f);
        Rect(page, "Paper", 380, 170, 680, 560).AddComponent<Image>().Color = new Color(244 / 255f, 237 / 255f, 223 / 255f);

        var font = FontLibrary.Load("Fonts/NotoSansJP");
        var wrapped = BookLayout.Format(Paragraph, font, Width, Size, "ja", out var spans, out var line);
        var text = Rect(page, "Description", 420, 230, Width, 460).AddComponent<TextGraphic>();
        text.Font = font;
        text.FontSize = Size;
        text.Color = new Color(44 / 255f, 35 / 255f, 39 / 255f);
        text.LineSpacing = line;
        // The string already carries its line breaks from BookLayout, so overflow keeps the text
        // box from breaking lines again.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RaycastTarget = false;
        text.Text = wrapped;
        // The spans come from the same Format call as the wrapped text, so change them together.
        // Report expects the labels as children of this element.
        Ruby.Attach(text, spans);
        return text;
    }

    static void Report(Host host, TextGraphic text)
    {
        Console.WriteLine("lines " + text.Text.Replace("\n", "|"));
        Console.WriteLine("para " + Box(host, text.Element));
        var m = text.Element.LocalToWorld;
        foreach (var line in text.Layout.lines)
        {
            // With a height of 900, a line top at world y 670 prints as 230.
            var top = host.Height - Vector2.Transform(new Vector2(0, line.topY), m).Y;
            Console.WriteLine($"line {(int)MathF.Round(top)} {(int)MathF.Round(line.height)}");
        }
        foreach (var label in text.Element.Children)
            Console.WriteLine("ruby " + Box(host, label) + " " + label.GetComponent<TextGraphic>()?.Text);
    }

    // x y w h in screen pixels from the top-left, rounded inwards.
    static string Box(Host host, Element e)
    {
        var b = e.WorldBounds;
        var top = host.Height - b.YMax;
        // Each value is rounded separately to the nearest integer, halves to even: 10.5 gives 10,
        // 11.5 gives 12.
        return string.Join(' ', new[] { b.XMin, top, b.Width, b.Height }.Select(v => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture)));
    }

    static Element Rect(Element parent, string name, float x, float y, float w, float h)
    {
        var e = new Element(name, parent);
        // Callers give y downwards from the parent's top-left corner, so it is negated: Paper's
        // 170 becomes -170.
        e.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return e;
    }

    static string FindResources()
    {
        // Climbs from the program's folder to the drive root and takes the nearest match; failing
        // that, the path beside the program is returned unchecked.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Inkmire", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "Resources");
    }
}
