/*
 * Checks that sprites can be painted ahead of use, a few rows per frame, without changing what a
 * later request gets. The first MoveNext runs the requests in a collecting mode, where makers only
 * queue their specs and return null, and then starts painting the queue; each further MoveNext is
 * one frame. The tests count painted rows by key, so a sprite painted twice or restarted shows up
 * as too many rows. Painting shares its queue and finished sprites with ordinary Build calls,
 * which is why every body runs in its own toolkit state.
 */
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

/// <summary>The start-up warm-up, stepped frame by frame on a fake clock.</summary>
public sealed class BrushArtWarmTests
{
    /// <summary>
    /// Rows painted so far by key, summed over all specs made with that key.
    /// </summary>
    private readonly Dictionary<string, int> rowsPainted = new();
    private double now;

    /// <summary>Runs a test's body off every host, in an application's toolkit state of its own (see <see cref="Apart"/>), where no resource is found.</summary>
    private static void Faked(Action body) => Apart.Run(() =>
    {
        // With no image or text to be found, sprites have to be painted and cannot come from a
        // stored resource.
        BrushArt.readImage = _ => null;
        BrushArt.readText = _ => null;
        body();
    });

    /// <summary>A spec of <paramref name="rows"/> pixel rows that counts the rows it paints.</summary>
    private BrushArt.Spec Counted(string key, int rows, Action? onRow = null) =>
        new(key, 4, rows / 2f, (x, y, px, py) => new Color(1, 1, 1, 1), (y, row) =>
        {
            rowsPainted[key] = rowsPainted.GetValueOrDefault(key) + 1;
            onRow?.Invoke();
        });

    /// <summary>Each read of the clock is one millisecond later than the last.</summary>
    private System.Collections.IEnumerator Warm(Action requests, float budget = 4) =>
        BrushArt.Warm(requests, budget, () => now++);

    [Fact]
    public void MakersReturnNothingWhileCollecting() => Faked(() =>
    {
        var results = new List<Sprite?>();
        var warm = Warm(() =>
        {
            results.Add(BrushArt.Pill(120, 40, true));
            results.Add(BrushArt.Paper());
            results.Add(BrushArt.ModalFrame());
            results.Add(BrushArt.Icon("eye", 24));
        });
        Assert.True(warm.MoveNext());
        Assert.All(results, Assert.Null);
        // Collecting ended within the first step, so a maker called between frames paints at once
        // again.
        Assert.NotNull(BrushArt.Pill(120, 40, false));
    });

    [Fact]
    public void PaintsInChunksOfEightRowsUntilTheBudgetIsSpent() => Faked(() =>
    {
        var warm = Warm(() => BrushArt.Build(Counted("tall", 100)));
        // Reads at 0 (start), 1, 2, 3 and 4: four chunks, the last read ending the frame.
        Assert.True(warm.MoveNext());
        Assert.Equal(32, rowsPainted["tall"]);
        Assert.False(BrushArt.Ready("tall", out _));
        Assert.True(warm.MoveNext());
        Assert.Equal(64, rowsPainted["tall"]);
        // The third frame reaches 96 rows and the fourth paints the last 4, so the sprite is ready
        // one step before the routine ends.
        Assert.True(warm.MoveNext());
        Assert.True(warm.MoveNext());
        Assert.Equal(100, rowsPainted["tall"]);
        Assert.True(BrushArt.Ready("tall", out _));
        Assert.False(warm.MoveNext());
    });

    [Fact]
    public void TheFirstChunkIsPaintedEvenOverBudget() => Faked(() =>
    {
        var warm = Warm(() => BrushArt.Build(Counted("slow", 40)), budget: 0);
        Assert.True(warm.MoveNext());
        // One chunk of 8 rows is painted before the budget is looked at; otherwise a budget of 0
        // would never get anywhere.
        Assert.Equal(8, rowsPainted["slow"]);
    });

