using System.Numerics;
using Inkmire.Tools.ArtBake;

namespace Inkmire.Tests.Art;

/// <summary>The bake's tube shape passes over far parts of its path, and parts beyond a reach it is asked within, without changing a single distance.</summary>
public sealed class TubeTests
{
    /// <summary>The tube's distance as a walk over every segment works it out, the first of equal ones kept.</summary>
    static float Walked(IReadOnlyList<Vector2> path, float r0, float r1, Vector2 p)
    {
        float total = 0;
        for (int i = 1; i < path.Count; i++) total += Vector2.Distance(path[i - 1], path[i]);
        float span = MathF.Max(total, 1e-3f), walked = 0, best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            Vector2 a = path[i - 1], along = path[i] - a;
            float len = Vector2.Distance(a, path[i]);
            float t = len > 0 ? Math.Clamp(Vector2.Dot(p - a, along) / (len * len), 0f, 1f) : 0;
            float d = Vector2.Distance(p, a + along * t) - (r0 + (r1 - r0) * ((walked + t * len) / span));
            if (d < best) best = d;
            walked += len;
        }
        return best;
    }

    [Theory]
    [InlineData("curl", 30f, 3.6f)]
    [InlineData("growing", 2f, 40f)]
    [InlineData("doubled back", 12f, 12f)]
    [InlineData("one point", 5f, 1f)]
    public void EveryDistanceIsTheWholeWalksInAnyOrder(string kind, float r0, float r1)
    {
        var random = new Random(kind.Length);
        var control = kind switch
        {
            "curl" => Enumerable.Range(0, 9).Select(i => new Vector2(700 + 300 * MathF.Cos(i * 0.9f) * (1 - i / 12f), 500 + 260 * MathF.Sin(i * 0.9f))).ToArray(),
            "growing" => Enumerable.Range(0, 7).Select(i => new Vector2(100 + i * 140, 300 + (i % 2) * 220)).ToArray(),
            "doubled back" => [new(200, 200), new(900, 260), new(900, 260), new(210, 230), new(880, 300)],
            _ => [new Vector2(400, 400)],
        };
        var path = control.Length > 1 ? Scene.Spline(control, 12) : [.. control];
        var tube = Sdf.Tube(path, r0, r1);
        var box = Sdf.Bounds(path, 80);
        // Along rows, as a painter asks, then scattered, so the last answer is no guide.
        var points = new List<Vector2>();
        for (float y = box.Y0; y <= box.Y1; y += 7.3f)
            for (float x = box.X0; x <= box.X1; x += 5.1f) points.Add(new Vector2(x, y));
        var scattered = points.OrderBy(_ => random.Next()).Take(4000).ToList();
        points.AddRange(scattered);
        foreach (var p in points)
        {
            float want = Walked(path, r0, r1, p), got = tube(p);
            if (BitConverter.SingleToInt32Bits(want) != BitConverter.SingleToInt32Bits(got)) Assert.Fail($"{kind} at {p}: {got}, the walk gives {want}");
        }
        // Asked only within a reach (as a fill asks), the tube gives the walk's distance where that
        // lies within it and a distance beyond the reach elsewhere, whatever it was asked before: at
        // fixed reaches, and at the walk's own distance and just short of it.
        float[] reaches = [-6, 0, 3.7f, 45];
        var within = Sdf.Within(tube);
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            float want = Walked(path, r0, r1, p);
            foreach (var reach in new[] { reaches[i % reaches.Length], want, MathF.BitDecrement(want) })
            {
                float got = within(p, reach);
                if (want <= reach)
                {
                    if (BitConverter.SingleToInt32Bits(want) != BitConverter.SingleToInt32Bits(got)) Assert.Fail($"{kind} at {p} within {reach}: {got}, the walk gives {want}");
                }
                else if (!(got > reach)) Assert.Fail($"{kind} at {p} within {reach}: {got}, though the walk gives {want}");
            }
        }
    }

    [Fact]
    public void AnyOtherShapeIsAskedForItsDistance()
    {
        Func<Vector2, float> circle = p => Sdf.Circle(p, new Vector2(10, 10), 4);
        foreach (var reach in new[] { -1f, 0, 2, 100 })
            Assert.Equal(Sdf.Circle(new Vector2(40, 10), new Vector2(10, 10), 4), Sdf.Within(circle)(new Vector2(40, 10), reach));
    }
}
