using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Inkmire.Server.Tests;

/// <summary>A node whose silo port (or gateway port) another holds does not start, and never meets the cluster of the one holding it.</summary>
public sealed class SiloPortTests(ListenerGate listeners)
{
    sealed class Held(Action release) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            release();
            return ValueTask.CompletedTask;
        }
    }

    static IAsyncDisposable Socket(Socket socket) => new Held(socket.Dispose);

    /// <summary>The port bound the way a silo binds it: the runtime lets a second such socket listen on it beside the first.</summary>
    static IAsyncDisposable AsASilo(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        s.Bind(new IPEndPoint(IPAddress.Loopback, port));
        s.Listen();
        return Socket(s);
    }

    static IAsyncDisposable Plainly(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            s.Bind(new IPEndPoint(IPAddress.Loopback, port));
            s.Listen();
        }
        catch
        {
            s.Dispose();
            throw;
        }
        return Socket(s);
    }

    /// <summary>A node of another cluster, with its own membership, on the port.</summary>
    IAsyncDisposable OtherCluster(int port)
    {
        var other = Node(port, new SharedMembershipTable(), "other-" + Guid.NewGuid().ToString("N")[..8]);
        other.StartAsync().GetAwaiter().GetResult();
        return new Running(other);
    }

    sealed class Running(WebApplication app) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    // The default port, which a node of another cluster on this machine may hold already: then it stays theirs.
    static IAsyncDisposable? Default(int port)
    {
        try { return Plainly(port); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse) { return null; }
    }

    WebApplication Node(int port, SharedMembershipTable table, string cluster, int gateway = 0) => ServerApp.Build([], new ServerOptions
    {
        SweepSeconds = 3600,
        DataPath = Path.Combine(Path.GetTempPath(), "inkmire-silo-port-test-" + Guid.NewGuid().ToString("N")),
        MemoryDevices = true,
        ReclaimMemory = false,
        ClusterId = cluster,
        SiloPort = port,
        Silo = silo =>
        {
            silo.Services.AddSingleton<IMembershipTable>(table);
            if (gateway > 0) silo.Configure<Orleans.Configuration.EndpointOptions>(e => e.GatewayPort = gateway);
            listeners.Statistics(silo.Services);
        },
    }, b =>
    {
        b.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        b.Logging.ClearProviders();
    });

    /// <summary>
    /// A port, and what holds it. A port free when it was looked at may be taken by another program (another run of
    /// these tests, say) before the holder binds it; the holder then finds it in use, and holds another instead.
    /// </summary>
    static (int port, IAsyncDisposable? holding) Holding(string which, Func<int, IAsyncDisposable?> hold)
    {
        if (which == "default")
        {
            int given = new ServerOptions().SiloPort;
            return (given, hold(given));
        }
        while (true)
        {
            int port = TestCluster.FreePort();
            try { return (port, hold(port)); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse) { }
            catch (SiloPortException) { }
        }
    }

    [Fact]
    public async Task A_node_refuses_to_start_on_a_silo_port_another_holds_naming_the_port_and_the_option_to_choose_another()
    {
        // Which port is held, how, and what the refusal says to choose another.
        var cases = new (string name, string port, Func<int, IAsyncDisposable?> hold, string choose)[]
        {
            ("a listener", "silo", Plainly, "--Server:SiloPort="),
            ("a socket bound as a silo binds", "silo", AsASilo, "--Server:SiloPort="),
            ("a node of another cluster", "silo", OtherCluster, "--Server:SiloPort="),
            ("the default port", "default", Default, "--Server:SiloPort="),
            ("a gateway's port", "gateway", AsASilo, "gateway port"),
        };
        var wrong = new List<string>();
        foreach (var (name, which, hold, choose) in cases)
        {
            var (port, held) = Holding(which, hold);
            await using var holding = held;
            var table = new SharedMembershipTable();
            WebApplication? app = null;
            Exception? failed = null;
            // Before nodes refused a taken port, this started one beside the holder: a silo binds its port so that
            // the system lets it share it with another silo, which then takes some of its connections.
            try
            {
                var cluster = "test-" + Guid.NewGuid().ToString("N")[..8];
                app = which == "gateway" ? Node(TestCluster.FreePort(), table, cluster, gateway: port) : Node(port, table, cluster);
                await app.StartAsync();
            }
            catch (Exception e) { failed = e; }
            if (app is not null)
            {
                if (failed is null) await app.StopAsync();
                await app.DisposeAsync();
            }
            if (failed is not SiloPortException refused) wrong.Add(name + ": " + (failed is null ? "started" : failed.GetType().Name));
            else if (!refused.Message.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture)) || !refused.Message.Contains(choose) || refused.Message.Contains('\n'))
                wrong.Add(name + ": " + refused.Message);
            if ((await table.ReadAll()).Members.Count > 0) wrong.Add(name + ": joined its cluster's membership");
        }
        Assert.Empty(wrong);
    }
}
