/*
 * Holds the cluster's rows in a dictionary behind one lock, with a table version that goes up by
 * one on each accepted insert or update. A node reads a snapshot, then offers its row with the
 * next version; if another write came first it gets false and nothing changes. Entries are copied
 * on the way in and out, so nodes never share a live object.
 */
using Orleans;
using Orleans.Runtime;

namespace Inkmire.Server.Tests;

/// <summary>
/// One membership table that a test hands to every node it starts, so that nodes in one process form one
/// cluster without a database. It keeps the version and etag checks the runtime counts on.
/// </summary>
sealed class SharedMembershipTable : IMembershipTable
{
    readonly Lock gate = new();
    readonly Dictionary<SiloAddress, (MembershipEntry entry, string etag)> rows = [];
    TableVersion version = new(0, "0");
    int etags;

    /// <summary>
    /// The suspect list is cloned too, since sharing it would let one node's additions show in the
    /// stored row.
    /// </summary>
    static MembershipEntry Copy(MembershipEntry e) => new()
    {
        SiloAddress = e.SiloAddress,
        Status = e.Status,
        ProxyPort = e.ProxyPort,
        HostName = e.HostName,
        SiloName = e.SiloName,
        RoleName = e.RoleName,
        UpdateZone = e.UpdateZone,
        FaultZone = e.FaultZone,
        StartTime = e.StartTime,
        IAmAliveTime = e.IAmAliveTime,
        SuspectTimes = e.SuspectTimes is null ? null : [.. e.SuspectTimes],
    };

    /// <summary>
    /// Call with the gate held: ToList copies the rows at once, so they match the version beside
    /// them.
    /// </summary>
    MembershipTableData Snapshot(IEnumerable<(MembershipEntry entry, string etag)> of) =>
        new(of.Select(r => Tuple.Create(Copy(r.entry), r.etag)).ToList(), version);

    public Task InitializeMembershipTable(bool tryInitTableVersion) => Task.CompletedTask;

    public Task DeleteMembershipTableEntries(string clusterId)
    {
        lock (gate) rows.Clear();
        return Task.CompletedTask;
    }

    public Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        lock (gate)
        {
            foreach (var (silo, row) in rows.ToArray())
                if (row.entry.Status == SiloStatus.Dead && row.entry.IAmAliveTime < beforeDate.UtcDateTime) rows.Remove(silo);
        }
        return Task.CompletedTask;
    }

    public Task<MembershipTableData> ReadRow(SiloAddress key)
    {
        lock (gate) return Task.FromResult(Snapshot(rows.TryGetValue(key, out var r) ? [r] : []));
    }

    public Task<MembershipTableData> ReadAll()
    {
        lock (gate) return Task.FromResult(Snapshot(rows.Values));
    }

    public Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion)
    {
        lock (gate)
        {
            // At version 0, two nodes may both offer version 1: the first is taken, the second now
            // needs 2 and gets false.
            if (rows.ContainsKey(entry.SiloAddress) || tableVersion.Version != version.Version + 1) return Task.FromResult(false);
            rows[entry.SiloAddress] = (Copy(entry), (++etags).ToString());
            version = tableVersion;
            return Task.FromResult(true);
        }
    }

    public Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion)
    {
        lock (gate)
        {
            if (!rows.TryGetValue(entry.SiloAddress, out var r) || r.etag != etag || tableVersion.Version != version.Version + 1)
                return Task.FromResult(false);
            rows[entry.SiloAddress] = (Copy(entry), (++etags).ToString());
            version = tableVersion;
            return Task.FromResult(true);
        }
    }

    public Task UpdateIAmAlive(MembershipEntry entry)
    {
        lock (gate)
        {
            // Changes the stored entry in place and leaves etag and version alone, so a heartbeat
            // does not make another node's pending UpdateRow fail.
            if (rows.TryGetValue(entry.SiloAddress, out var r)) r.entry.IAmAliveTime = entry.IAmAliveTime;
        }
        return Task.CompletedTask;
    }
}
