using System.Collections.Concurrent;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization;
using Orleans.Storage;

namespace Inkmire.Server.Tests;

/// <summary>
/// Grain state in memory, shared by every node of a test cluster as the database is shared by real ones:
/// each write is kept as the bytes its node's serializer made, so a room brought back elsewhere reads what
/// was written, not the live objects of the node that wrote it. Etags are checked as a database checks them.
/// A test may have the writes (by the state's name) or the reads ("read " and the name) of one state fail, as a
/// database that went away fails them.
/// </summary>
sealed class SharedGrainStorage(ConcurrentDictionary<string, (byte[] data, string etag)> rows, Serializer serializer, Func<string, Exception?>? failing = null) : IGrainStorage
{
    static string Key(string name, GrainId id) => name + "/" + id;

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (failing?.Invoke("read " + stateName) is { } failure) throw failure;
        if (rows.TryGetValue(Key(stateName, grainId), out var row))
        {
            grainState.State = serializer.Deserialize<T>(row.data);
            grainState.ETag = row.etag;
            grainState.RecordExists = true;
        }
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (failing?.Invoke(stateName) is { } failure) throw failure;
        var key = Key(stateName, grainId);
        lock (rows)
        {
            var held = rows.TryGetValue(key, out var row) ? row.etag : null;
            if (held != grainState.ETag) throw new InconsistentStateException("stale write", held, grainState.ETag);
            var etag = Guid.NewGuid().ToString("N");
            rows[key] = (serializer.SerializeToArray(grainState.State), etag);
            grainState.ETag = etag;
            grainState.RecordExists = true;
        }
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        lock (rows) rows.TryRemove(Key(stateName, grainId), out _);
        grainState.ETag = null;
        grainState.RecordExists = false;
        return Task.CompletedTask;
    }
}
