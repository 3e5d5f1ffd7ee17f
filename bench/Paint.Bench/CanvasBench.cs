/*
 * Times whole-canvas operations on one surface that Setup covers with strokes and all benchmarks
 * then share. The PNG that Import loads is exported there too, so it shows the same strokes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>Whole-canvas work: the paper composite, an undo checkpoint, PNG export and import.</summary>
public class CanvasBench
{
    PaintSurface surface = null!;
    byte[] png = [];

    [GlobalSetup]
    public void Setup()
    {
        surface = new Element("Paint surface").AddComponent(new PaintSurface());
        // The fixed seed repeats the same 40 strokes in every run, keeping results comparable.
        var random = new Random(5);
        for (int k = 0; k < 40; k++)
        {
            var from = new Vector2(random.Next(512), random.Next(512));
            var to = new Vector2(random.Next(512), random.Next(512));
            surface.Stroke(from, to, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1), 26);
        }
        png = surface.Png();
        for (int k = 0; k < 13; k++) surface.Checkpoint();
    }

    [Benchmark]
    public void Composite()
    {
        // Invalidated first so that each Flush has a composite to do.
        surface.Invalidate();
        surface.Flush();
    }

    [Benchmark]
    public void Checkpoint() => surface.Checkpoint();

    [Benchmark]
    public byte[] Export() => surface.Png();

    [Benchmark]
    public void Import() => surface.LoadPng(png);
}
