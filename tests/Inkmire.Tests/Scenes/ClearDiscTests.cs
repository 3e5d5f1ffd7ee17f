using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Scenes;

/// <summary>A round picture's reach and the screen outside the ellipse a turned graphic shows it as.</summary>
public sealed class ClearDiscTests
{
    static readonly Color32 Ink = new(200, 220, 230, 90), Clear = new(0, 0, 0, 0);

    // A w × h picture whose texels are clear beyond `radius` from its centre (and a few inside it).
    static Color32[] Disc(int w, int h, float radius, int seed)
    {
        var random = new Random(seed);
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = x + 0.5f - w / 2f, dy = y + 0.5f - h / 2f;
                pixels[y * w + x] = dx * dx + dy * dy <= radius * radius && random.Next(6) > 0 ? Ink : Clear;
            }
        return pixels;
    }

    static float Farthest(Color32[] pixels, int w, int h)
    {
        float most = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (pixels[y * w + x].a != 0) most = MathF.Max(most, Vector2.Distance(new(x + 0.5f, y + 0.5f), new(w / 2f, h / 2f)));
        return most;
    }

    [Theory]
    [InlineData(64, 64, 30f)]
    [InlineData(101, 77, 36.5f)]
    [InlineData(40, 40, 0.5f)]
    public void TheReachIsTheFarthestTexelThatIsNotClear(int w, int h, float radius)
    {
        var pixels = Disc(w, h, radius, w);
        Assert.Equal(Farthest(pixels, w, h), ClearDisc.Reach(pixels, w, h), 3);
        // A speck in a corner, barely there, reaches the corner.
        pixels[w - 1] = new Color32(0, 0, 0, 1);
        Assert.Equal(Vector2.Distance(new(w - 0.5f, 0.5f), new(w / 2f, h / 2f)), ClearDisc.Reach(pixels, w, h), 3);
        Assert.Equal(-1, ClearDisc.Reach(new Color32[w * h], w, h));
    }

    // A picture fading out from its centre, each texel's alpha falling with its distance, and specks of
    // every alpha scattered over it: each reach is the farthest texel above that alpha.
    [Theory]
    [InlineData(64, 64, 1)]
    [InlineData(128, 128, 2)]
    [InlineData(37, 90, 3)]
    public void EachFaintnessReachesTheFarthestTexelAboveIt(int w, int h, int seed)
    {
        var random = new Random(seed);
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(w / 2f, h / 2f)) / (Math.Min(w, h) / 2f);
                byte a = (byte)Math.Clamp(MathF.Round(255 * (1 - r) * (1 - r)), 0, 255);
                pixels[y * w + x] = random.Next(40) == 0 ? new Color32(9, 9, 9, (byte)random.Next(256)) : new Color32(255, 255, 255, r >= 1 ? (byte)0 : a);
            }
        var reaches = ClearDisc.Reaches(pixels, w, h);
        Assert.Equal(256, reaches.Length);
        Assert.Equal(ClearDisc.Reach(pixels, w, h), reaches[0], 3);
        for (int k = 0; k < 256; k++)
        {
            float most = -1;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (pixels[y * w + x].a > k) most = MathF.Max(most, Vector2.Distance(new(x + 0.5f, y + 0.5f), new(w / 2f, h / 2f)));
            Assert.Equal(most, reaches[k], 3);
        }
        Assert.All(ClearDisc.Reaches(new Color32[w * h], w, h), r => Assert.Equal(-1, r));
    }

    // A texel no brighter than the unseen alpha, drawn blended at a vertex alpha, leaves every pixel's
    // bytes as they were: for every vertex alpha level (and ones between levels, rounded either way to
    // a byte) and every such texel alpha, the drawn alpha an 8-bit blend works with is nothing, and a
    // blend worked out in floats and rounded gives back every byte under it whatever colour is drawn.
    [Fact]
    public void WhatIsUnseenAtAnAlphaLeavesEveryByteUnderIt()
    {
        static int Mul(int x, int y)
        {
            int p = x * y;
            return (p + (p >> 8) + 128) >> 8;
        }
        var alphas = Enumerable.Range(0, 256).Select(v => v / 255f).Concat([0.0004f, 0.12f, 0.4371f, 0.5f, 0.9996f]);
        foreach (float alpha in alphas)
        {
            int unseen = ClearDisc.Unseen(alpha);
            Assert.InRange(unseen, 0, 255);
            foreach (int v in new[] { (int)MathF.Floor(alpha * 255), (int)MathF.Round(alpha * 255), (int)MathF.Ceiling(alpha * 255) }.Distinct())
                for (int t = 0; t <= unseen; t++)
                {
                    // The 8-bit blend: the drawn alpha, the sample's times the vertices', is nothing.
                    Assert.Equal(0, Mul(t, v));
                    Assert.Equal(0, (int)MathF.Round(t / 255f * (v / 255f) * 255));
                    float drawn = t / 255f * (v / 255f);
                    // (Compared plainly and failed with the values: there are millions of these.)
                    for (int under = 0; under < 256; under++)
                        foreach (int colour in new[] { 0, 255, 255 - under, under / 2 })
                        {
                            if (Mul(colour, 0) + Mul(under, 255) is var blended && blended != under)
                                Assert.Fail($"the 8-bit blend of {colour} at alpha {t} × {v} over {under} gives {blended}");
                            if ((int)MathF.Round((colour / 255f * drawn + under / 255f * (1 - drawn)) * 255) is var mixed && mixed != under)
                                Assert.Fail($"the float blend of {colour} at alpha {t} × {v} over {under} gives {mixed}");
                        }
                }
        }
        // Drawn at full alpha only a clear texel is unseen; a draw of no alpha shows nothing anywhere.
        Assert.Equal(0, ClearDisc.Unseen(1));
        Assert.Equal(255, ClearDisc.Unseen(0));
        // The light front at its strongest in the hold, and the cue's glow while held.
        Assert.Equal(0, ClearDisc.Unseen(0.5f));
        Assert.Equal(3, ClearDisc.Unseen(0.12f));
        // Given in levels: the most a texel's alpha can be for its product with the level to stay at or under the threshold.
        Assert.Equal(255, ClearDisc.UnseenAtLevel(0));
        for (int level = 1; level < 256; level++)
        {
            int unseen = ClearDisc.UnseenAtLevel(level);
            Assert.True(unseen * level <= ClearDisc.UnseenProduct && (unseen + 1) * level > ClearDisc.UnseenProduct, $"level {level}: {unseen}");
            Assert.True(unseen >= ClearDisc.Unseen(level / 255f), $"level {level}");
        }
    }

    // A swirl turned in a holder flattened and scaled, as the push-back shows it: every pixel wholly
    // inside the rectangles given has its centre, and the four texels a smooth sample there reads, on
    // clear texels; and they leave out most of what its square covers beyond the disc.
    [Theory]
    [InlineData(0f, 1f, 1f, 1)]
    [InlineData(33f, 0.24f, 1.17f, 2)]
    [InlineData(-71.5f, 0.2f, 1.3f, 3)]
    [InlineData(180f, 0.6f, 0.8f, 4)]
    public void WhatLiesOutsideTheDiscIsClearHoweverThePictureIsTurned(float turn, float flatten, float scale, int seed)
    {
        const int S = 128;
        var pixels = Disc(S, S, 60, seed);
        var texture = new Texture(S, S, pixels, TextureFilter.Bilinear);
        using var host = new HeadlessHost(1440, 900);
        var canvas = host.CreateCanvas("Swirls");
        var holder = new Element("Holder", canvas.Element);
        holder.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(40, 120), new Vector2(1100, 1100));
        holder.Scale = new Vector2(scale, scale * flatten);
        var ring = new Element("Ring", holder);
        ring.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ring.Rotation = turn;
        var image = ring.AddComponent<RawImage>();
        image.Texture = texture;
        host.Step();
        float reach = ClearDisc.Reach(pixels, S, S);
        var outside = new List<Rect>();
        ClearDisc.Outside(image, reach, 12, outside);
        Assert.NotEmpty(outside);
        var toTexel = ring.WorldToLocal;
        var rect = ring.Rect;
        Vector2 Texel(Vector2 world)
        {
            var local = Vector2.Transform(world, toTexel);
            return (local - rect.Min) / rect.Size * S;
        }
        bool Shows(Vector2 texel)
        {
            int sx = (int)MathF.Floor(texel.X - 0.5f), sy = (int)MathF.Floor(texel.Y - 0.5f);
            for (int dy = 0; dy < 2; dy++)
                for (int dx = 0; dx < 2; dx++)
                {
                    int x = Math.Clamp(sx + dx, 0, S - 1), y = Math.Clamp(sy + dy, 0, S - 1);
                    if (pixels[y * S + x].a != 0) return true;
                }
            return false;
        }
        long beyond = 0, left = 0;
        for (int y = -300; y < 1200; y += 3)
            for (int x = -300; x < 1740; x += 3)
            {
                var texel = Texel(new Vector2(x + 0.5f, y + 0.5f));
                bool inSquare = texel.X >= 0 && texel.X <= S && texel.Y >= 0 && texel.Y <= S;
                bool hidden = false;
                foreach (var r in outside)
                    if (x >= r.XMin && x + 1 <= r.XMax && y >= r.YMin && y + 1 <= r.YMax) { hidden = true; break; }
                if (hidden && Shows(texel)) Assert.Fail($"({x}, {y}) is left out but reads texels that show");
                if (inSquare && Vector2.Distance(texel, new Vector2(S / 2f)) > reach + 4)
                {
                    beyond++;
                    if (hidden) left++;
                }
            }
        Assert.True(left > 0.8 * beyond, $"{left} of {beyond} pixels beyond the disc left out");
    }
}
