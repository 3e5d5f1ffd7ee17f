using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using Inkmire.Core;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http.Features;

namespace Inkmire.Server;

/// <summary>Builds the game server's web application: the WebSocket "/ws" and the POST routes beside it.</summary>
public static class ServerApp
{
    const int RouteBody = 8_192;
    internal const int ReportBody = 2_400_000;

    /// <summary>Seconds a report's body may take to arrive: as long as the game waits for its answer.</summary>
    const double ReportSeconds = 30;

    /// <summary>Bytes at the head of a report's body where its device id and secret are looked for: they come first in the form.</summary>
    const int ReportHead = 4096;
    const int InquiryBody = 64_000;
    const int MaxInquiry = 2000;
    const int MaxReply = 254;

    /// <summary>The application with its routes; <paramref name="configure"/> may adjust the host before it is built.</summary>
    public static WebApplication Build(string[] args, ServerOptions? options = null, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        options ??= Read(builder.Configuration);
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = ReportBody;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
        });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // One line an entry, so a log is read, searched and counted by line.
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // Its request scope and activity would be kept for the whole life of every WebSocket, and it logs nothing at this level.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        configure?.Invoke(builder);
        var catalogue = new PromptCatalogue(options.Resources);
        // Opened and checked now: a database that cannot be used stops the start, before any device is admitted.
        var cluster = options.Cluster is { Length: > 0 } url ? ClusterStore.Open(url, options.Clock) : null;
        DeviceRegistry devices = cluster is not null ? cluster.Devices : options.MemoryDevices ? new MemoryDevices(options.Clock) : new DeviceDatabase(options.DeviceFile, options.Clock);
        devices.Registrations = new Registrations(options);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(catalogue);
        builder.Services.AddSingleton(devices);
        builder.Services.AddSingleton<Readiness>();
        builder.Services.AddSingleton<GameServer>();
        if (cluster is not null)
        {
            builder.Services.AddSingleton(cluster);
            builder.Services.AddSingleton<IFormArchive>(s => new PostgresForms(cluster.Source, options.ArchiveBytes, s.GetRequiredService<ILogger<PostgresForms>>()));
            builder.Services.AddSingleton<IFormLimits>(s => new PostgresFormLimits(cluster.Source, options, s.GetRequiredService<ILogger<PostgresFormLimits>>()));
        }
        else
        {
            builder.Services.AddSingleton(s => new Archive(options.DataPath, options.ArchiveBytes, s.GetRequiredService<ILogger<Archive>>()));
            builder.Services.AddSingleton<IFormArchive>(s => s.GetRequiredService<Archive>());
        }
        if (options.Clustered) ClusterSetup.Join(builder, options);

        var app = builder.Build();
        if (options.Clustered)
        {
            try { ClusterSetup.RefuseTakenPorts(app.Services); }
            catch (SiloPortException)
            {
                ((IDisposable)app).Dispose();
                devices.Dispose();
                cluster?.Dispose();
                throw;
            }
            ClusterSetup.Serve(app);
        }
        var readiness = app.Services.GetRequiredService<Readiness>();
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            RefusePlainOutsideLoopback(app);
            readiness.Serving();
        });
        // A node shutting down takes no new connection, says goodbye on the open ones so their links reconnect
        // (to another node of a cluster), and closes what is left: open connections would hold the shutdown
        // until its time-out.
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            long began = TimeProvider.System.GetTimestamp();
            readiness.Leave();
            var server = app.Services.GetRequiredService<GameServer>();
            server.Depart();
            server.Dispose();
            // A request still under way (a body or its headers trickling in, an answer read slowly) gets what is
            // left of the departure time, as the connections did, and is closed then: it would otherwise hold the
            // shutdown for the host's whole time-out. The host's own stop of the web server waits for this one;
            // the rest of the host keeps its time-out.
            var left = TimeSpan.FromSeconds(options.DepartSeconds) - TimeProvider.System.GetElapsedTime(began);
            _ = app.Services.GetRequiredService<IServer>().StopAsync(new CancellationTokenSource(left > TimeSpan.Zero ? left : TimeSpan.Zero).Token);
        });
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            devices.Dispose();
            cluster?.Dispose();
        });
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Map("/ws", Connect);
        app.MapPost("/image", Image);
        app.MapPost("/report", Report);
        app.MapPost("/inquiry", Inquiry);
        app.MapGet("/healthz", () => Results.Text("alive"));
        app.MapGet("/readyz", (Readiness r) => r.Ready ? Results.Text("ready") : Results.Text(r.Leaving ? "leaving" : "not ready", statusCode: StatusCodes.Status503ServiceUnavailable));
        if (options.Diagnostics) app.MapGet("/diagnostics", (HttpContext c, GameServer s) => s.Diagnostics!.Answer(c));
        return app;
    }

    /// <summary>The "Server" section of the configuration over the defaults.</summary>
    public static ServerOptions Read(IConfiguration configuration)
    {
        var o = new ServerOptions();
        var s = configuration.GetSection("Server");
        o.Resources = s["Resources"] ?? o.Resources;
        o.DataPath = s["DataPath"] ?? o.DataPath;
        o.DevicePath = s["DevicePath"] ?? o.DevicePath;
        o.Cluster = s["Cluster"] ?? o.Cluster;
        o.DepartSeconds = s.GetValue("DepartSeconds", o.DepartSeconds);
        o.MemoryDevices = s.GetValue("MemoryDevices", o.MemoryDevices);
        o.Diagnostics = s.GetValue("Diagnostics", o.Diagnostics);
        o.HttpImages = s.GetValue("HttpImages", o.HttpImages);
        o.PeerImages = s.GetValue("PeerImages", o.PeerImages);
        o.RateBurst = s.GetValue("RateBurst", o.RateBurst);
        o.RatePerSecond = s.GetValue("RatePerSecond", o.RatePerSecond);
        o.TimeScale = s.GetValue("TimeScale", o.TimeScale);
        o.SilentSeconds = s.GetValue("SilentSeconds", o.SilentSeconds);
        o.SendQueueBytes = s.GetValue("SendQueueBytes", o.SendQueueBytes);
        o.TotalSendQueueBytes = s.GetValue("TotalSendQueueBytes", o.TotalSendQueueBytes);
        o.TotalReceiveBytes = s.GetValue("TotalReceiveBytes", o.TotalReceiveBytes);
        o.ReceiveReserveBytes = s.GetValue("ReceiveReserveBytes", o.ReceiveReserveBytes);
        o.MaxConnections = s.GetValue("MaxConnections", o.MaxConnections);
        o.MaxConnectionsPerSource = s.GetValue("MaxConnectionsPerSource", o.MaxConnectionsPerSource);
        o.ReportBodies = s.GetValue("ReportBodies", o.ReportBodies);
        o.RegistrationsPerSourcePerHour = s.GetValue("RegistrationsPerSourcePerHour", o.RegistrationsPerSourcePerHour);
        o.ReportBodiesPerSource = s.GetValue("ReportBodiesPerSource", o.ReportBodiesPerSource);
        o.MemberTickets = s.GetValue("MemberTickets", o.MemberTickets);
        o.SourceTickets = s.GetValue("SourceTickets", o.SourceTickets);
        o.MaxTickets = s.GetValue("MaxTickets", o.MaxTickets);
        o.FormsPerHour = s.GetValue("FormsPerHour", o.FormsPerHour);
        o.FormsPerSourcePerHour = s.GetValue("FormsPerSourcePerHour", o.FormsPerSourcePerHour);
        o.FormsTotalPerHour = s.GetValue("FormsTotalPerHour", o.FormsTotalPerHour);
        o.ArchiveBytes = s.GetValue("ArchiveBytes", o.ArchiveBytes);
        o.ClusterId = s["ClusterId"] ?? o.ClusterId;
        o.SiloAddress = s["SiloAddress"] ?? o.SiloAddress;
        o.SiloPort = s.GetValue("SiloPort", o.SiloPort);
        o.FailoverSeconds = s.GetValue("FailoverSeconds", o.FailoverSeconds);
        return o;
    }

    // Plain HTTP and WebSocket would carry device secrets in the clear; they are for this machine only.
    static void RefusePlainOutsideLoopback(WebApplication app)
    {
        foreach (var address in app.Urls)
        {
            Console.WriteLine("Listening on " + address);
            var uri = new Uri(address.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0"));
            bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
            if (uri.Scheme == "http" && !loopback)
            {
                Console.Error.WriteLine("Plain HTTP is served on loopback only; use https for " + address);
                Environment.ExitCode = 2;
                app.Lifetime.StopApplication();
            }
        }
    }

    static async Task Connect(HttpContext context, GameServer server, Readiness readiness)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (readiness.Leaving)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        // Refused before the upgrade: a connection over the caps costs no more than its request.
        var source = FormLimits.Source(context.Connection.RemoteIpAddress);
        if (!server.Connections.TryOpen(source))
        {
            server.Flooded();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        WebSocket socket;
        try { socket = await context.WebSockets.AcceptWebSocketAsync(); }
        catch
        {
            server.Connections.Closed(source);
            throw;
        }
        using (socket) await new Session(socket, server, source, counted: true).RunAsync(context.RequestAborted);
    }

    static async Task<IResult> Image(HttpContext context, GameServer server)
    {
        var route = await ReadBody<ImageRoute>(context, RouteBody);
        return await server.Rooms.Redeem(route) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound();
    }

    static IResult Refused(string text, int status = StatusCodes.Status400BadRequest) =>
        Results.Json(new InquiryReply { error = text }, RecordJson.Options, statusCode: status);

    static async Task<IResult> Report(HttpContext context, GameServer server, IFormArchive archive)
    {
        if (context.Request.ContentLength > ReportBody) return Refused(ServerText.BadForm);
        var source = FormLimits.Source(context.Connection.RemoteIpAddress);
        // Reports are rare: every body read counts as a flood, whose memory goes back once it is quiet again.
        server.Flooded();
        if (!server.ReportBodies.TryOpen(source))
            return server.ReportBodies.Full ? Refused(ServerText.Busy, StatusCodes.Status503ServiceUnavailable)
                : Refused(ServerText.TooMany, StatusCodes.Status429TooManyRequests);
        var body = new Arriving(server.Frames, server.ReportBytes);
        try { return await ReadReport(context, server, archive, body); }
        // A device store that cannot be read now, as a cluster's database may be for a while: the game tries later.
        catch (DeviceDatabaseException) { return Refused(ServerText.Unavailable, StatusCodes.Status503ServiceUnavailable); }
        finally
        {
            body.Release();
            server.ReportBodies.Closed(source);
        }
    }

    // The device is checked from the head of the body, before the picture is read, whenever the identity comes
    // first (as the game sends it); the rest is read into the bounded pool, within the time the game waits.
    static async Task<IResult> ReadReport(HttpContext context, GameServer server, IFormArchive archive, Arriving body)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(ReportSeconds), server.Options.Clock);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token, context.RequestAborted);
        bool verified = false;
        try
        {
            while (true)
            {
                if (!body.Space(ReportBody + 1 - body.Length, out var space)) return Refused(ServerText.Busy, StatusCodes.Status503ServiceUnavailable);
                int n = await context.Request.Body.ReadAsync(space, cancel.Token);
                if (n == 0) break;
                body.Advance(n);
                if (body.Length > ReportBody) return Refused(ServerText.BadForm);
                // Looked for in the head only: past it, the picture came first and the whole body is read before the check.
                if (!verified && body.Length - n < ReportHead && ReportReader.Identity(body.Sequence(), final: false) is { } early)
                {
                    if (!await server.Devices.Verify(early.deviceId, early.deviceSecret, register: false))
                        return Refused(ServerText.Identity, StatusCodes.Status403Forbidden);
                    verified = true;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or BadHttpRequestException or IOException)
        {
            return Refused(ServerText.BadForm);
        }
        var form = ReportReader.Form(body.Sequence(), out var png);
        body.Release();
        if (form is null) return Refused(ServerText.BadForm);
        if (!verified && !await server.Devices.Verify(form.deviceId, form.deviceSecret, register: false))
            return Refused(ServerText.Identity, StatusCodes.Status403Forbidden);
        if (!PeerImageWire.Hex(form.artId, 32) || !string.IsNullOrEmpty(form.playerId)) return Refused(ServerText.BadForm);
        // Counted before the drawing is checked, so a flood costs the server no more than its limits.
        if (await Limited(server, form.deviceId, context) is { } limited) return limited;
        if (png is null || !PngArtwork.Valid(png)) return Refused(ServerText.BadForm);

        // The posted picture is only the reporter's word: the report stands on what the server itself showed them.
        var exhibit = server.Exhibits.For(form.artId, form.deviceId);
        if (exhibit?.png is null) return Refused(ServerText.NoArt, StatusCodes.Status404NotFound);
        var evidence = new ReportEvidence
        {
            reportedDeviceId = exhibit.reportedDeviceId,
            reportedName = exhibit.reportedName,
            roomCode = exhibit.roomCode,
            creatureId = exhibit.creatureId,
            artId = form.artId,
            round = exhibit.round,
        };
        var shown = server.Digest(exhibit.png);
        var posted = PeerImageWire.Hash(png);
        var kept = await archive.Keep(new Archive.ReportEntry
        {
            reporterDeviceId = form.deviceId,
            artId = form.artId,
            sha256 = shown,
            postedSha256 = posted,
            postedMatches = posted == shown,
            received = server.Options.Clock.GetUtcNow().ToUnixTimeSeconds(),
            evidence = evidence,
        }, exhibit.png);
        return Answer(kept);
    }

    /// <summary>Counts the form against its limits: the refusal when one is reached or cannot be counted, else none.</summary>
    static async ValueTask<IResult?> Limited(GameServer server, string deviceId, HttpContext context)
    {
        try
        {
            return await server.Forms.Take(deviceId, context.Connection.RemoteIpAddress)
                ? null : Refused(ServerText.TooMany, StatusCodes.Status429TooManyRequests);
        }
        catch (FormStoreException) { return Refused(ServerText.Unavailable, StatusCodes.Status503ServiceUnavailable); }
    }

    static IResult Answer(Archive.Outcome kept) => kept switch
    {
        Archive.Outcome.Kept => Results.Ok(),
        Archive.Outcome.Full => Refused(ServerText.TooMany, StatusCodes.Status503ServiceUnavailable),
        _ => Refused(ServerText.Unavailable, StatusCodes.Status503ServiceUnavailable),
    };

    static async Task<IResult> Inquiry(HttpContext context, GameServer server, IFormArchive archive)
    {
        var form = await ReadBody<InquiryForm>(context, InquiryBody);
        if (form is null || !PeerImageWire.Hex(form.deviceId, 32)) return Refused(ServerText.BadForm);
        form.body ??= "";
        form.reply = (form.reply ?? "").Trim();
        if (string.IsNullOrWhiteSpace(form.body) || form.body.Length > MaxInquiry || form.reply.Length > MaxReply
            || (form.platform ?? "").Length > 64 || (form.appVersion ?? "").Length > 64 || (form.lang ?? "").Length > 8)
            return Refused(ServerText.BadForm);
        if (await Limited(server, form.deviceId, context) is { } limited) return limited;
        return Answer(await archive.Keep(new Archive.InquiryEntry { received = server.Options.Clock.GetUtcNow().ToUnixTimeSeconds(), form = form }));
    }

    /// <summary>A JSON body of at most <paramref name="limit"/> bytes, or none when it is missing, too long or malformed.</summary>
    static async Task<T?> ReadBody<T>(HttpContext context, int limit) where T : class
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        if (context.Request.ContentLength > limit) return null;
        try { return await JsonSerializer.DeserializeAsync<T>(context.Request.Body, RecordJson.Options, context.RequestAborted); }
        // A cancelled read is a request closed under it, as the server's stop closes one still under way.
        catch (Exception e) when (e is JsonException or BadHttpRequestException or IOException or OperationCanceledException) { return null; }
    }
}
