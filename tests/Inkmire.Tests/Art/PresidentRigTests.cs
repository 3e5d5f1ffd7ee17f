using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Runtime.InteropServices;
using Inkmire.Engine;
using Inkmire.Tools.ArtBake;
using Inkmire.Tools.ArtBake.Scripts;

namespace Inkmire.Tests.Art;

/// <summary>The president is one rig: faces change only the face and the tentacles, and every portrait fits its frame.</summary>
public sealed class PresidentRigTests
{
    static readonly ConcurrentDictionary<string, Lazy<(int w, int h, ImmutableArray<Color32> pixels)>> shipped = new(StringComparer.Ordinal);

    /// <summary>A shipped portrait decoded, once per test run however many tests compare it, and never changed after.</summary>
    static (int w, int h, ImmutableArray<Color32> pixels) Shipped(string key) =>
        shipped.GetOrAdd(key, k => new(() =>
        {
            var (w, h, pixels) = Png.Decode(Resources.LoadBytes("UI/President_" + k, Resources.ImageExtensions)!);
            return (w, h, ImmutableCollectionsMarshal.AsImmutableArray(pixels));
        })).Value;

    /// <summary>Pixels (column, row from the top) that differ between two portraits.</summary>
    static IEnumerable<(int x, int y)> Differences(string a, string b)
    {
        var (w, h, pa) = Shipped(a);
        var (_, _, pb) = Shipped(b);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Clear pixels only carry a neighbour's colour for filtering; what shows is what counts.
                Color32 ca = pa[(h - 1 - y) * w + x], cb = pb[(h - 1 - y) * w + x];
                if (ca != cb && (ca.a != 0 || cb.a != 0)) yield return (x, y);
            }
    }

    static void OnlyInside(President.Face face, string baseline, float dx, float dy, float scale = 1)
    {
        // The brush reaches a little past where a stroke is aimed; the boxes allow for it.
        var boxes = President.ChangeBoxes(face).Select(b => new Box((b.X0 - 8) * scale + dx, (b.Y0 - 8) * scale + dy, (b.X1 + 8) * scale + dx, (b.Y1 + 8) * scale + dy)).ToList();
        var stray = Differences(face.Name, baseline).Where(p => !boxes.Any(b => p.x >= b.X0 && p.x <= b.X1 && p.y >= b.Y0 && p.y <= b.Y1)).Take(5).ToList();
        Assert.True(stray.Count == 0, $"{face.Name} differs from {baseline} outside its face and tentacles at {string.Join(", ", stray)}");
        Assert.NotEmpty(Differences(face.Name, baseline).Take(1));
    }

    public static TheoryData<string> HumanFaces() => [.. President.HumanFaces.Skip(1).Select(f => f.Name)];
    public static TheoryData<string> TrueFaces() => [.. President.TrueFaces.Skip(1).Select(f => f.Name)];

    [Theory]
    [MemberData(nameof(HumanFaces))]
    public void AHumanFaceChangesOnlyItsFaceAndTentacles(string name) =>
        OnlyInside(President.HumanFaces.Single(f => f.Name == name), "Normal", 0, 0);

    [Theory]
    [MemberData(nameof(TrueFaces))]
    public void ATrueFaceChangesOnlyItsFaceAndTentacles(string name) =>
        OnlyInside(President.TrueFaces.Single(f => f.Name == name), "InhumanNormal", President.TrueOrigin.X, President.TrueOrigin.Y);

    [Fact]
    public void HumanPortraitsFitTheFrame()
    {
        foreach (var face in President.HumanFaces)
        {
            var (w, h, pixels) = Shipped(face.Name);
            Assert.InRange(w / (float)h, 0.6542217f * 0.998f, 0.6542217f * 1.002f);
            // The face's centre, at 0.4477612 of the width, is painted skin at eye height and below.
            // The face is centred there: skin as far to either side.
            foreach (int dx in new[] { 0, -60, 60 })
            {
                var c = pixels[(h - 1 - 250) * w + (int)(0.4477612f * w) + dx];
                Assert.True(c.a == 255 && c.r > 180 && c.r > c.b, $"{face.Name} face at {dx}: {c}");
            }
            // Head and shoulders stand in the upper 60 %: at 60 % her coat fills the centre.
            Assert.Equal(255, pixels[(h - 1 - (int)(0.6f * h)) * w + w / 2].a);
            // Nothing above the head crop's top edge but hair and the crown; the head lies inside the crop.
            Assert.All(new[] { 0.19f, 0.76f }, fx => Assert.Equal(0, pixels[(h - 1 - 250) * w + (int)(fx * w)].a));
            // Both eyes inside the strip the eye cut-in takes.
            foreach (float side in new[] { -40f, 40f })
            {
                float ex = President.FaceX + side, ey = President.EyeY;
                Assert.InRange(ex / w, 0.223f + 0.03f, 0.777f - 0.03f);
                Assert.InRange(1 - ey / h, 0.7786f + 0.015f, 0.7786f + 0.0606f - 0.015f);
            }
        }
    }

    [Fact]
    public void TrueFormsPutTheHeadWhereTheHumanHeadStands()
    {
        foreach (var name in President.TrueFaces.Select(f => f.Name).Append("InhumanReach"))
        {
            var (w, h, pixels) = Shipped(name);
            Assert.InRange(w / (float)h, 0.8551f * 0.998f, 0.8551f * 1.002f);
            // The human face's frame position, mapped through the true-form anchors: the figure's
            // centre at 0.48620236 of the width, skin as far to either side.
            float u = 0.48620236f, v = 1 - 250f / 1040;
            float fromBottom = (v + 0.017231476f) / (1.0051694f + 0.017231476f);
            float k = h / 1063f;
            foreach (int dx in new[] { 0, -60, 60 })
            {
                var c = pixels[(int)(fromBottom * h) * w + (int)(u * w + dx * k)];
                Assert.True(c.a == 255 && c.r > 140, $"{name} face at {dx}: {c}");
            }
            // Clean alpha: the figure's silhouette against clear corners.
            Assert.Equal(0, pixels[0].a);
            Assert.Equal(0, pixels[w - 1].a);
        }
    }

    [Fact]
    public void TransparentPixelsCarryTheirEdgeColour()
    {
        var (w, h, pixels) = Shipped("Normal");
        int dark = 0, edge = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            if (pixels[i].a != 0) continue;
            int x = i % w;
            bool nearPaint = (x > 0 && pixels[i - 1].a > 0) || (x < w - 1 && pixels[i + 1].a > 0);
            if (!nearPaint) continue;
            edge++;
            if (pixels[i].r + pixels[i].g + pixels[i].b < 10) dark++;
        }
        Assert.True(edge > 100);
        Assert.True(dark < edge / 20, $"{dark} of {edge} edge pixels are black");
    }
}
