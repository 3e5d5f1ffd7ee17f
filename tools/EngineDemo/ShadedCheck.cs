using System.Numerics;
using Inkmire.Engine;
using Color = Inkmire.Engine.Color;
using static Inkmire.EngineDemo.CheckScene;

namespace Inkmire.EngineDemo;

/// <summary>
/// "--shaded-check": a flat ground, a picture of noise over the whole window fading in over it (every
/// other frame left out of two rectangles, as around a figure drawn over it, so drawn in parts) and a
/// flat shade over that, at many alphas and shades, each frame drawn in the window's one pass for
/// them and again blended one by one; prints how many frames the one pass drew and how many came out
/// different, byte for byte.
/// </summary>
internal static class ShadedCheck
{
    public static int Run(RaylibHost host)
    {
        var canvas = host.CreateCanvas("Shaded check");
        var page = new Element("Page", canvas.Element) { SizeDelta = new Vector2(host.Width, host.Height) };
        var random = new Random(7);
        var ground = Full(page, "Ground").AddComponent<Image>();
        ground.Color = new Color(0.012f, 0.014f, 0.02f);
        var backdrop = Full(page, "Backdrop").AddComponent<RawImage>();
        backdrop.Texture = Noise(host.Width, host.Height, random);
        var shade = Full(page, "Shade").AddComponent<Image>();
        // The window checks the one pass a few rows a frame from the frame after it is asked to ready it.
        // Unasked, the window blends them one by one: the check costs frames and runs only ahead of a scene that asks.
        for (int f = 0; f < 3; f++) host.Step();
        if (host.ShadedBackdropsChecked) Console.WriteLine("shaded backdrop: checked unasked");
        host.PrepareShadedBackdrops();
        for (int f = 0; f < 60 && !host.ShadedBackdropsChecked; f++) host.Step();
        host.Step();
        int folded = 0, differ = 0, frames = 0;
        for (int a = 1; a < 255; a += 3)
        {
            backdrop.Color = new Color(1, 1, 1, a / 255f);
            backdrop.Bare = frames % 2 == 0 ? [new Rect(0.3f, 0.2f, 0.25f, 0.5f), new Rect(0.61f, 0.1f, 0.1f, 0.3f)] : null;
            shade.Color = a % 2 == 0 ? new Color(0, 0, 0, 0.6f * a / 255f) : new Color(random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f);
            var shots = new Texture?[2];
            for (int way = 0; way < 2; way++)
            {
                host.ShadedBackdropsInOne = way == 0;
                int at = way;
                host.CaptureScreen(t => shots[at] = t);
                host.Step();
            }
            frames++;
            var list = host.DrawList;
            var pass = list.Passes.Single(p => p.Target == null);
            var (first, index) = list.FirstVisible(pass);
            if (host.ShadedBackdropsChecked && ShadedBackdrop.Find(list, pass, first, index) >= 0) folded++;
            if (shots[0] is not { } one || shots[1] is not { } two || !one.Pixels.AsSpan().SequenceEqual(two.Pixels)) differ++;
            shots[0]?.Destroy();
            shots[1]?.Destroy();
        }
        host.ShadedBackdropsInOne = true;
        Console.WriteLine($"shaded backdrop: {folded} of {frames} frames in one pass, {differ} differ");
        return 0;
    }
}
