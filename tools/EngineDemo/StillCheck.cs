using System.Numerics;
using Inkmire.Engine;
using Color = Inkmire.Engine.Color;
using static Inkmire.EngineDemo.CheckScene;

namespace Inkmire.EngineDemo;

/// <summary>
/// "--still-check": a backdrop of noise (no two rows alike, so a row out of place shows), a still
/// picture half over it, a square that moves every frame, a card that comes and goes every few frames
/// (the copy mended where it lay, or laid over the copy where it joins), a badge over the moving
/// square that stays, and a disc masking what it holds that shows for a few frames at a time, a little
/// way on each time (the stencil written, then left clear for the frames without it). The frames are
/// drawn in a row as the window draws them (from its still copy where it can, the screen's stencil
/// left as the frames before left it clear), then the same frames again whole with the stencil cleared
/// each frame. Prints how many frames started from the copy, how many of them mended it, and how many
/// came out different (their colours' digests).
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
        var badge = Box(page, "Badge", new Vector2(980, -260), new Vector2(60, 180));
        badge.Color = new Color(0.1f, 0.3f, 0.9f, 0.8f);
        var disc = Box(page, "Disc", new Vector2(600, -500), new Vector2(160, 160));
        disc.Texture = Disc(64);
        disc.Element.AddComponent<ShapeMask>();
        var inside = Full(disc.Element, "Inside").AddComponent<RawImage>();
        inside.Texture = Noise(16, 16, random);
        // Each frame's state from its number and the phase's own draws, so that both phases show the same frames.
        void Set(int f, Random draws)
        {
            moving.Element.AnchoredPosition = new Vector2(900 + 3 * (f % 40) + 0.37f * f, -200 - 2 * (f % 25));
            // Shown for a stretch long enough to be held, then gone, then back elsewhere.
            card.Element.SetActive(f % 24 < 14);
            if (f % 24 == 0) card.Element.AnchoredPosition = new Vector2(300 + draws.Next(500), -(550 + draws.Next(200)));
            disc.Element.SetActive(f % 10 < 3);
            // Each time a little way on from the last, so that the marks a stencil left uncleared would show.
            if (f % 10 == 0) disc.Element.AnchoredPosition = new Vector2(300 + 47 * (f / 10), -(420 + 29 * (f / 10)));
        }
        // The frames in a row, each one's colours as a digest: first as the window draws them (from the
        // copy where it can, the stencil left as the frames before left it clear), then whole.
        int startsBefore = host.StillCopyStarts, mendsBefore = host.StillCopyMends;
        var copied = Frames(host, Set, true);
        int starts = host.StillCopyStarts - startsBefore, mends = host.StillCopyMends - mendsBefore;
        var whole = Frames(host, Set, false);
        host.StillCopyUsed = host.StencilLeftClear = true;
        int differ = 0;
        for (int f = 0; f < Count; f++)
            if (copied[f] is not { } a || whole[f] is not { } b || a != b) differ++;
        Console.WriteLine($"still copy: {starts} of {Count} frames from the copy, {mends} mended, {differ} differ");
        return 0;
    }

    const int Count = 120;

    static ulong?[] Frames(RaylibHost host, Action<int, Random> set, bool asDrawn)
    {
        host.StillCopyUsed = host.StencilLeftClear = asDrawn;
        var draws = new Random(3);
        var digests = new ulong?[Count];
        for (int f = 0; f < Count; f++)
        {
            set(f, draws);
            int at = f;
            host.CaptureScreen(t =>
            {
                digests[at] = Digest(t.Pixels);
                t.Destroy();
            });
            host.Step();
        }
        return digests;
    }

    // The screen's colours (their own alpha is no part of the picture), FNV-1a.
    static ulong Digest(Color32[] pixels)
    {
        ulong h = 14695981039346656037;
        foreach (var p in pixels)
        {
            h = (h ^ p.r) * 1099511628211;
            h = (h ^ p.g) * 1099511628211;
            h = (h ^ p.b) * 1099511628211;
        }
        return h;
    }

    // A white disc on clear ground, filling a size × size picture.
    static Texture Disc(int size)
    {
        var pixels = new Color32[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                pixels[y * size + x] = dx * dx + dy * dy <= r * r ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0);
            }
        return new Texture(size, size, pixels);
    }

    static RawImage Box(Element page, string name, Vector2 at, Vector2 size)
    {
        var e = new Element(name, page);
        e.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), at, size);
        return e.AddComponent<RawImage>();
    }
}
