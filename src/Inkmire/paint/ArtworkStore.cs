using System.Globalization;
using System.IO.Enumeration;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The player's saved drawings on this device: one PNG and one JSON record per artwork, the one
/// submitted drawing of the current match held in "Pending" until the match keeps or drops it, and
/// the ordered favourites. Every file is written under its name plus ".tmp" and moved into place,
/// so an interrupted write never leaves a half-written file under a final name.
/// </summary>
public sealed class ArtworkStore
{
    const string PendingFolder = "Pending";
    const string FavoritesFile = "Favorites.txt";
    const string Unopenable = "作品を開けませんでした。";

    static readonly JsonSerializerOptions Indented = new(RecordJson.Options) { WriteIndented = true };

    readonly TimeProvider clock;
    readonly Dictionary<string, Cached> records = new(StringComparer.Ordinal);

    readonly record struct Cached(long Ticks, long Length, ArtworkRecord? Record);

    /// <summary>The store's default folder: "Artworks" of the persistent data folder.</summary>
    public static string DefaultRoot(AppFolders folders) => Path.Combine(folders.Data, "Artworks");

    /// <summary>Opens the store in <paramref name="root"/> (<see cref="DefaultRoot"/> at start-up); creates the folder.</summary>
    public ArtworkStore(string root, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = root;
        this.clock = clock ?? TimeProvider.System;
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    string Pending => Path.Combine(Root, PendingFolder);

    /// <summary>
    /// Stores a drawing under <paramref name="uniqueId"/> (a new id when none). An id saved before
    /// returns its stored record and writes nothing; an existing PNG is never rewritten.
    /// </summary>
    public ArtworkRecord Save(string creatureId, string name, byte[] png, string? uniqueId, string mode, string promptText, int variant, string order)
    {
        var id = uniqueId ?? ArtworkId.New();
        if (!ArtworkId.Valid(id)) throw new ArgumentException(ArtworkId.Invalid);
        ArgumentNullException.ThrowIfNull(png);
        var json = Path.Combine(Root, id + ".json");
        // A record that no longer parses is as good as absent: saving again repairs it.
        if (File.Exists(json) && Parse(File.ReadAllText(json)) is { } stored) return stored;

        var record = Make(id, creatureId, name, mode, promptText, variant, order);
        record.createdAt = ArtworkId.Stamp(clock);
        var image = Path.Combine(Root, id + ".png");
        if (!File.Exists(image)) WriteThroughTemp(image, png);
        WriteThroughTemp(json, Encode(record));
        return record;
    }

    /// <summary>Keeps a submitted drawing in "Pending", replacing whatever was held.</summary>
    public void Hold(string id, string creatureId, string name, byte[] png, string mode, string promptText, int variant, string order)
    {
        if (!ArtworkId.Valid(id)) throw new ArgumentException(ArtworkId.Invalid);
        ArgumentNullException.ThrowIfNull(png);
        Directory.CreateDirectory(Pending);
        foreach (var file in Directory.EnumerateFiles(Pending))
            if (!Path.GetFileName(file).StartsWith(id, StringComparison.Ordinal)) File.Delete(file);
        var record = Make(id, creatureId, name, mode, promptText, variant, order);
        WriteThroughTemp(Path.Combine(Pending, id + ".png"), png);
        WriteThroughTemp(Path.Combine(Pending, id + ".json"), Encode(record));
    }

    /// <summary>The held PNG of <paramref name="id"/>, or null when the id is invalid or nothing is held under it.</summary>
    public byte[]? Held(string? id)
    {
        if (!ArtworkId.Valid(id)) return null;
        var path = Path.Combine(Pending, id + ".png");
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>Moves the held drawing of <paramref name="id"/> into the store, stamped now; nothing when it is not held whole.</summary>
    public void Keep(string? id)
    {
        var png = Held(id);
        var json = Path.Combine(Pending, id + ".json");
        if (png == null || !File.Exists(json)) return;
        // The held picture stays where it is: the caller reports the failure as a storage notice.
        var held = Parse(File.ReadAllText(json)) ?? throw new IOException("The held artwork record cannot be read.");
        int variant = int.TryParse(held.promptVariant, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
        Save(held.creatureId, held.creatureName, png, id, held.mode, held.promptText, variant, held.order);
        Drop(id);
    }

    /// <summary>Deletes the held files of <paramref name="id"/>; an invalid id is ignored.</summary>
    public void Drop(string? id)
    {
        // Nothing was ever held in a store without the folder; that is no storage failure.
        if (!ArtworkId.Valid(id) || !Directory.Exists(Pending)) return;
        File.Delete(Path.Combine(Pending, id + ".png"));
        File.Delete(Path.Combine(Pending, id + ".json"));
    }

    /// <summary>
    /// The most artworks the store in <paramref name="root"/> can list: its record files, counted
    /// without reading them (a record without its picture, or unreadable, is not listed). None when
    /// the folder is missing or cannot be read.
    /// </summary>
    public static int MostListed(string root)
    {
        try
        {
            return Directory.Exists(root) ? Directory.EnumerateFiles(root, "*.json").Count() : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The saved artworks, newest first, as copies. Only records whose file time or length changed
    /// since the last listing are read again; an unreadable or unparsable record is left out. Listings
    /// may be asked for on any thread (a scene's readying lists on a task): one runs at a time.
    /// </summary>
    public List<ArtworkRecord> List()
    {
        lock (records) return ListOnce();
    }

    List<ArtworkRecord> ListOnce()
    {
        // One pass over the folder: the records with their time and length, and the names of the
        // pictures, so a listing costs one status query per record and none per picture.
        var entries = new FileSystemEnumerable<Entry>(Root, static (ref FileSystemEntry e) =>
            e.FileName.EndsWith(".json", StringComparison.Ordinal)
                ? new Entry(e.ToFullPath(), e.FileName[..^5].ToString(), e.LastWriteTimeUtc.UtcTicks, e.Length)
                : new Entry(null, e.FileName[..^4].ToString(), 0, 0),
            new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = 0, IgnoreInaccessible = true })
        {
            ShouldIncludePredicate = static (ref FileSystemEntry e) => !e.IsDirectory &&
                (e.FileName.EndsWith(".json", StringComparison.Ordinal) || e.FileName.EndsWith(".png", StringComparison.Ordinal)),
        };
        var jsons = new List<Entry>();
        var pictures = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
            if (entry.Path == null) pictures.Add(entry.Name);
            else jsons.Add(entry);

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var listed = new List<ArtworkRecord>();
        foreach (var (path, name, ticks, length) in jsons)
        {
            ArtworkRecord? record;
            if (records.TryGetValue(path!, out var cached) && cached.Ticks == ticks && cached.Length == length)
                record = cached.Record;
            else
            {
                try
                {
                    record = Parse(File.ReadAllText(path!));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    continue;
                }
                records[path!] = new Cached(ticks, length, record);
            }
            seen.Add(path!);
            if (record == null || record.tone == "cute") continue;
            if (record.id != name || !ArtworkId.Valid(record.id) || !pictures.Contains(record.id)) continue;
            listed.Add(record.Copy());
        }
        if (seen.Count != records.Count)
            foreach (var path in records.Keys.Where(p => !seen.Contains(p)).ToList()) records.Remove(path);
        // Round-trip stamps sort as text; the sort is stable, so equal stamps keep the folder's order.
        return [.. listed.OrderByDescending(r => r.createdAt, StringComparer.Ordinal)];
    }

    readonly record struct Entry(string? Path, string Name, long Ticks, long Length);

    /// <summary>The record's drawing mode, "oil" when it has none.</summary>
    public static string ModeOf(ArtworkRecord? record) => string.IsNullOrEmpty(record?.mode) ? "oil" : record.mode;

    /// <summary>
    /// The index of the description the drawing answered: the stored variant, else the position of
    /// its text among its creature's texts in the first language's catalogue that holds it, else −1.
    /// </summary>
    public static int VariantOf(ArtworkRecord? record)
    {
        if (record == null) return -1;
        if (int.TryParse(record.promptVariant, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0) return v;
        if (string.IsNullOrEmpty(record.promptText)) return -1;
        foreach (var language in Loc.Languages)
        {
            var prompt = Array.Find(RoomDirectory.In(language), p => p.id == record.creatureId);
            if (prompt?.texts is not { Length: > 0 } texts) continue;
            int index = Array.IndexOf(texts, record.promptText);
            if (index >= 0) return index;
        }
        return -1;
    }

    /// <summary>The favourite ids in the order they were marked; empty when the file is missing or unreadable.</summary>
    public List<string> Favorites()
    {
        var path = Path.Combine(Root, FavoritesFile);
        var ids = new List<string>();
        try
        {
            if (!File.Exists(path)) return ids;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var line in File.ReadAllLines(path))
                if (ArtworkId.Valid(line) && seen.Add(line)) ids.Add(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ids.Clear();
        }
        return ids;
    }

    /// <summary>Writes the favourites, without repeats, in the order given.</summary>
    public void SaveFavorites(IEnumerable<string> ids)
    {
        var text = new StringBuilder();
        foreach (var id in ids.Where(i => i != null).Distinct(StringComparer.Ordinal)) text.Append(id).Append(Environment.NewLine);
        var path = Path.Combine(Root, FavoritesFile);
        var temp = path + ".tmp";
        WriteFlushed(temp, Encoding.UTF8.GetBytes(text.ToString()));
        if (File.Exists(path)) File.Replace(temp, path, null);
        else File.Move(temp, path);
    }

    /// <summary>Marks or unmarks a favourite; marking moves it to the end.</summary>
    public void SetFavorite(ArtworkRecord record, bool on)
    {
        var id = ValidId(record);
        var ids = Favorites();
        ids.Remove(id);
        if (on) ids.Add(id);
        SaveFavorites(ids);
    }

    /// <summary>Removes an artwork and its favourite mark.</summary>
    public void Delete(ArtworkRecord record)
    {
        var id = ValidId(record);
        var ids = Favorites();
        if (ids.Remove(id)) SaveFavorites(ids);
        File.Delete(Path.Combine(Root, id + ".json"));
        File.Delete(Path.Combine(Root, id + ".png"));
    }

    /// <summary>The stored PNG; a missing file is an input/output error.</summary>
    public byte[] ReadImage(ArtworkRecord record) => File.ReadAllBytes(Path.Combine(Root, ValidId(record) + ".png"));

    /// <summary>The stored picture decoded into a new texture that the caller owns.</summary>
    /// <remarks>
    /// The platform's textures always keep their pixels (the headless backend draws from them), so
    /// <paramref name="readable"/> changes nothing here.
    /// </remarks>
    public Texture Load(ArtworkRecord record, bool readable) => Decode(ReadImage(record));

    /// <summary>As <see cref="Load(ArtworkRecord, bool)"/>, with the Base64 SHA-256 of the PNG bytes to tell identical pictures apart.</summary>
    public Texture Load(ArtworkRecord record, out string digest)
    {
        var png = ReadImage(record);
        var texture = Decode(png);
        digest = Convert.ToBase64String(SHA256.HashData(png));
        return texture;
    }

    static Texture Decode(byte[] png)
    {
        try
        {
            var texture = Texture.FromPng(png);
            texture.Wrap = TextureWrap.Clamp;
            return texture;
        }
        catch (InvalidDataException e)
        {
            throw new IOException(Unopenable, e);
        }
    }

    static string ValidId(ArtworkRecord? record) =>
        record != null && ArtworkId.Valid(record.id) ? record.id : throw new ArgumentException(ArtworkId.Invalid);

    static ArtworkRecord Make(string id, string creatureId, string name, string mode, string promptText, int variant, string order) => new()
    {
        id = id,
        creatureId = creatureId ?? "",
        creatureName = name ?? "",
        mode = mode == "shapes" ? "shapes" : "oil",
        promptText = promptText ?? "",
        promptVariant = variant < 0 ? "" : variant.ToString(CultureInfo.InvariantCulture),
        order = order ?? "",
    };

    static byte[] Encode(ArtworkRecord record) => JsonSerializer.SerializeToUtf8Bytes(record, Indented);

    // Null for anything that is not a record; every missing value reads as empty text.
    static ArtworkRecord? Parse(string json)
    {
        try
        {
            return RecordJson.Read<ArtworkRecord>(json)?.Copy();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // A left-over ".tmp" of an interrupted write is simply overwritten.
    static void WriteThroughTemp(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        WriteFlushed(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    static void WriteFlushed(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }
}
