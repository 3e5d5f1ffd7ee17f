using System.Numerics;
using Inkmire.Engine;
using Color = Inkmire.Engine.Color;
using static Inkmire.EngineDemo.CheckScene;

namespace Inkmire.EngineDemo;

/// <summary>
/// "--solid-check": a figure whose picture is opaque in its middle, translucent round it and clear at
/// its edges, drawn smoothly over a noisy ground that changes every frame, on the screen and into a
/// render texture whose ground is itself translucent (so the texture's alpha shows what the figure
/// wrote). It moves by fractions of a pixel, grows and shrinks and changes its tint, one frame in
/// three at a faded alpha. Each frame is drawn with the figure's opaque middle given as its solid part
/// and again without it; prints how many frames wrote part of the figure without blending, and how many
/// came out different, byte for byte, on the screen or in the texture (its alpha included).
/// </summary>
internal static class SolidCheck
{
    const int FigureW = 96, FigureH = 120, TargetW = 640, TargetH = 400;

    public static int Run(RaylibHost host)
    {
        var canvas = host.CreateCanvas("Solid check");
        var page = new Element("Page", canvas.Element) { SizeDelta = new Vector2(host.Width, host.Height) };
        var random = new Random(11);
        var grounds = new[] { Noise(host.Width, host.Height, random), Noise(host.Width, host.Height, random) };
        var ground = Full(page, "Ground").AddComponent<RawImage>();
        var figure = Figure(random);
        var onScreen = Place(page, "Figure", figure);

        var target = new RenderTexture(TargetW, TargetH);
        var view = new Element("Offscreen", page) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero };
        view.SizeDelta = new Vector2(TargetW, TargetH);
        view.AddComponent<RenderTextureView>().Target = target;
        var viewGround = Full(view, "Ground").AddComponent<RawImage>();
        viewGround.Texture = Translucent(TargetW, TargetH, random);
        var inView = Place(view, "Figure", figure);

        // The solid part: the opaque middle a texel in on every side, as a smooth sample anywhere inside it reads opaque texels only.
        Rect[] solid = [new Rect((Opaque.X + 1f) / FigureW, (Opaque.Y + 1f) / FigureH, (Opaque.Width - 2f) / FigureW, (Opaque.Height - 2f) / FigureH)];
        for (int f = 0; f < 3; f++) host.Step();
        int marked = 0, differ = 0, frames = 0;
        for (int i = 0; i < 60; i++)
        {
            ground.Texture = grounds[i % 2];
            float scale = 1.5f + 2.5f * (float)random.NextDouble();
            var tint = new Color(0.5f + 0.5f * (float)random.NextDouble(), 0.5f + 0.5f * (float)random.NextDouble(), 0.5f + 0.5f * (float)random.NextDouble(),
                i % 3 == 2 ? 0.4f + 0.5f * (float)random.NextDouble() : 1);
            foreach (var (image, w, h) in new[] { (onScreen, host.Width, host.Height), (inView, TargetW, TargetH) })
            {
                var e = image.Element;
                e.SizeDelta = new Vector2(FigureW, FigureH) * scale;
                e.AnchoredPosition = new Vector2((float)random.NextDouble() * (w - e.SizeDelta.X), (float)random.NextDouble() * (h - e.SizeDelta.Y));
                image.Color = tint;
            }
            var screens = new Texture?[2];
            var texels = new Color32[2][];
            bool unblended = false;
            for (int way = 0; way < 2; way++)
            {
                onScreen.Solid = inView.Solid = way == 0 ? solid : null;
                int at = way;
                host.CaptureScreen(t => screens[at] = t);
                host.Step();
                if (way == 0) unblended = host.DrawList.Batches.Any(b => b.SolidInClip);
                host.ReadPixels(target);
                texels[way] = [.. target.Pixels];
            }
            frames++;
            if (unblended && tint.a == 1) marked++;
            if (screens[0] is not { } one || screens[1] is not { } two || !one.Pixels.AsSpan().SequenceEqual(two.Pixels)
                || !texels[0].AsSpan().SequenceEqual(texels[1])) differ++;
            screens[0]?.Destroy();
            screens[1]?.Destroy();
        }
        Console.WriteLine($"solid parts: {marked} of {frames} frames written in part without blending, {differ} differ");
        return 0;
    }

    // Where the figure's picture is opaque, in texels.
    static readonly Rect Opaque = new(24, 30, 48, 60);

    // The figure: noise, opaque in its middle, at alphas from faint to nearly full round it, and clear
    // in a border of eight texels.
    static Texture Figure(Random random)
    {
        var pixels = new Color32[FigureW * FigureH];
        for (int y = 0; y < FigureH; y++)
            for (int x = 0; x < FigureW; x++)
            {
                bool edge = x < 8 || y < 8 || x >= FigureW - 8 || y >= FigureH - 8;
                bool middle = Opaque.Contains(new Vector2(x + 0.5f, y + 0.5f));
                byte a = edge ? (byte)0 : middle ? (byte)255 : (byte)random.Next(1, 255);
                pixels[y * FigureW + x] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), a);
            }
        return new Texture(FigureW, FigureH, pixels) { Name = "Solid check figure" };
    }

    // A picture of noise at alphas from clear to nearly opaque.
    static Texture Translucent(int width, int height, Random random)
    {
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(0, 250));
        return new Texture(width, height, pixels);
    }

    static RawImage Place(Element parent, string name, Texture picture)
    {
        var e = new Element(name, parent) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero };
        var image = e.AddComponent<RawImage>();
        image.Texture = picture;
        return image;
    }
}
