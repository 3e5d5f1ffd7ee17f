/*
 * Times single drag events for each pairing of Radius and Madness, six in all. Setup leaves a
 * press open at x 200, and each event continues that stroke.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Inkmire.Bench;

/// <summary>One pointer drag event of 100 canvas pixels inside a stroke in progress.</summary>
public class DragBench
{
    [Params(4f, 12f, 26f)]
    public float Radius;

    [Params(0, 3)]
    public int Madness;

    PaintSurface surface = null!;
    bool forward;

    [GlobalSetup]
    public void Setup()
    {
        surface = new Inkmire.Engine.Element("Paint surface").AddComponent(new PaintSurface { Madness = Madness });
        surface.Stroke(new Vector2(50, 200), new Vector2(450, 300), new Inkmire.Engine.Color(0.2f, 0.4f, 0.8f, 1), 26);
        surface.Pigment = new Inkmire.Engine.Color(0.9f, 0.7f, 0.1f, 1);
        surface.Radius = Radius;
        surface.Press(1, new Vector2(200, 250));
    }

    [Benchmark]
    public void DragEvent()
    {
        // Targets alternate between x 300 and 200, starting from the press at 200, so each event
        // spans exactly 100 pixels.
        forward = !forward;
        surface.Drag(1, new Vector2(forward ? 300 : 200, 250));
    }
}
