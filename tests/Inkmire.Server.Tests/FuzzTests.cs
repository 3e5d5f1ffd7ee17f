using System.Security.Cryptography;
using Inkmire.Tools;

namespace Inkmire.Server.Tests;

/// <summary>tools/ServerProbe's fuzz: what its runs, going on at once, draw.</summary>
public sealed class FuzzTests
{
    static readonly Uri[] Nodes = [new("ws://127.0.0.1:1/ws"), new("ws://127.0.0.1:2/ws"), new("ws://127.0.0.1:3/ws")];
    static readonly string[] Routes = ["/image", "/report", "/inquiry"];

    /// <summary>The first inputs a run draws, each as what it sends where: its digest, its kind, and the node or route drawn.</summary>
    static string[] Drawn(Fuzz.Inputs draw, bool sockets, int count = 400) => Enumerable.Range(0, count).Select(_ =>
    {
        if (!sockets) return Convert.ToHexString(SHA256.HashData(draw.Body())) + " " + draw.Pick(Routes) + " " + draw.Node(Nodes.Length);
        var (bytes, type, cut) = draw.Message();
        return Convert.ToHexString(SHA256.HashData(bytes)) + $" {type} {cut} {draw.Coin()} {draw.Node(Nodes.Length)}";
    }).ToArray();

    [Fact]
    public void Each_run_of_the_fuzz_draws_what_its_seed_makes_whatever_the_other_runs_draw_on_their_threads_meanwhile()
    {
        var sockets = Drawn(new Fuzz(Nodes, 42, "127.0.0.1").SocketInputs(), sockets: true);
        var bodies = Drawn(new Fuzz(Nodes, 42, "127.0.0.1").BodyInputs(), sockets: false);

        // The runs of one fuzz, as the probe starts them: each on a thread of its own, at once.
        var fuzz = new Fuzz(Nodes, 42, "127.0.0.1");
        string[]? socketsAtOnce = null, bodiesAtOnce = null;
        using var start = new Barrier(2);
        Parallel.Invoke(
            new ParallelOptions { MaxDegreeOfParallelism = 2 },
            () =>
            {
                start.SignalAndWait();
                socketsAtOnce = Drawn(fuzz.SocketInputs(), sockets: true);
            },
            () =>
            {
                start.SignalAndWait();
                bodiesAtOnce = Drawn(fuzz.BodyInputs(), sockets: false);
            });
        Assert.Equal(sockets, socketsAtOnce);
        Assert.Equal(bodies, bodiesAtOnce);

        // Each seed its own inputs, and each run its own: one run's generator is not another's over again.
        Assert.NotEqual(sockets, Drawn(new Fuzz(Nodes, 43, "127.0.0.1").SocketInputs(), sockets: true));
        Assert.NotEqual(sockets, Drawn(new Fuzz(Nodes, 42, "127.0.0.1").BodyInputs(), sockets: true));
    }
}
