using System.Numerics;
using Inkmire.Engine;
using Color = Inkmire.Engine.Color;
using static Inkmire.EngineDemo.CheckScene;

namespace Inkmire.EngineDemo;

/// <summary>
/// "--send-check": the demo page (every kind of graphic the engine draws: nine-slices, tiles, fills,
/// nested and shape masks, a faded group, a bent mesh, a material, mipmaps, a render texture with a
/// mask inside) with pictures of noise over it that move by fractions of a pixel, turn, change size
/// and tint and fade, some under soft edges, each frame drawn whole. Each frame is drawn with the
/// window's batches sent from its own vertex buffer and again through raylib's batcher; prints how
/// many batches went from the buffer, and how many frames came out different, byte for byte, on the
/// screen or in the render texture.
/// </summary>
internal static class SendCheck
{
    const int Count = 40, Pieces = 24;

    public static int Run(RaylibHost host)
    {
        var target = DemoPage.Build(host);
        var canvas = host.CreateCanvas("Send check");
        var page = new Element("Page", canvas.Element) { SizeDelta = new Vector2(host.Width, host.Height) };
        var random = new Random(5);
        var pictures = new[] { Noise(37, 23, random), Noise(8, 8, random), Noise(120, 90, random) };
        var pieces = new RawImage[Pieces];
        for (int i = 0; i < Pieces; i++)
        {
            var e = new Element("Piece " + i, page) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new Vector2(0.5f, 0.5f) };
            pieces[i] = e.AddComponent<RawImage>();
            pieces[i].Texture = i % 4 == 3 ? null : pictures[i % 3];
        }
        var soft = new Element("Soft", page) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero };
        soft.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(700, 420), new Vector2(360, 260));
        var fade = soft.AddComponent<RectMask>();
        fade.Softness = new Vector4(30, 20, 45, 12);
        var inSoft = Full(soft, "Inside").AddComponent<RawImage>();
        inSoft.Texture = pictures[2];
        host.StillCopyUsed = false;
        for (int f = 0; f < 3; f++) host.Step();
        long sent = 0;
        int differ = 0;
        for (int f = 0; f < Count; f++)
        {
            for (int i = 0; i < Pieces; i++)
            {
                var e = pieces[i].Element;
                e.SizeDelta = new Vector2(10 + 300 * (float)random.NextDouble(), 10 + 200 * (float)random.NextDouble());
                e.AnchoredPosition = new Vector2((float)random.NextDouble() * host.Width, (float)random.NextDouble() * host.Height);
                e.Rotation = i % 5 == 0 ? (float)random.NextDouble() * 360 : 0;
                pieces[i].Color = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(),
                    i % 2 == 0 ? 1 : (float)random.NextDouble());
            }
            soft.AnchoredPosition = new Vector2(600 + 7.31f * f, 380 + 3.7f * f);
            var screens = new Texture?[2];
            var texels = new Color32[2][];
            for (int way = 0; way < 2; way++)
            {
                host.BatchesFromBuffer = way == 0;
                long before = host.BatchesSent;
                int at = way;
                host.CaptureScreen(t => screens[at] = t);
                host.Step();
                if (way == 0) sent += host.BatchesSent - before;
                else if (host.BatchesSent != before) differ++;
                host.ReadPixels(target);
                texels[way] = [.. target.Pixels];
            }
            if (screens[0] is not { } one || screens[1] is not { } two || !one.Pixels.AsSpan().SequenceEqual(two.Pixels)
                || !texels[0].AsSpan().SequenceEqual(texels[1])) differ++;
            screens[0]?.Destroy();
            screens[1]?.Destroy();
        }
        host.BatchesFromBuffer = true;
        host.StillCopyUsed = true;
        Console.WriteLine($"batches from the buffer: {(sent > 0 ? sent / Count : 0)} a frame over {Count} frames, {differ} differ");
        return 0;
    }
}
