using Inkmire.Core;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Inkmire.Server.Tests;

/// <summary>A server whose rooms run faster than real time, as the live match scripts run it.</summary>
public sealed class TimeScaleTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_late_drawing_is_taken_for_the_grace_in_real_seconds_whatever_the_rooms_pace(double scale)
    {
        var clock = new FakeTimeProvider();
        using var devices = new MemoryDevices(clock);
        using var server = ServerAtScale(clock, devices, scale);
        var room = RoomOfThree(server);
        var drawing = room.Run("a", r => r.Act("a", "start", null))!;
        Assert.Equal("drawing", drawing.phase);
        var png = new ActionRequest { png = Convert.ToBase64String(PngArtwork.Blank()), colors = 8 };

        // The room's seconds pass `scale` times as fast as the clock's; the grace holds in the clock's.
        clock.Advance(TimeSpan.FromSeconds(drawing.remaining / scale + RoomHost.Grace - 0.5));
        Assert.True(room.Run("a", r => r.Act("a", "draw", png))!.submitted);
        clock.Advance(TimeSpan.FromSeconds(1));
        var late = Assert.Throws<RoomError>(() => room.Run("b", r => r.Act("b", "draw", png)));
        Assert.Equal("提出時間が終了しました。", late.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_lost_connection_is_timed_in_real_seconds_whatever_the_rooms_pace(double scale)
    {
        var clock = new FakeTimeProvider();
        using var devices = new MemoryDevices(clock);
        using var server = ServerAtScale(clock, devices, scale);
        var room = RoomOfThree(server);

        // The host gone from the lobby keeps the seat for 30 real seconds, then it passes on.
        room.Run("a", r => r.Disconnect("a"));
        clock.Advance(TimeSpan.FromSeconds(29.5));
        server.Sweep();
        Assert.True(room.Run("b", r => r.View("a")).isHost);
        clock.Advance(TimeSpan.FromSeconds(0.5));
        server.Sweep();
        Assert.True(room.Run("b", r => r.View("b")).isHost);

        // In a match, a lone player's match is abandoned once the others have been gone 15 real seconds.
        Assert.Equal("drawing", room.Run("b", r => r.Act("b", "start", null))!.phase);
        room.Run("c", r => r.Disconnect("c"));
        clock.Advance(TimeSpan.FromSeconds(14.5));
        server.Sweep();
        Assert.Equal("drawing", room.Run("b", r => r.View("b")).phase);
        clock.Advance(TimeSpan.FromSeconds(0.5));
        server.Sweep();
        Assert.Equal(RoomHost.AbandonedMessage, room.Run("b", r => r.View("b")).reason);
    }

    static GameServer ServerAtScale(FakeTimeProvider clock, MemoryDevices devices, double scale)
    {
        var options = new ServerOptions { Clock = clock, SweepSeconds = 3600, TimeScale = scale };
        return new GameServer(options, new PromptCatalogue(options.Resources), devices, NullLogger<GameServer>.Instance);
    }

    // Players a (the host), b and c in one lobby.
    static RoomActor RoomOfThree(GameServer server)
    {
        var code = server.Enter("a", "create", new ActionRequest { name = "A", lang = "en" }).code;
        server.Enter("b", "join", new ActionRequest { name = "B", lang = "en", code = code });
        server.Enter("c", "join", new ActionRequest { name = "C", lang = "en", code = code });
        return server.Room(code)!;
    }
}
