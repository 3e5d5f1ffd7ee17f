using System.Numerics;
using Inkmire.Engine;
using Color = Inkmire.Engine.Color;
using static Inkmire.EngineDemo.CheckScene;

namespace Inkmire.EngineDemo;

/// <summary>
/// "--still-check": a backdrop of noise (no two rows alike, so a row out of place shows), a still
/// picture half over it, a square that moves every frame, a card that comes and goes every few frames
/// (the copy mended where it lay, or laid over the copy where it joins) and a badge over the moving
/// square that stays; each frame drawn from the window's still copy and again whole. Prints how many
/// frames started from the copy, how many of them mended it, and how many came out different, byte for byte.
/// </summary>
internal static class StillCheck
{
    public static int Run(RaylibHost host)
    {
        var canvas = host.CreateCanvas("Still check");
        var page = new Element("Page", canvas.Element) { SizeDelta = new Vector2(host.Width, host.Height) };
        var random = new Random(7);
        Full(page, "Backdrop").AddComponent<RawImage>().Texture = Noise(host.Width, host.Height, random);
        var still = Box(page, "Still", new Vector2(200, -150), new Vector2(520, 380));
        still.Texture = Noise(64, 48, random);
        still.Color = new Color(1, 1, 1, 0.7f);
        var moving = Box(page, "Moving", new Vector2(900, -200), new Vector2(180, 140));
        moving.Color = new Color(0.9f, 0.2f, 0.1f, 0.6f);
        var card = Box(page, "Card", new Vector2(300, -600), new Vector2(420, 200));
        card.Texture = Noise(32, 16, random);
        var badge = Box(page, "Badge", new Vector2(980, -260), new Vector2(60, 60));
        badge.Color = new Color(0.1f, 0.3f, 0.9f, 0.8f);
        int differ = 0, frames = 0, startsBefore = host.StillCopyStarts, mendsBefore = host.StillCopyMends;
        for (int f = 0; f < 120; f++)
        {
            moving.Element.AnchoredPosition = new Vector2(900 + 3 * (f % 40) + 0.37f * f, -200 - 2 * (f % 25));
            // Shown for a stretch long enough to be held, then gone, then back elsewhere.
            card.Element.SetActive(f % 24 < 14);
            if (f % 24 == 0) card.Element.AnchoredPosition = new Vector2(300 + random.Next(500), -(550 + random.Next(200)));
            var shots = new Texture?[2];
            for (int way = 0; way < 2; way++)
            {
                host.StillCopyUsed = way == 0;
                int to = way;
                host.CaptureScreen(t => shots[to] = t);
                host.Step();
            }
            frames++;
            if (shots[0] is not { } copied || shots[1] is not { } whole || !Same(copied.Pixels, whole.Pixels)) differ++;
            shots[0]?.Destroy();
            shots[1]?.Destroy();
        }
        host.StillCopyUsed = true;
        Console.WriteLine($"still copy: {host.StillCopyStarts - startsBefore} of {frames} frames from the copy, " +
            $"{host.StillCopyMends - mendsBefore} mended, {differ} differ");
        return 0;
    }

    static RawImage Box(Element page, string name, Vector2 at, Vector2 size)
    {
        var e = new Element(name, page);
        e.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), at, size);
        return e.AddComponent<RawImage>();
    }

    // The screens' colours alike (their own alpha is no part of the picture).
    static bool Same(Color32[] a, Color32[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i].r != b[i].r || a[i].g != b[i].g || a[i].b != b[i].b) return false;
        return true;
    }
}
