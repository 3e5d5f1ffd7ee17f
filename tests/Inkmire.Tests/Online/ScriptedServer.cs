using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Inkmire.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Inkmire.Tests.Online;

/// <summary>
/// A game server on a loopback port whose every answer the test writes: each accepted WebSocket is handed
/// to the test, and "/image" answers as the test says.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    /// <summary>One accepted connection, read and written by the test.</summary>
    public sealed class Connection(WebSocket socket)
    {
        public readonly WebSocket Socket = socket;
        public readonly TaskCompletionSource Ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

        static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

        /// <summary>The next message: an envelope or a binary frame; none when the client closed.</summary>
        public async Task<(Envelope? text, byte[]? binary)> Receive()
        {
            var buffer = new byte[1 << 16];
            using var message = new MemoryStream();
            WebSocketReceiveResult r;
            try
            {
                do
                {
                    r = await Socket.ReceiveAsync(buffer, Timeout());
                    if (r.MessageType == WebSocketMessageType.Close) return (null, null);
                    message.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
            }
            // A client that drops its connection without the close handshake ends the request, and the
            // socket is let go with it, perhaps before this read began: the client closed all the same.
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { return (null, null); }
            if (r.MessageType == WebSocketMessageType.Binary) return (null, message.ToArray());
            return (RecordJson.Read<Envelope>(Encoding.UTF8.GetString(message.ToArray())), null);
        }

        /// <summary>The next text request, skipping pings.</summary>
        public async Task<Envelope> Request()
        {
            while (true)
            {
                var (text, _) = await Receive();
                if (text == null) throw new InvalidOperationException("the client closed");
                if (text.a != "ping") return text;
            }
        }

        public Task Send(int id, string kind, string data = "", string error = "") =>
            SendRaw(Encoding.UTF8.GetBytes(RecordJson.Write(new Envelope { id = id, a = kind, d = data, e = error })), WebSocketMessageType.Text);

        public Task SendRaw(byte[] bytes, WebSocketMessageType type) => Socket.SendAsync(bytes, type, true, Timeout());

        public async Task Close()
        {
            try { await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, Timeout()); }
            catch (WebSocketException) { }
            Ended.TrySetResult();
        }

        /// <summary>Answers the hello with <paramref name="config"/> and returns the request that follows.</summary>
        public async Task<Envelope> Greet(PeerConfig? config = null)
        {
            var hello = await Request();
            Assert.Equal("hello", hello.a);
            await Send(hello.id, "hello", RecordJson.Write(config ?? new PeerConfig()));
            return await Request();
        }
    }

    readonly WebApplication app;
    public readonly Channel<Connection> Accepted = Channel.CreateUnbounded<Connection>();
    public int Connections;

    /// <summary>Answers "/image"; a 404 unless the test sets it.</summary>
    public Func<HttpContext, Task> ImageHandler = c =>
    {
        c.Response.StatusCode = 404;
        return Task.CompletedTask;
    };

    /// <summary>The bodies posted to "/image" so far, as read at the moment of asking.</summary>
    public IReadOnlyList<string> ImageBodies { get { lock (imageBodies) return [.. imageBodies]; } }
    readonly List<string> imageBodies = [];

    /// <summary>One form posted to "/report" or "/inquiry": its path, content type and body as sent.</summary>
    public sealed record Form(string Path, string ContentType, string Body);

    /// <summary>
    /// The forms posted so far, in order of arrival, as read at the moment of asking: the server's
    /// threads add to the list while a test reads it, and a list read outside its lock can count a form
    /// before it holds it.
    /// </summary>
    public IReadOnlyList<Form> Forms { get { lock (forms) return [.. forms]; } }
    readonly List<Form> forms = [];

    /// <summary>Answers "/report" and "/inquiry" once the form is recorded; a bare 200 unless the test sets it.</summary>
    public Func<HttpContext, Task> FormHandler = _ => Task.CompletedTask;
    readonly List<Connection> all = [];

    public ScriptedServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var connection = new Connection(socket);
            lock (all) all.Add(connection);
            Interlocked.Increment(ref Connections);
            Accepted.Writer.TryWrite(connection);
            await Task.WhenAny(connection.Ended.Task, Task.Delay(Timeout.Infinite, context.RequestAborted));
        });
        app.MapPost("/image", async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            lock (imageBodies) imageBodies.Add(reader.ReadToEndAsync().GetAwaiter().GetResult());
            await ImageHandler(context);
        });
        foreach (var path in new[] { "/report", "/inquiry" })
            app.MapPost(path, async context =>
            {
                using var reader = new StreamReader(context.Request.Body);
                var body = await reader.ReadToEndAsync();
                lock (forms) forms.Add(new Form(path, context.Request.ContentType ?? "", body));
                await FormHandler(context);
            });
        app.StartAsync().GetAwaiter().GetResult();
        Port = new Uri(app.Urls.First()).Port;
    }

    public int Port { get; }

    public string Endpoint => "ws://127.0.0.1:" + Port + "/ws";

    public async Task<Connection> Next()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await Accepted.Reader.ReadAsync(timeout.Token);
    }

    public async ValueTask DisposeAsync()
    {
        lock (all) foreach (var c in all) c.Ended.TrySetResult();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(timeout.Token);
        await app.DisposeAsync();
    }
}
