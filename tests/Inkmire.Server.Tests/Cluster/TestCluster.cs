using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization;
using Orleans.Storage;

namespace Inkmire.Server.Tests;

/// <summary>
/// Game servers in one process, each a node of one cluster with its own silo and its own Kestrel on a free
/// loopback port, all on one fake clock: the rooms advance only when the test says. They share a membership
/// table and a grain store in memory, as real nodes share their database.
/// </summary>
sealed class TestCluster(ListenerGate listeners) : IAsyncDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    readonly SharedMembershipTable table = new();
    readonly ConcurrentDictionary<string, (byte[] data, string etag)> rows = new();
    readonly string folder = Directory.CreateTempSubdirectory("inkmire-cluster-test-").FullName;
    readonly string id = "test-" + Guid.NewGuid().ToString("N")[..8];
    public readonly List<Node> Nodes = [];

    /// <summary>The failure a write of the state of that name, or a read of it ("read " and the name), meets now, if any; none by default.</summary>
    public Func<string, Exception?> Failing = _ => null;

    /// <summary>What the nodes logged at warning and above, as "node: level category: message exception".</summary>
    public readonly ConcurrentQueue<string> Logged = new();

    sealed class Collector(ConcurrentQueue<string> into, int node) : ILoggerProvider
    {
        public ILogger CreateLogger(string category) => new Entries(into, node, category);
        public void Dispose() { }

        sealed class Entries(ConcurrentQueue<string> into, int node, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel level) => level >= LogLevel.Warning;
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
            {
                if (IsEnabled(level)) into.Enqueue($"{node}: {level} {category}: {format(state, e)} {e?.GetType().Name}: {e?.Message}");
            }
        }
    }

    /// <summary>One node: its server, its addresses, and whether it still runs.</summary>
    public sealed class Node(WebApplication app, int index)
    {
        public readonly WebApplication App = app;
        public readonly int Index = index;
        public bool Running = true;
        public Uri Http => new("http://127.0.0.1:" + new Uri(App.Urls.First()).Port);
        public Uri Ws => new("ws://127.0.0.1:" + new Uri(App.Urls.First()).Port + "/ws");
        public GameServer Game => App.Services.GetRequiredService<GameServer>();
        public ClusterRooms Rooms => (ClusterRooms)Game.Rooms;
        public IGrainFactory Grains => App.Services.GetRequiredService<IGrainFactory>();
        public SiloAddress Silo => App.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
    }

    /// <param name="listeners">The test program's gate, through which each node's silo makes and disposes its statistics.</param>
    public static async Task<TestCluster> Start(ListenerGate listeners, int nodes = 3)
    {
        var cluster = new TestCluster(listeners);
        for (int i = 0; i < nodes; i++) cluster.Nodes.Add(cluster.Make(i));
        // Started one after another: each joins the cluster the ones before it formed.
        foreach (var n in cluster.Nodes) await n.App.StartAsync();
        return cluster;
    }

    Node Make(int index)
    {
        var options = new ServerOptions
        {
            Clock = Clock,
            SweepSeconds = 3600,
            DataPath = Path.Combine(folder, "node" + index),
            MemoryDevices = true,
            ReclaimMemory = false,
            ClusterId = id,
            SiloPort = FreePort(),
            Silo = silo =>
            {
                silo.Services.AddSingleton<IMembershipTable>(table);
                // The directory's cache holds as many places as these tests ever make grains, so it never lets one
                // go; at its size of a million it is a table of that many slots, which every node walks whenever
                // the cluster's membership changes.
                silo.Configure<Orleans.Configuration.GrainDirectoryOptions>(d => d.CacheSize = 1000);
                silo.Services.AddKeyedSingleton<IGrainStorage>(ClusterSetup.Storage,
                    (s, _) => new SharedGrainStorage(rows, s.GetRequiredService<Serializer>(), name => Failing(name)));
                listeners.Statistics(silo.Services);
            },
        };
        var app = ServerApp.Build([], options, b =>
        {
            b.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            b.Logging.ClearProviders();
            b.Logging.AddProvider(new Collector(Logged, index));
        });
        return new Node(app, index);
    }

    /// <summary>
    /// A loopback port free now, for a silo. It is taken below the ports the system hands out of its own
    /// choosing (32768 up here): one the system chose and this let go could be handed at once to another
    /// socket's outgoing connection, before the silo listened on it, and the node would refuse the port as
    /// taken. Within the run each port is given once, so nodes started side by side never meet on one; the
    /// e2e scripts beside the run look for theirs from 20000 and 30000 up.
    /// </summary>
    internal static int FreePort()
    {
        for (int tried = 0; tried < SiloPorts; tried++)
        {
            int port = FirstSiloPort + (int)((uint)Interlocked.Increment(ref lastSiloPort) % SiloPorts);
            try
            {
                using var l = new TcpListener(IPAddress.Loopback, port);
                l.Start();
                return port;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException($"no loopback port from {FirstSiloPort} to {FirstSiloPort + SiloPorts - 1} is free for a silo");
    }

    const int FirstSiloPort = 12000, SiloPorts = 8000;
    // The last port given, from a point of its own each run so that two runs side by side seldom start together.
    static int lastSiloPort = Random.Shared.Next(SiloPorts);

    /// <summary>The node whose silo holds the room now.</summary>
    public async Task<Node> Holder(string code)
    {
        var any = Nodes.First(n => n.Running);
        var room = any.Grains.GetGrain<IRoomGrain>(code);
        var silo = await any.Grains.GetGrain<IManagementGrain>(0).GetActivationAddress(room);
        return Nodes.Single(n => n.Running && n.Silo.Equals(silo));
    }

    /// <summary>Moves time on and sweeps every room the running nodes' members sit in.</summary>
    public async Task Advance(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        foreach (var n in Nodes.Where(n => n.Running))
        {
            n.Game.Sweep();
            await n.Rooms.Sweep();
        }
    }

    /// <summary>Completes once every running node's view of the cluster holds <paramref name="silo"/> dead.</summary>
    public async Task Declared(SiloAddress silo)
    {
        // Only a hung test meets this bound; the cluster declares a node dead within a few of its probes.
        using var hung = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        foreach (var n in Nodes.Where(n => n.Running))
            await foreach (var snapshot in n.App.Services.GetRequiredService<IClusterMembershipService>().MembershipUpdates.WithCancellation(hung.Token))
                if (snapshot.GetSiloStatus(silo) == SiloStatus.Dead) break;
    }

    /// <summary>The room as the cluster's store holds it now.</summary>
    public async Task<RoomRecord> Stored(string code)
    {
        var any = Nodes.First(n => n.Running);
        var state = new GrainState<RoomRecord>(new RoomRecord());
        await any.App.Services.GetRequiredKeyedService<IGrainStorage>(ClusterSetup.Storage)
            .ReadStateAsync("room", any.Grains.GetGrain<IRoomGrain>(code).GetGrainId(), state);
        return state.State!;
    }

    /// <summary>Writes the room's stored record again as it is, as a second activation of the room would.</summary>
    public async Task WriteElsewhere(string code)
    {
        var any = Nodes.First(n => n.Running);
        var storage = any.App.Services.GetRequiredKeyedService<IGrainStorage>(ClusterSetup.Storage);
        var id = any.Grains.GetGrain<IRoomGrain>(code).GetGrainId();
        var state = new GrainState<RoomRecord>(new RoomRecord());
        await storage.ReadStateAsync("room", id, state);
        await storage.WriteStateAsync("room", id, state);
    }

    /// <summary>Ends a node at once, as a machine that died: its silo says no goodbye to the others.</summary>
    public async Task Kill(Node node)
    {
        node.Running = false;
        await node.App.StopAsync(new CancellationToken(canceled: true));
        await node.App.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var n in Nodes.Where(n => n.Running)) n.Running = false;
        await Task.WhenAll(Nodes.Select(async n =>
        {
            try { await n.App.StopAsync(); }
            catch (ObjectDisposedException) { }
        }));
        foreach (var n in Nodes)
        {
            try { await n.App.DisposeAsync(); }
            catch (ObjectDisposedException) { }
        }
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>
/// One cluster for all the tests of a class, started before the first and stopped after the last. The
/// class's tests run one after another; each works in rooms and with devices of its own, kills no node
/// and leaves the store's failures as it found them, so none rests on a cluster fresh for it.
/// </summary>
public abstract class SharedCluster(int nodes, ListenerGate listeners) : IAsyncLifetime
{
    TestCluster? cluster;

    internal TestCluster Cluster => cluster ?? throw new InvalidOperationException("the cluster has not started");

    public async ValueTask InitializeAsync() => cluster = await TestCluster.Start(listeners, nodes);

    public async ValueTask DisposeAsync()
    {
        if (cluster is not null) await cluster.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A cluster of one node shared by a class's tests.</summary>
public sealed class OneNodeCluster(ListenerGate listeners) : SharedCluster(1, listeners);

/// <summary>A cluster of two nodes shared by a class's tests.</summary>
public sealed class TwoNodeCluster(ListenerGate listeners) : SharedCluster(2, listeners);

/// <summary>A cluster of three nodes shared by a class's tests.</summary>
public sealed class ThreeNodeCluster(ListenerGate listeners) : SharedCluster(3, listeners);
