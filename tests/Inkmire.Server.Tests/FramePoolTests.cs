namespace Inkmire.Server.Tests;

/// <summary>The server's own arrays: what the traffic keeps using stays, and what a flood left unused goes at the trims.</summary>
public sealed class FramePoolTests
{
    [Fact]
    public void Arrays_unused_between_two_trims_are_let_go_and_those_in_use_are_kept()
    {
        var pool = new FramePool();
        var flood = Enumerable.Range(0, 40).Select(_ => pool.Rent(FramePool.Classes - 1)).ToArray();
        foreach (var a in flood) pool.Return(a);
        Assert.Equal(40L * FramePool.Largest, pool.IdleBytes);

        // Between these trims the traffic takes at most two large arrays at once.
        pool.Trim();
        for (int i = 0; i < 5; i++)
        {
            var x = pool.Rent(FramePool.Classes - 1);
            var y = pool.Rent(FramePool.Classes - 1);
            pool.Return(x);
            pool.Return(y);
        }
        pool.Trim();
        Assert.Equal(2L * FramePool.Largest, pool.IdleBytes);
        Assert.Equal(38L * FramePool.Largest, pool.TakeDropped());
        pool.Trim();
        Assert.Equal(0, pool.IdleBytes);
    }

    [Fact]
    public void Only_arrays_of_its_own_sizes_are_kept_and_a_kept_one_is_handed_out_again()
    {
        var pool = new FramePool();
        pool.Return(new byte[5000]);
        Assert.Equal(0, pool.IdleBytes);
        var a = pool.Rent(1);
        Assert.Equal(2 * FramePool.Smallest, a.Length);
        pool.Return(a);
        Assert.Same(a, pool.Rent(1));
    }

    [Fact]
    public async Task After_a_flood_the_sweeps_trim_the_pool_to_nothing()
    {
        await using var server = new TestServer();
        var frames = server.Game.Frames;
        var held = Enumerable.Range(0, 64).Select(_ => frames.Rent(FramePool.Classes - 1)).ToArray();
        foreach (var a in held) frames.Return(a);
        for (int i = 0; i < 3; i++) server.Advance(6);
        Assert.Equal(0, frames.IdleBytes);
        // 16 MiB let go: once the flood is quiet, its memory goes back once.
        Assert.Equal(0, server.Game.Reclaims);
        server.Advance(6);
        server.Advance(6);
        Assert.Equal(1, server.Game.Reclaims);
        server.Advance(30);
        Assert.Equal(1, server.Game.Reclaims);
        // A flood that goes on holds it off; and no two come within their interval.
        server.Game.Flooded();
        server.Advance(6);
        server.Game.Flooded();
        server.Advance(6);
        Assert.Equal(1, server.Game.Reclaims);
        server.Advance(6);
        server.Advance(6);
        Assert.Equal(2, server.Game.Reclaims);
    }
}
