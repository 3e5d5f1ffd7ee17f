namespace Inkmire.Server;

/// <summary>The seat of one device on the cluster, written at every change; it opens on the node the device's
/// connection is on, which asks it most.</summary>
[Orleans.Placement.PreferLocalPlacement]
public sealed class MemberGrain([PersistentState("seat", ClusterSetup.Storage)] IPersistentState<SeatRecord> seat, ServerOptions options)
    : Grain, IMemberGrain
{
    /// <summary>How long the cluster remembers that a device's match ended while it was away, in real seconds.</summary>
    const double ReturnedSeconds = 3600;

    long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<string?> Seat() => Task.FromResult(seat.State.Code);

    public Task<bool> Returned() =>
        Task.FromResult(seat.State.ReturnedAt != 0 && Now - seat.State.ReturnedAt < ReturnedSeconds * 1000);

    public async Task<string?> Take(string code)
    {
        var was = seat.State.Code;
        if (was == code && seat.State.ReturnedAt == 0) return null;
        seat.State.Code = code;
        seat.State.ReturnedAt = 0;
        await seat.WriteStateAsync();
        return was == code ? null : was;
    }

    public async Task Left(string code, bool away)
    {
        if (seat.State.Code != code) return;
        seat.State.Code = null;
        if (away) seat.State.ReturnedAt = Now;
        await seat.WriteStateAsync();
    }

    public async Task Abandoned()
    {
        seat.State.ReturnedAt = Now;
        await seat.WriteStateAsync();
    }
}
