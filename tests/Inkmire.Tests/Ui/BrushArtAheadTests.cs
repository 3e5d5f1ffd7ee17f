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
