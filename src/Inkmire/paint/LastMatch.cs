using System.Globalization;
using System.Text.Json;
using Inkmire.Core;

namespace Inkmire;

/// <summary>
/// The drawings of the player's most recent online match with their authors, kept so that they can
/// be looked at again and reported within a day. Storage failures never reach the caller: a write
/// that fails is dropped (the record stays in memory) and a damaged file means no last match.
/// </summary>
public sealed class LastMatch
{
    public const int ReportHours = 24;
    const string RecordFile = "match.json";

    readonly string root;
    readonly TimeProvider clock;

    /// <summary>
    /// Opens the folder "LastMatch" beside <paramref name="artworkRoot"/> (so, for the default store,
    /// in the persistent data folder) and reads its record when there is one.
    /// </summary>
    public LastMatch(string artworkRoot, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(artworkRoot);
        this.clock = clock ?? TimeProvider.System;
        var parent = Path.GetDirectoryName(artworkRoot.TrimEnd('/', '\\')) ?? "";
        root = Path.Combine(parent, "LastMatch");
        Record = Read(Path.Combine(root, RecordFile));
    }

    /// <summary>The folder of the record and its images.</summary>
    public string Folder => root;

    /// <summary>The record in memory, or null.</summary>
    public LastMatchRecord? Record { get; private set; }

    /// <summary>Whether there is a record with at least one drawing.</summary>
    public bool Exists => Record is { arts.Count: > 0 };

    /// <summary>Starts a new record for room <paramref name="code"/> and deletes the previous match's folder; nothing is written until the first drawing.</summary>
    public void Begin(string code)
    {
        Record = new LastMatchRecord { code = code ?? "", startedAt = ArtworkId.Stamp(clock) };
        Ignoring(() =>
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        });
    }

    public bool Has(string? artId) => Record != null && Record.arts.Exists(a => a.id == artId);

    /// <summary>Records a revealed drawing once, stamped now, and writes the record.</summary>
    public void Add(ArtView a, int round)
    {
        if (Record == null || a == null || Has(a.id)) return;
        Record.arts.Add(new LastMatchArt
        {
            id = a.id ?? "",
            creatureId = a.creatureId ?? "",
            creatureName = a.creatureName ?? "",
            description = a.description ?? "",
            authorName = a.authorName ?? "",
            authorDeviceId = a.authorDeviceId ?? "",
            authorSteamId = a.authorSteamId ?? "",
            at = ArtworkId.Stamp(clock),
            round = round,
            mine = a.mine,
        });
        var json = RecordJson.Write(Record);
        Ignoring(() =>
        {
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, RecordFile), json);
        });
    }

    /// <summary>Keeps the picture of a recorded drawing; ids the record does not know, or that are no artwork ids, write nothing.</summary>
    public void SaveImage(string? artId, byte[]? png)
    {
        if (png == null || !Has(artId) || !ArtworkId.Valid(artId)) return;
        Ignoring(() =>
        {
            Directory.CreateDirectory(root);
            File.WriteAllBytes(Path.Combine(root, artId + ".png"), png);
        });
    }

    /// <summary>The kept picture of <paramref name="artId"/>, or null when there is none or it cannot be read.</summary>
    public byte[]? Image(string? artId)
    {
        if (!ArtworkId.Valid(artId)) return null;
        try
        {
            return File.ReadAllBytes(Path.Combine(root, artId + ".png"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether less than <see cref="ReportHours"/> hours have passed since the drawing was recorded, on the store's clock.</summary>
    public bool Reportable(LastMatchArt art) => Reportable(art, clock.GetUtcNow());

    internal static bool Reportable(LastMatchArt? art, DateTimeOffset now)
    {
        if (art == null || !DateTime.TryParseExact(art.at, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
            return false;
        return now.UtcDateTime - at.ToUniversalTime() < TimeSpan.FromHours(ReportHours);
    }

    static LastMatchRecord? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var record = RecordJson.Read<LastMatchRecord>(File.ReadAllText(path));
            if (record == null) return null;
            record.code ??= "";
            record.startedAt ??= "";
            record.arts = record.arts?.Where(a => a != null).ToList() ?? [];
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    static void Ignoring(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
