/*
 * Times three effects that move with time, each on its own object: a swaying surface, a bleeding
 * one and a warped image. All read the same now field through their clock delegates, and each
 * benchmark advances it before working, so no call repeats the previous moment.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>Madness costs: the sway composite with six floating layers, one bleed tick over 100,000 wet pixels, a warp rebuild.</summary>
public class MadnessBench
{
    PaintSurface swaying = null!, bleeding = null!;
    RawImage warped = null!;
    float now = 50f;

    [GlobalSetup]
    public void Setup()
    {
        swaying = new Element("Paint surface").AddComponent(new PaintSurface { Madness = 3, Clock = () => now });
        for (int k = 0; k < 6; k++)
            swaying.Stroke(new Vector2(40 + k * 70, 40), new Vector2(80 + k * 60, 470), new Color(0.1f * k, 0.4f, 0.7f, 1), 26);

        bleeding = new Element("Paint surface").AddComponent(new PaintSurface { Madness = 3, Clock = () => now });
        WetAgain();

        var element = new Element("Paper") { SizeDelta = new Vector2(640, 640) };
        warped = element.AddComponent<RawImage>();
        element.AddComponent(new MeshWarp { Amplitude = 14, Seed = 0.4f, TimeSource = () => now });
    }

    void WetAgain()
    {
        var pixels = bleeding.Pixels;
        for (int i = 0; i < 100_000; i++)
        {
            // Covers indices 60,000 to 159,999, inside the 262,144 pixels of a 512 × 512 canvas.
            int at = 60_000 + i;
            pixels[at] = new Color32(180, 40, 60, 255);
            bleeding.Wet(at, 255);
        }
    }

    [Benchmark]
    public void SwayCompositeSixLayers()
    {
        now += 1 / 60f;
        swaying.Invalidate();
        swaying.Flush();
    }

    /// <summary>
    /// Runs before each iteration of BleedTick only and outside its timing, so the ticks start from
    /// freshly wet pixels.
    /// </summary>
    [IterationSetup(Target = nameof(BleedTick))]
    public void Rewet() => WetAgain();

    [Benchmark]
    public void BleedTick()
    {
        now += 0.12f;
        bleeding.FrameStep();
    }

    [Benchmark]
    public int WarpRebuild()
    {
        now += 1 / 60f;
        // Marked dirty first, so that reading Mesh has vertices to rebuild.
        warped.SetVerticesDirty();
        return warped.Mesh.Count;
    }
}
