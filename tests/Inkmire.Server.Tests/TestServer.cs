using System.Collections.Concurrent;
using System.Net;
using Inkmire.Server;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Inkmire.Server.Tests;

/// <summary>
/// A game server on a free loopback port, on fake time; rooms advance only when the test says. Its data
/// folder (device database, reports, inquiries) is a temporary one of its own unless the test gives one.
/// </summary>
sealed class TestServer : IAsyncDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    public readonly ServerOptions Options;
    readonly WebApplication app;
    readonly string? ownFolder;
    readonly ListenerGate? gate;

    /// <param name="upgraded">Awaited on the server after each WebSocket handshake has been answered and before the
    /// connection's session starts: a test holds a connection there, as a loaded machine may.</param>
    /// <param name="arrived">Called as each request reaches the server's pipeline, its headers read.</param>
    /// <param name="host">Adjusts the host before it is built.</param>
    /// <param name="listeners">The test program's gate, for a server that listens to the runtime's events: one with
    /// diagnostics (its pause listener), or a node of a cluster (its silo's statistics).</param>
    public TestServer(Action<ServerOptions>? adjust = null, string? data = null, Func<Task>? upgraded = null,
        Action<HttpContext>? arrived = null, Action<WebApplicationBuilder>? host = null, ListenerGate? listeners = null)
    {
        if (data is null) data = ownFolder = Directory.CreateTempSubdirectory("inkmire-server-test-").FullName;
        // The tests' clients mostly leave without answering a goodbye: the server does not wait for them at its end.
        Options = new ServerOptions { Clock = Clock, SweepSeconds = 3600, DataPath = data, ReclaimMemory = false, DepartSeconds = 0 };
        adjust?.Invoke(Options);
        if ((Options.Diagnostics || Options.Clustered) && listeners is null)
            throw new ArgumentException("a server with diagnostics or a silo listens to the runtime's events: give it the test program's gate", nameof(listeners));
        // A server with diagnostics holds the gate through its build and its stop: a silo's statistics, made or
        // disposed inside them, would wait on it for ever.
        if (Options.Diagnostics && Options.Clustered) throw new ArgumentException("a test server has diagnostics or a silo, not both", nameof(adjust));
        if (Options.Clustered)
        {
            var silo = Options.Silo;
            Options.Silo = s =>
            {
                silo?.Invoke(s);
                listeners!.Statistics(s.Services);
            };
        }
        WebApplication Build() => ServerApp.Build([], Options, b =>
        {
            b.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            b.Logging.AddProvider(new Collector(Logged));
            if (upgraded is not null || arrived is not null) b.Services.AddSingleton<IStartupFilter>(new Watched(upgraded, arrived));
            host?.Invoke(b);
        });
        // The diagnostics' pause listener is made with the game server, here rather than at the first request, and
        // disposed as the server stops.
        gate = Options.Diagnostics ? listeners : null;
        app = gate is null ? Build() : gate.Run(() =>
        {
            var built = Build();
            built.Services.GetRequiredService<GameServer>();
            return built;
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = new Uri(app.Urls.First());
        Http = new Uri("http://127.0.0.1:" + address.Port);
        Ws = new Uri("ws://127.0.0.1:" + address.Port + "/ws");
    }

    /// <summary>Every entry the server logged, as "level: message".</summary>
    public readonly ConcurrentQueue<string> Logged = new();

    sealed class Collector(ConcurrentQueue<string> into) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string category) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) =>
            into.Enqueue(level + ": " + format(state, e));
        public void Dispose() { }
    }

    /// <summary>Runs ahead of the server's own pipeline: tells of each request, and holds each upgrade once its answer has gone out.</summary>
    sealed class Watched(Func<Task>? upgraded, Action<HttpContext>? arrived) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use((context, then) =>
            {
                arrived?.Invoke(context);
                if (upgraded is not null && context.Features.Get<IHttpUpgradeFeature>() is { } feature)
                    context.Features.Set<IHttpUpgradeFeature>(new Held(feature, upgraded));
                return then(context);
            });
            next(app);
        };

        sealed class Held(IHttpUpgradeFeature inner, Func<Task> upgraded) : IHttpUpgradeFeature
        {
            public bool IsUpgradableRequest => inner.IsUpgradableRequest;

            public async Task<Stream> UpgradeAsync()
            {
                var stream = await inner.UpgradeAsync();
                await upgraded();
                return stream;
            }
        }
    }

    public Uri Http { get; }
    public Uri Ws { get; }

    public GameServer Game => app.Services.GetRequiredService<GameServer>();
    public Archive Archive => app.Services.GetRequiredService<Archive>();

    public T Service<T>() where T : notnull => app.Services.GetRequiredService<T>();

    /// <summary>Stops the server as a shutdown does, without waiting for it.</summary>
    public Task Stop() => gate is null ? app.StopAsync() : gate.Run(() => app.StopAsync());

    /// <summary>Moves time on and sweeps every room once.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Game.Sweep();
    }

    public async ValueTask DisposeAsync()
    {
        await Stop();
        await app.DisposeAsync();
        if (ownFolder is not null) Directory.Delete(ownFolder, recursive: true);
    }
}
