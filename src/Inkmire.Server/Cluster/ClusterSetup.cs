using System.Net;
using Inkmire.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Orleans.Serialization;

namespace Inkmire.Server;

/// <summary>Makes the server a node of a cluster: a silo beside Kestrel, its rooms on the cluster's grains.</summary>
public static class ClusterSetup
{
    /// <summary>The grain store every room, seat and matching queue is written to.</summary>
    public const string Storage = "rooms";

    /// <summary>The clock of rooms on the cluster, in seconds: the same time on every node, so a room that moves keeps its deadlines.</summary>
    public static Func<double> RoomSeconds(ServerOptions options)
    {
        var clock = options.Clock;
        var scale = options.TimeScale > 0 ? options.TimeScale : 1;
        return () => clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0 * scale;
    }

    // The game's records travel between nodes in their one JSON form; the failures they raise never do.
    static bool Record(Type type) => type.Namespace == typeof(RoomState).Namespace && !typeof(Exception).IsAssignableFrom(type);

    internal static void Join(WebApplicationBuilder builder, ServerOptions options)
    {
        // A lost node is retried by every other for a while: each try would log a warning and its stack.
        builder.Logging.AddFilter("Orleans.Runtime.Messaging", LogLevel.Error);
        builder.Logging.AddFilter("Orleans.Runtime.MembershipService", LogLevel.Error);
        builder.Logging.AddFilter("Orleans.Networking", LogLevel.Error);
        // Placement's retries of a call to a lost node's observer log each try, the last as an error, while
        // the room drops that observer: a lost node's expected trace, not a fault of this one.
        builder.Logging.AddFilter("Polly", LogLevel.Critical);
        // So do the cancellations of calls that were in flight to it, which cannot reach it.
        builder.Logging.AddFilter("Orleans.Runtime.GrainCallCancellationManager", LogLevel.Critical);
        // The directory's trace of a node that died, before the cluster knows it, as a warning; every other error stays one.
        builder.Services.Replace(ServiceDescriptor.Singleton<ILoggerFactory>(s => new LostNodeLogs(new LoggerFactory(
            s.GetServices<ILoggerProvider>(), s.GetRequiredService<IOptionsMonitor<LoggerFilterOptions>>(),
            s.GetService<IOptions<LoggerFactoryOptions>>(), s.GetService<IExternalScopeProvider>()))));
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(c =>
            {
                c.ClusterId = options.ClusterId;
                c.ServiceId = "inkmire";
            });
            // Every node is a silo, so no client needs a gateway.
            silo.ConfigureEndpoints(IPAddress.Parse(options.SiloAddress), options.SiloPort > 0 ? options.SiloPort : FreePort(), gatewayPort: 0);
            silo.Services.AddSerializer(s => s.AddJsonSerializer(Record, RecordJson.Options));
            // A node that died is declared so within about two probes of two seconds; a probe of one second
            // would take a node busy under load for a dead one.
            silo.Configure<ClusterMembershipOptions>(m =>
            {
                m.ProbeTimeout = TimeSpan.FromSeconds(2);
                m.NumMissedProbesLimit = 2;
                m.NumVotesForDeathDeclaration = 2;
            });
            silo.Configure<SiloMessagingOptions>(m => m.ResponseTimeout = TimeSpan.FromSeconds(Math.Max(10, options.RequestDeadline * 2)));
            if (!string.IsNullOrEmpty(options.Cluster))
            {
                // The membership and the rooms' store share one pool of this node's: Npgsql's default of a hundred
                // connections a node, taken up at once by a burst of rooms opening, passed the database's own limit
                // with three nodes, and the calls past it failed. Beyond this many they wait for a connection instead.
                var url = PostgresUrl.Parse(options.Cluster);
                url.MaxPoolSize = 30;
                var connection = url.ConnectionString;
                silo.UseAdoNetClustering(a =>
                {
                    a.Invariant = "Npgsql";
                    a.ConnectionString = connection;
                });
                silo.AddAdoNetGrainStorage(Storage, a =>
                {
                    a.Invariant = "Npgsql";
                    a.ConnectionString = connection;
                });
            }
            options.Silo?.Invoke(silo);
        });
    }

    // A port the system has free now, for nodes started side by side without ports of their own.
    static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    internal static void Serve(WebApplication app)
    {
        var game = app.Services.GetRequiredService<GameServer>();
        var rooms = ActivatorUtilities.CreateInstance<ClusterRooms>(app.Services, game);
        game.Rooms = rooms;
        // Ready once this node's silo has joined as an active member, and no longer once it leaves.
        var readiness = app.Services.GetRequiredService<Readiness>();
        readiness.Require(() =>
        {
            var self = app.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
            return app.Services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot.GetSiloStatus(self) == SiloStatus.Active;
        });
        app.Lifetime.ApplicationStarted.Register(rooms.Watch);
        app.Lifetime.ApplicationStopping.Register(rooms.Dispose);
    }
}