    [Fact]
    public void FinishesAtMostOneSpriteAFrameAndPaintsRepeatsOnce() => Faked(() =>
    {
        var warm = Warm(() =>
        {
            BrushArt.Build(Counted("a", 2));
            BrushArt.Build(Counted("b", 2));
            BrushArt.Build(Counted("a", 2));
        });
        Assert.True(warm.MoveNext());
        Assert.True(BrushArt.Ready("a", out _));
        // "a" needs only one chunk and leaves budget over, yet finishing a sprite ends the frame,
        // so "b" waits for the next.
        Assert.False(BrushArt.Ready("b", out _));
        Assert.True(warm.MoveNext());
        Assert.True(BrushArt.Ready("b", out _));
        Assert.False(warm.MoveNext());
        Assert.Equal(2, rowsPainted["a"]);
    });

    [Fact]
    public void ASpriteAskedForMidWayIsCompletedFromItsNextRow() => Faked(() =>
    {
        var warm = Warm(() => BrushArt.Build(Counted("half", 100)));
        Assert.True(warm.MoveNext());
        Assert.Equal(32, rowsPainted["half"]);
        var sprite = BrushArt.Build(Counted("half", 100));
        Assert.NotNull(sprite);
        // The direct request takes over the half-done job and paints the 68 rows left; starting
        // again would make the count 132.
        Assert.Equal(100, rowsPainted["half"]);
        Assert.Equal(new Color32(255, 255, 255, 255), sprite.Texture.Pixels[0]);
        Assert.False(warm.MoveNext());
        Assert.Equal(100, rowsPainted["half"]);
        Assert.True(BrushArt.Ready("half", out var cached));
        Assert.Same(sprite, cached);
    });

    [Fact]
    public void FailingRequestsEndTheWarmUpButKeepWhatTheyCollected() => Faked(() =>
    {
        var warm = Warm(() =>
        {
            BrushArt.Build(Counted("kept", 4));
            throw new InvalidOperationException("broken request");
        });
        Assert.Equal("broken request", Assert.Throws<InvalidOperationException>(() => warm.MoveNext()).Message);
        Assert.False(BrushArt.Ready("kept", out _));
        // A maker that returns a sprite shows that collecting mode was left despite the exception;
        // "kept" is still queued and is painted when asked for.
        Assert.NotNull(BrushArt.Bar(10, 4));
        Assert.NotNull(BrushArt.Build(Counted("kept", 4)));
        Assert.Equal(4, rowsPainted["kept"]);
    });

    [Fact]
    public void AFailingPaintingEndsTheWarmUpAndLeavesTheRestPending() => Faked(() =>
    {
        var warm = Warm(() =>
        {
            BrushArt.Icon("x", 24);
            BrushArt.Build(Counted("after", 4));
        });
        Assert.Equal("x", Assert.ThrowsAny<Exception>(() => warm.MoveNext()).Message);
        Assert.False(BrushArt.period.On);
        Assert.False(BrushArt.Ready("after", out _));
        // The failed glyph does not block the queue behind it: "after" is painted on request,
        // while the glyph throws again each time and is not remembered as an empty sprite.
        Assert.NotNull(BrushArt.Build(Counted("after", 4)));
        Assert.Equal("x", Assert.ThrowsAny<Exception>(() => BrushArt.Icon("x", 24)).Message);
    });

    [Fact]
    public void CollectsAtOnceWhenStartedAsAnEngineRoutine() => Faked(() =>
    {
        var host = new Element("host").AddComponent<Probe>();
        // Starts as a real sprite, so the null below proves that the requests ran, in collecting
        // mode, inside StartRoutine itself.
        var during = BrushArt.Bar(1, 1);
        var routine = host.StartRoutine(BrushArt.Warm(() => during = BrushArt.Bar(40, 10)));
        Assert.Null(during);
        Assert.False(routine.Done);
    });

    private sealed class Probe : Component;
}
