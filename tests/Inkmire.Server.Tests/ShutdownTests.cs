using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Inkmire.Server.Tests;

/// <summary>"/healthz" and "/readyz", and a server that shuts down: alive but not ready, taking no new connection, saying goodbye on the open ones.</summary>
public sealed class ShutdownTests
{
    [Fact]
    public async Task A_server_shutting_down_stays_alive_turns_unready_refuses_new_connections_and_says_goodbye_on_the_open_ones()
    {
        await using var server = new TestServer(o => o.DepartSeconds = 60);
        using var http = new HttpClient { BaseAddress = server.Http };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/readyz")).StatusCode);
        Assert.True(server.Service<Readiness>().Ready);
        var a = await WireClient.Connect(server);
        await a.Hello();
        var b = await WireClient.Connect(server);

        // The shutdown's first step runs in the stopping call: it is not waited for here.
        var stopping = Task.Run(server.Stop);
        Assert.Equal((null, null), await a.Receive());
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, a.CloseStatus);
        Assert.Equal((null, null), await b.Receive());
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, b.CloseStatus);
        // Until its clients have answered, the server still runs, alive and not ready, and turns new connections away.
        Assert.False(stopping.IsCompleted);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
        var ready = await http.GetAsync("/readyz");
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "leaving"), (ready.StatusCode, await ready.Content.ReadAsStringAsync()));
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => WireClient.Connect(server));
        Assert.Contains("503", refused.Message);

        await a.DisposeAsync();
        await b.DisposeAsync();
        await stopping.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(0, server.Game.SessionCount);
    }

    [Fact]
    public async Task A_connection_whose_session_starts_after_the_shutdown_began_is_told_goodbye_and_waited_for_like_the_others()
    {
        // The server starts its side of a connection on its own time after the handshake: the second one's is held
        // there until the shutdown has begun, as a loaded machine may hold it.
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int upgrades = 0;
        await using var server = new TestServer(o => o.DepartSeconds = 60, upgraded: () =>
        {
            if (Interlocked.Increment(ref upgrades) == 1) return Task.CompletedTask;
            reached.TrySetResult();
            return held.Task;
        });
        var a = await WireClient.Connect(server);
        await a.Hello();
        var first = server.Game.SessionOf(a.DeviceId)!;
        var b = await WireClient.Connect(server);
        await reached.Task;

        var stopping = Task.Run(server.Stop);
        Assert.Equal((null, null), await a.Receive());
        held.SetResult();
        Assert.Equal((null, null), await b.Receive());
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, b.CloseStatus);

        // One client answers the goodbye, the other goes without a word: both count as gone, and the stop waits for both.
        await a.Answer();
        await first.Ended;
        Assert.False(stopping.IsCompleted);
        await b.DisposeAsync();
        await stopping.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(0, server.Game.SessionCount);
        await a.DisposeAsync();
    }

    [Theory]
    [InlineData("/inquiry")]
    [InlineData("/report")]
    [InlineData("/image")]
    public async Task A_request_whose_body_never_finishes_arriving_holds_the_stop_no_longer_than_the_departure(string route)
    {
        // The host's own time-out is far past the guard: only the server's own bound can end the stop within it.
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = new TestServer(o => o.DepartSeconds = 0,
            arrived: c => { if (c.Request.Path == route) arrived.TrySetResult(); },
            host: b => b.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromMinutes(10)));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Http.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST {route} HTTP/1.1\r\nHost: inkmire\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n{{\"deviceId\":"));
        await arrived.Task;

        await server.Stop().WaitAsync(TimeSpan.FromSeconds(60));
    }

    [Fact]
    public async Task A_server_is_not_ready_while_a_condition_of_its_node_fails()
    {
        bool joined = false;
        await using var server = new TestServer();
        server.Service<Readiness>().Require(() => joined);
        using var http = new HttpClient { BaseAddress = server.Http };
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/readyz")).StatusCode);
        joined = true;
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/readyz")).StatusCode);
    }
}
