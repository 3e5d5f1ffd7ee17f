using System.Numerics;
using Inkmire.Engine;
using Color = Inkmire.Engine.Color;
using static Inkmire.EngineDemo.CheckScene;

namespace Inkmire.EngineDemo;

/// <summary>
/// "--stack-check FOLDER": a still backdrop of noise, and over it copies of a picture whose texels take
/// every alpha, drawn as flat shapes through FOLDER's "Silhouette" shader with its "SilhouetteStack"
/// program: two to sixteen copies, the first at an alpha of its own, at many alphas, colours, places
/// and scales, some cut around bare parts; each frame drawn with the window's one pass for the run and
/// again blended copy by copy. Prints how many frames the one pass drew and how many came out
/// different, byte for byte.
/// </summary>
internal static class StackCheck
{
    public static int Run(RaylibHost host, string folder)
    {
        var silhouette = new Shader("Silhouette", File.ReadAllText(Path.Combine(folder, "Silhouette.glsl")));
        var stack = new Shader("SilhouetteStack", File.ReadAllText(Path.Combine(folder, "SilhouetteStack.glsl")));
        var canvas = host.CreateCanvas("Stack check");
        var page = new Element("Page", canvas.Element) { SizeDelta = new Vector2(host.Width, host.Height) };
        var random = new Random(11);
        var backdrop = Full(page, "Backdrop").AddComponent<RawImage>();
        backdrop.Texture = Noise(host.Width, host.Height, random);
        // Every alpha along each row, smooth in places and jumping in others, as a figure's edges are.
        const int W = 300, H = 256;
        var pixels = new Color32[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                pixels[y * W + x] = new Color32(255, 255, 255, (byte)(x < 256 ? (x + y * 7) & 255 : random.Next(2) * 255));
        var picture = new Texture(W, H, pixels) { Wrap = TextureWrap.Clamp };
        var copies = new List<RawImage>();
        for (int k = 0; k < StackedRun.Most; k++)
        {
            var e = new Element("Copy", page);
            e.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(W, H));
            var copy = e.AddComponent<RawImage>();
            copy.Texture = picture;
            copy.Material = new Material(silhouette) { Stack = stack };
            copy.BareUnderMaterial = true;
            copies.Add(copy);
        }
        // The still copy holds the backdrop once it has stood a frame or two.
        for (int f = 0; f < 3; f++) host.Step();
        int folded = 0, differ = 0, frames = 0;
        for (int round = 0; round < 120; round++)
        {
            int n = 2 + round % (StackedRun.Most - 1);
            var at = new Vector2(200 + random.Next(900) + random.NextSingle(), -(150 + random.Next(500) + random.NextSingle()));
            float scale = round % 3 == 0 ? 1 : 0.5f + 2.5f * random.NextSingle();
            var colour = round % 4 == 0 ? new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1) : new Color(0, 0, 0, 1);
            float first = random.Next(1, 256) / 255f, rest = random.Next(1, 256) / 255f;
            IReadOnlyList<Rect>? bare = round % 2 == 0 ? [new Rect(0.2f, 0.3f, 0.35f, 0.4f), new Rect(0.65f, 0.1f, 0.2f, 0.5f)] : null;
            for (int k = 0; k < copies.Count; k++)
            {
                var copy = copies[k];
                copy.Element.SetActive(k < n);
                copy.Element.AnchoredPosition = at;
                copy.Element.Scale = new Vector2(scale, scale * 0.9f);
                copy.Color = colour with { a = k == 0 ? first : rest };
                copy.Bare = bare;
            }
            var shots = new Texture?[2];
            int before = host.StackedRunsDrawn;
            for (int way = 0; way < 2; way++)
            {
                host.StackedRunsInOne = way == 0;
                int to = way;
                host.CaptureScreen(t => shots[to] = t);
                host.Step();
                if (way == 0 && host.StackedRunsDrawn > before) folded++;
            }
            frames++;
            if (shots[0] is not { } one || shots[1] is not { } two || !Same(one.Pixels, two.Pixels)) differ++;
            shots[0]?.Destroy();
            shots[1]?.Destroy();
        }
        host.StackedRunsInOne = true;
        Console.WriteLine($"stacked copies: {folded} of {frames} frames in one pass, {differ} differ");
        return 0;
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
