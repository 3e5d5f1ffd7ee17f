using System.Text.Json;

namespace Inkmire.Engine;

/// <summary>
/// Fonts by resource name. A name is served by the resource file itself (.ttf, .otf, .ttc) when the
/// program ships one, else by the machine's font file listed for it in the resource "Fonts/Installed".
/// <see cref="Fallback"/>, a CJK face, draws every character that a font lacks and stands in for a
/// missing font in text elements, so text never turns invisible.
/// </summary>
public static class FontLibrary
{
    /// <summary>The installed-font table's resource name.</summary>
    public const string TableName = "Fonts/Installed";

    /// <summary>Where the fallback face is looked for, first found wins.</summary>
    public static readonly (string file, string family)[] FallbackFiles =
    [
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "Noto Sans CJK JP"),
        ("/usr/share/fonts/opentype/noto-cjk/NotoSansCJK-Regular.ttc", "Noto Sans CJK JP"),
        ("/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc", "Noto Sans CJK JP"),
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", ""),
        ("C:\\Windows\\Fonts\\msgothic.ttc", ""),
    ];

    // Any thread may be the first to ask for a font; the caches are filled under this lock. Fonts and
    // tables are kept by resources folder, so a flow reading another folder finds its own.
    static readonly object gate = new();
    static readonly Dictionary<(string folder, string name), Font?> loaded = new();
    static readonly Dictionary<string, FontFile> files = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Dictionary<string, InstalledFont>> tables = new(StringComparer.Ordinal);
    static volatile FallbackFace fallback = new();

    /// <summary>Problems met while loading (bad files, a bad table); never fatal.</summary>
    public static readonly List<string> Problems = new();

    /// <summary>The face of last resort (Noto Sans CJK), or null when the machine has none.</summary>
    public static Font? Fallback
    {
        get => fallback.Face;
        set => fallback = new FallbackFace(value);
    }

    /// <summary>
    /// The face of last resort, looked for among <see cref="FallbackFiles"/> when first asked for; a
    /// thread asking while the first still reads the file waits for that one face.
    /// </summary>
    internal sealed class FallbackFace
    {
        Font? face;
        bool found;

        public FallbackFace() { }

        public FallbackFace(Font? known)
        {
            face = known;
            found = true;
        }

        public Font? Face
        {
            get
            {
                if (Volatile.Read(ref found)) return face;
                lock (gate)
                {
                    if (!found)
                    {
                        foreach (var (file, family) in FallbackFiles)
                        {
                            face = TryFile(file, family, "fallback");
                            if (face != null) break;
                        }
                        if (face == null) Problems.Add("No fallback font was found; install fonts-noto-cjk.");
                        // Marked only once the face is in place: a thread asking meanwhile waits for it.
                        Volatile.Write(ref found, true);
                    }
                    return face;
                }
            }
        }
    }

    /// <summary>The font of a resource name, or null when neither a resource nor an installed file serves it.</summary>
    public static Font? Load(string name)
    {
        lock (gate) return LoadLocked(name);
    }

    static Font? LoadLocked(string name)
    {
        var key = (Resources.Folder, name);
        if (loaded.TryGetValue(key, out var cached)) return cached;
        Font? font = null;
        var bytes = Resources.LoadBytes(name, Resources.FontExtensions);
        if (bytes != null)
        {
            try { font = Font.Load(bytes, 0, name); }
            catch (InvalidDataException e) { Problems.Add($"{name}: {e.Message}"); }
        }
        if (font == null && Table().TryGetValue(name, out var entry))
        {
            foreach (var file in entry.files)
            {
                font = TryFile(file, entry.family, name);
                if (font != null) break;
            }
        }
        loaded[key] = font;
        return font;
    }

    /// <summary>Forgets the cached tables and fonts (after the files under <see cref="Resources.Root"/> change).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            loaded.Clear();
            tables.Clear();
        }
    }

    static Font? TryFile(string file, string family, string name)
    {
        try
        {
            if (!File.Exists(file)) return null;
            // The machine's font files are mapped, not read: a CJK collection is some 20 MB of which a
            // page of text touches little.
            if (!files.TryGetValue(file, out var data))
            {
                data = FontFile.Map(file);
                files[file] = data;
            }
            var face = 0;
            if (!string.IsNullOrEmpty(family))
            {
                face = Font.FindFace(data, family);
                if (face < 0)
                {
                    Problems.Add($"{name}: {Path.GetFileName(file)} has no face \"{family}\".");
                    return null;
                }
            }
            return Font.Load(data, face, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Problems.Add($"{name}: {e.Message}");
            return null;
        }
    }

    static Dictionary<string, InstalledFont> Table()
    {
        var folder = Resources.Folder;
        if (tables.TryGetValue(folder, out var table)) return table;
        table = new Dictionary<string, InstalledFont>(StringComparer.Ordinal);
        tables[folder] = table;
        var text = Resources.LoadText(TableName);
        if (text == null) return table;
        try
        {
            var entries = JsonSerializer.Deserialize<InstalledFont[]>(text, new JsonSerializerOptions { IncludeFields = true }) ?? [];
            foreach (var entry in entries)
                if (!string.IsNullOrEmpty(entry.name)) table[entry.name] = entry;
        }
        catch (JsonException e)
        {
            Problems.Add($"{TableName} is not a valid table: {e.Message}");
        }
        return table;
    }
}
