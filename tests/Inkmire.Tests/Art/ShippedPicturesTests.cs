using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tools.ArtBake;
using Inkmire.Tools.ArtBake.Scripts;

namespace Inkmire.Tests.Art;

/// <summary>The painted pictures the screens load by name ship at their sizes, current with their scripts.</summary>
public sealed class ShippedPicturesTests
{
    static readonly IReadOnlyList<Picture> catalogue = ShippedArt.Catalogue;

    static (int w, int h, Color32[] pixels) Shipped(string name) => ShippedArt.Decode(name);

    /// <summary>The size the game's loader gives the shipped picture: read once per run, with no decode of its own.</summary>
    static (int w, int h) SizeOf(string name)
    {
        var read = ShippedArt.Load(name);
        Assert.True(read is not null, $"{name} is not shipped or does not load: run tools/ArtBake");
        return (read.Width, read.Height);
    }

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var p in catalogue) data.Add(p.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryPictureShipsAtItsSizeAndLoadsUnderItsOwnName(string name)
    {
        var picture = catalogue.Single(p => p.Name == name);
        var texture = ShippedArt.Load(name);
        Assert.NotNull(texture);
        Assert.Equal((picture.Width, picture.Height), (texture.Width, texture.Height));
        Assert.Equal(name[(name.LastIndexOf('/') + 1)..], texture.Name);
        Assert.False(texture.Mipmaps);
        if (picture.Opaque)
        {
            int first = texture.FirstTranslucent;
            Assert.True(first < 0, first < 0 ? "" : $"{name} is opaque but pixel {first} of {texture.Width * texture.Height} has alpha {Shipped(name).pixels[first].a}");
        }
    }

    [Fact]
    public void ShippedPixelsAreTheRecordedBake()
    {
        var record = Baked.Read(Path.Combine(Baker.FindRepository(), "tools", "ArtBake", Baked.FileName));
        Assert.Equal(catalogue.Select(p => p.Name).Order(StringComparer.Ordinal), record.Keys.Order(StringComparer.Ordinal));
        foreach (var picture in catalogue)
        {
            var shipped = ShippedArt.Shipped(picture.Name);
            var entry = record[picture.Name];
            Assert.Equal((entry.Width, entry.Height), (shipped.Width, shipped.Height));
            Assert.True(entry.Digest == shipped.Digest, $"{picture.Name} is not the recorded bake: run tools/ArtBake");
        }
    }

    [Theory]
    [InlineData("UI/Logo_")]
    [InlineData("UI/LogoPlain_")]
    [InlineData("UI/StaffRollThanks_")]
    [InlineData("UI/EndDMessage_")]
    public void LetteredPicturesExistInEveryLanguageAndTheEnglishFallback(string stem)
    {
        foreach (var lang in new[] { "ja", "en", "zh", "ko" }) Assert.NotNull(ShippedArt.Load(stem + lang));
        Assert.Null(ShippedArt.Load(stem + "xx"));
    }

    [Theory]
    [InlineData("ja", 773.33f / 337.53f)]
    [InlineData("zh", 773.33f / 337.53f)]
    [InlineData("ko", 773.33f / 337.53f)]
    [InlineData("en", 1338.03f / 370.22f)]
    public void LogosHaveTheirMarkAspects(string lang, float aspect)
    {
        foreach (var stem in new[] { "UI/Logo_", "UI/LogoPlain_" })
        {
            var (w, h) = SizeOf(stem + lang);
            Assert.InRange(w / (float)h, aspect * 0.998f, aspect * 1.002f);
        }
    }

    [Fact]
    public void LetteredStripsKeepTheirProportions()
    {
        foreach (var lang in new[] { "ja", "en", "zh", "ko" })
        {
            var (w, h, pixels) = Shipped("UI/StaffRollThanks_" + lang);
            Assert.True(h < 0.107f * w, $"thanks {w} × {h}");
            // White on transparent: every painted pixel is a grey the code can tint.
            Each.Holds(pixels.Where(p => p.a > 128), p => p.r == p.g && p.g == p.b && p.r > 150);
        }
    }

    [Fact]
    public void ThePlainSealIsSolidWhereTheMarkIsCut()
    {
        // The mark is cut within 0.9 of the seal's radius; there the plain logo must be one opaque colour.
        foreach (var lang in new[] { "ja", "en", "zh", "ko" })
        {
            var (w, h, pixels) = Shipped("UI/LogoPlain_" + lang);
            var (cx, cy, r, lw, lh) = Lettered.Mark(lang);
            float k = w / lw, rr = 0.9f * r * k;
            var centre = new Vector2(cx * k, cy * h / lh);
            var colours = new HashSet<Color32>();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) < rr)
                        colours.Add(pixels[(h - 1 - y) * w + x] with { r = 0, g = 0, b = 0 });
            Assert.Equal([new Color32(0, 0, 0, 255)], colours);
        }
    }

    [Theory]
    [InlineData("UI/EndDBackdrop", 1440, 900)]
    [InlineData("UI/PushBackStorm", 1440, 900)]
    [InlineData("UI/PushBackCalm", 1440, 900)]
    [InlineData("UI/GallerySpread", 1950, 1140)]
    [InlineData("UI/GalleryBook", 800, 920)]
    [InlineData("UI/GalleryBookPlain", 800, 920)]
    [InlineData("UI/BookReliefHeight", 800, 920)]
    [InlineData("UI/BookReliefMaterial", 800, 920)]
    [InlineData("UI/GalleryPapers", 800, 920)]
    [InlineData("UI/GalleryPapersPlain", 800, 920)]
    public void TheSeaAndTheBookShipAtTheSizesTheirScreensCutThemBy(string name, int width, int height)
    {
        Assert.Equal((width, height), SizeOf(name));
    }

    [Fact]
    public void TheMarksPanelStandsInReliefSoItsLightingShowsDepth()
    {
        var (w, h, pixels) = Shipped("UI/BookReliefHeight");
        float At(int x, int y)
        {
            var p = pixels[(h - 1 - y) * w + x];
            return (p.r * 256 + p.g) / 1023f;
        }
        var box = Book.MarkBox;
        float board = At((int)box.X0 - 60, (int)box.Y0 - 60);
        // Along the box's middle row: the moulding stands above the board, the field lies below it.
        int row = (int)((box.Y0 + box.Y1) / 2);
        float rim = Enumerable.Range((int)box.X0, 20).Max(x => At(x, row));
        float field = Enumerable.Range((int)box.X0 + 40, 60).Average(x => At(x, row));
        Assert.True(rim > board + 0.05f, $"rim {rim} over board {board}");
        Assert.True(field < board - 0.05f, $"field {field} under board {board}");
        // Over the field, the light the cover's lighting finds there (its normals, its light
        // direction) varies from glint to shadow; a flat field lights as one colour.
        var light = Vector3.Normalize(new Vector3(-0.5512694f, -0.65150017f, 0.5212001f));
        var lit = new List<float>();
        for (int y = (int)box.Y0 + 30; y < (int)box.Y1 - 30; y += 2)
            for (int x = (int)box.X0 + 30; x < (int)box.X1 - 30; x += 2)
            {
                var n = Vector3.Normalize(new Vector3(-2.2f * (At(x + 1, y) - At(x - 1, y)), -2.2f * (At(x, y + 1) - At(x, y - 1)), 1));
                lit.Add(Vector3.Dot(n, light));
            }
        float mean = lit.Average(), sigma = MathF.Sqrt(lit.Average(v => (v - mean) * (v - mean)));
        Assert.True(sigma > 0.02f, $"the field's light varies by {sigma}");
    }

    [Fact]
    public void TheSwirlIsSquareAndClearAtItsRimSoItCanTurn()
    {
        var (w, h, pixels) = Shipped("UI/PushBackSwirl");
        Assert.Equal(w, h);
        // Outside the inscribed circle nothing shows, or the square's corners would sweep round as it spins.
        for (int y = 0; y < h; y += 3)
            for (int x = 0; x < w; x += 3)
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(w / 2f, h / 2f)) > w / 2f)
                    Assert.Equal(0, pixels[y * w + x].a);
        Assert.Contains(pixels, p => p.a > 100);
    }

    [Fact]
    public void EveryAchievementHasItsIconsAndTheLockedOneIsTheSameMedalDimmed()
    {
        foreach (var d in Inkmire.Core.AchievementCatalog.All)
        {
            var (w, h, done) = Shipped("Achievements/" + d.id + "_ACHIEVED");
            var (lw, lh, locked) = Shipped("Achievements/" + d.id + "_UNACHIEVED");
            Assert.Equal((256, 256), (w, h));
            Assert.Equal((256, 256), (lw, lh));
            Assert.True(locked.Average(p => p.r + p.g + p.b) < done.Average(p => p.r + p.g + p.b) * 0.8f, $"{d.id} locked is not dimmer");
            int tinted = 0;
            foreach (var p in locked) if (Math.Abs(p.r - p.g) >= 16 || Math.Abs(p.b - p.g) >= 16) tinted++;
            Assert.True(tinted == 0, $"{d.id} locked has {tinted} coloured pixels");
        }
        Assert.Equal((256, 256), SizeOf("Achievements/HIDDEN"));
    }
}

