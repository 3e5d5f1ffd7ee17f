using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

/// <summary>The look-ahead that decodes the first screens' shipped sprites while the window opens.</summary>
public sealed class BrushArtAheadTests
{
    // Runs work on a thread of its own, off every host, in a state made for it.
    static T OffEveryHost<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                ToolkitState.Apart(() => result = work());
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null) throw failure;
        return result;
    }

    [Fact]
    public void The_look_ahead_names_the_shipped_pictures_that_the_warm_ups_lookups_read()
    {
        var ahead = OffEveryHost(() => BrushArt.AheadNames(GameApp.WarmSprites));
        // The warm-up's own lookups of the same requests, reading the shipped files through readers that note each picture.
        var read = OffEveryHost(() =>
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

    // The cones the scenes ready ahead (the ritual's, the reveals', the invocation's), a shipped one, and one twice.
    static readonly (int w, int h)[] SceneCones = [(1600, 1200), (360, 360), (110, 110), (1800, 1300), (720, 720), (700, 420), (1100, 1100), (1100, 900), (700, 700), (360, 360)];

    static List<string> Looked(IEnumerable<(int w, int h)> sizes) => BrushArt.AheadNames(() =>
    {
        foreach (var (w, h) in sizes) BrushArt.Cone(w, h);
    });

    [Fact]
    public void The_cones_made_ahead_decode_what_their_lookups_read_and_paint_the_rest_leaving_out_the_cones_made()
    {
        var (work, looked) = OffEveryHost(() => (BrushArt.ConeWork(SceneCones), Looked(SceneCones)));
        Assert.Equal(looked, work.decode);
        Assert.Contains(work.decode, n => n.StartsWith("BakedSprites/", StringComparison.Ordinal));
        // Each cone without a picture of its own is painted once, unless painted already in this process.
        var all = OffEveryHost(() => SceneCones.Distinct().Select(c => BrushArt.ConeSpec(c.w, c.h).Key).ToList());
        Assert.All(work.paint, s => Assert.Contains(s.Key, all));
        Assert.Equal(work.paint.Count, work.paint.Select(s => s.Key).Distinct().Count());

        // A cone this application has made already is left out.
        var left = OffEveryHost(() =>
        {
            Assert.NotNull(BrushArt.Cone(700, 700));
            return BrushArt.ConeWork(SceneCones).decode;
        });
        Assert.Equal(Looked(SceneCones.Where(c => c != (700, 700))), left);
    }

    [Fact]
    public void A_cone_painted_ahead_on_another_thread_is_the_one_its_lookup_would_paint()
    {
        // A size no scene asks for, so that no other test of this process has painted it.
        (int w, int h)[] odd = [(333, 211)];
        var ahead = OffEveryHost(() => BrushArt.ConesAhead(odd));
        Assert.NotNull(ahead);
        var painter = new Thread(() => ahead!());
        painter.Start();
        painter.Join();
        Assert.Null(OffEveryHost(() => BrushArt.ConesAhead(odd)));
        var (made, own) = OffEveryHost(() =>
        {
            var cone = BrushArt.Cone(333, 211)!.Texture.Pixels;
            var job = new BrushArt.Job(BrushArt.ConeSpec(333, 211));
            job.Draw(job.Height);
            return (cone, job.Pixels!);
        });
        Assert.True(made.AsSpan().SequenceEqual(own));

        // An application reading pictures of its own makes none ahead.
        Assert.Null(OffEveryHost(() =>
        {
            BrushArt.readImage = name => Resources.LoadBytes(name, Resources.ImageExtensions);
            BrushArt.readText = Resources.LoadText;
            return BrushArt.ConesAhead([(334, 211)]);
        }));
    }

    [Fact]
    public void The_look_ahead_leaves_the_state_it_was_called_in_as_it_was()
    {
        var before = OffEveryHost(() =>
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
