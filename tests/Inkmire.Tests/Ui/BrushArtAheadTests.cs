using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

/// <summary>The look-ahead that decodes the first screens' shipped sprites while the window opens.</summary>
public sealed class BrushArtAheadTests
{
    [Fact]
    public void The_look_ahead_names_the_shipped_pictures_that_the_warm_ups_lookups_read()
    {
        var ahead = Apart.Run(() => BrushArt.AheadNames(GameApp.WarmSprites));
        // The warm-up's own lookups of the same requests, reading the shipped files through readers that note each picture.
        var read = Apart.Run(() =>
        {
            var names = new List<string>();
            BrushArt.readImage = name =>
            {
                names.Add(name);
                return Resources.LoadBytes(name, Resources.ImageExtensions);
            };
            BrushArt.readText = Resources.LoadText;
            var warm = BrushArt.Warm(GameApp.WarmSprites, 0, () => 0);
            warm.MoveNext();
            return names;
        });
        Assert.Contains(ahead, n => n.StartsWith("BakedSprites/", StringComparison.Ordinal));
        Assert.Equal(read.Distinct().Order(StringComparer.Ordinal), ahead.Order(StringComparer.Ordinal));
    }

    // The steps of a cone's painting taken, and the pixels of the cone looked up after them, beside those painted at once.
    static (int steps, Color32[] made, Color32[] whole) PaintedInBands(int w, int h, int texels, int stop) => Apart.Run(() =>
    {
        var bands = BrushArt.ConePainting(w, h, texels);
        int steps = 0;
        while (steps < stop && bands.MoveNext()) steps++;
        var made = BrushArt.Cone(w, h)!.Texture.Pixels;
        var job = new BrushArt.Job(BrushArt.ConeSpec(w, h));
        job.Draw(job.Height);
        return (steps, made, job.Pixels!);
    });

    [Theory]
    // Sizes no scene asks for (each painted once in a process), their textures 256 wide and 160-165 high:
    // a step a band of whole rows of about the texels given.
    [InlineData(333, 211, 128 * 256, int.MaxValue, 2)]
    [InlineData(335, 211, 64 * 256, int.MaxValue, 3)]
    [InlineData(337, 211, 1000 * 256, int.MaxValue, 1)]
    [InlineData(341, 211, 50 * 256 + 255, int.MaxValue, 4)]
    // Fewer texels than a row: a row a step.
    [InlineData(343, 211, 100, 300, 158)]
    // Left after its first band: the cone's lookup paints the rest.
    [InlineData(339, 211, 40 * 256, 1, 1)]
    public void A_cone_painted_a_band_a_step_is_the_cone_painted_at_once(int w, int h, int texels, int stop, int steps)
    {
        var painted = PaintedInBands(w, h, texels, stop);
        Assert.Equal(steps, painted.steps);
        Assert.True(painted.made.AsSpan().SequenceEqual(painted.whole));
        // Once made, there is nothing left to paint.
        Assert.Equal(0, PaintedInBands(w, h, texels, int.MaxValue).steps);
    }

    [Fact]
    public void The_look_ahead_leaves_the_state_it_was_called_in_as_it_was()
    {
        var before = Apart.Run(() =>
        {
            var art = ToolkitState.Current.art;
            BrushArt.AheadNames(GameApp.WarmSprites);
            var after = ToolkitState.Current.art;
            return (same: ReferenceEquals(art, after), cached: after.cache.Count, collecting: after.collecting, asked: after.asked);
        });
        Assert.True(before.same);
        Assert.Equal(0, before.cached);
        Assert.Null(before.collecting);
        Assert.Null(before.asked);
    }
}
