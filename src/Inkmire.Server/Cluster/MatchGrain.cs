using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// Random matching for the cluster, one call at a time: a member joins the oldest random room still
/// gathering, or opens a new one. The queue is written at every change, so it outlives the node that held it.
/// </summary>
public sealed class MatchGrain([PersistentState("match", ClusterSetup.Storage)] IPersistentState<MatchRecord> queue) : Grain, IMatchGrain
{
    public async Task<Answer<RoomState>> Match(string key, ActionRequest request, string lang, MemberLink link)
    {
        var open = queue.State.Open;
        bool dirty = false;
        try
        {
            for (int i = 0; i < open.Count;)
            {
                var joined = await GrainFactory.GetGrain<IRoomGrain>(open[i]).Join(key, request, lang, random: true, link);
                if (joined.Refused is null)
                {
                    // A room that filled up starts its match: it gathers no more.
                    if (joined.Value!.players.Length >= RoomHost.MaxPlayers) dirty = Drop(open, i);
                    return joined;
                }
                // A room no longer gathering leaves the queue; any other refusal (a name, a deal) tries the next one.
                if (joined.Refused == ServerText.RoomNotFound) dirty = Drop(open, i);
                else i++;
            }
            while (true)
            {
                var code = RoomHost.MakeCode();
                var made = await GrainFactory.GetGrain<IRoomGrain>(code).Create(key, request, lang, random: true, link);
                if (made.Refused is not null) return new(null, made.Refused);
                if (made.Value is null) continue;
                open.Add(code);
                dirty = true;
                return new(made.Value, null);
            }
        }
        finally
        {
            if (dirty) await queue.WriteStateAsync();
        }
    }

    static bool Drop(List<string> open, int at)
    {
        open.RemoveAt(at);
        return true;
    }
}