/// <summary>
/// The shipped pictures are what their scripts paint now. Their own class, so the repaint runs beside
/// the checks of the shipped files rather than after them.
/// </summary>
public sealed class ShippedPicturesPaintTests
{
    static readonly IReadOnlyList<Picture> catalogue = ShippedArt.Catalogue;

    /// <summary>
    /// The smallest picture of each family, repainted: every family's script runs, and a stale family
    /// is named on its own. The paintings are the run's shared ones, so the whole repaint below paints
    /// each picture only once.
    /// </summary>
    public static TheoryData<string> Sample()
    {
        var data = new TheoryData<string>();
        foreach (var family in catalogue.GroupBy(p => p.Family))
            data.Add(family.OrderBy(p => (long)p.Width * p.Height).ThenBy(p => p.Name, StringComparer.Ordinal).First().Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sample))]
    public void ASampleOfEachFamilyRepaintsExactly(string name)
    {
        var painted = ShippedArt.Painted(ShippedArt.Named(name));
        var shipped = ShippedArt.Shipped(name);
        Assert.True(painted == shipped, $"{name} ({shipped}) differs from its script's painting ({painted}): run tools/ArtBake");
    }

    /// <summary>
    /// Every picture repainted from its script, the largest first on all cores: a script, the brush or a
    /// primitive changed without a re-bake shows here, whichever picture it touches. The painting and
    /// the shipped pixels are compared by their prints: equal prints are equal pixels.
    /// </summary>
    [Fact]
    public void EveryShippedPictureIsWhatItsScriptPaintsNow()
    {
        var stale = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(catalogue.OrderByDescending(p => (long)p.Width * p.Height), picture =>
        {
            if (ShippedArt.Painted(picture) != ShippedArt.Shipped(picture.Name)) stale.Add(picture.Name);
        });
        Assert.True(stale.IsEmpty, $"differ from their scripts' painting (run tools/ArtBake): {string.Join(", ", stale.Order(StringComparer.Ordinal))}");
    }
}
