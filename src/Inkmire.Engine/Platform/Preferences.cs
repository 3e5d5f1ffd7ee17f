using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Inkmire.Engine;

/// <summary>
/// A key-value store of string and integer values kept in one JSON file. Saving writes a temporary
/// file beside it and moves that over the old file, so a crash mid-write leaves the last good file.
/// A file that cannot be read is set aside under a new name and reported in <see cref="Problem"/>.
/// </summary>
public sealed class Preferences
{
    readonly string path;
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly List<string> order = new();

    /// <summary>What went wrong when the file was read, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Where a corrupt file was moved to, or null.</summary>
    public string? SetAside { get; private set; }

    public string FilePath => path;

    public Preferences(string path)
    {
        this.path = path;
        Load();
    }

    /// <summary>The preferences of the given folders' configuration file "preferences.json".</summary>
    public static Preferences Open(AppFolders folders) => new(Path.Combine(folders.Config, "preferences.json"));

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) ? v as string ?? ((long)v).ToString(System.Globalization.CultureInfo.InvariantCulture) : fallback;

    public int GetInt(string key, int fallback = 0)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        if (v is long l) return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
        return fallback;
    }

    public void SetString(string key, string value) => Put(key, value ?? "");

    public void SetInt(string key, int value) => Put(key, (long)value);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) order.Remove(key);
    }

    public void DeleteAll()
    {
        values.Clear();
        order.Clear();
    }

    public IReadOnlyList<string> Keys => order;

    // A crash between writing the temporary file and the rename leaves it behind; the target is intact.
    void SweepLeftovers()
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(folder)) return;
            foreach (var temp in Directory.EnumerateFiles(folder, "." + Path.GetFileName(path) + ".*.tmp"))
                File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!values.ContainsKey(key)) order.Add(key);
        values[key] = value;
    }

    /// <summary>Writes the file atomically. Throws <see cref="IOException"/> when storage fails.</summary>
    public void Save()
    {
        var json = new JsonObject();
        foreach (var key in order)
            json[key] = values[key] is string s ? JsonValue.Create(s) : JsonValue.Create((long)values[key]);
        var text = json.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(text), ownerOnly: false);
    }

    void Load()
    {
        SweepLeftovers();
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"The preferences could not be read: {e.Message}";
            return;
        }
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject root) throw new JsonException("The preferences file is not a JSON object.");
            foreach (var (key, node) in root)
            {
                if (node is not JsonValue value) continue;
                if (value.TryGetValue(out string? s)) Put(key, s);
                else if (value.TryGetValue(out long l)) Put(key, l);
                else if (value.TryGetValue(out double d) && d == Math.Floor(d) && Math.Abs(d) < 9e15) Put(key, (long)d);
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            order.Clear();
            Problem = $"The preferences file was corrupt and has been set aside: {e.Message}";
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                SetAside = aside;
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                Problem += $" (moving it failed: {move.Message})";
            }
        }
    }
}
