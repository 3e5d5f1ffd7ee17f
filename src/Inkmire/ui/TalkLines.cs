using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Hand-broken pages of texts, looked up by their Japanese source, the place they are shown in,
/// the device layout and the language. Read once for the process from the text resource "TalkLines".
/// </summary>
public static class TalkLines
{
    const char Separator = '\u0001';

    // The shipped pages, shared by every application; a test may load others for its own.
    static readonly Lazy<IReadOnlyDictionary<string, string[]>> shipped = new(() => Parse(Resources.LoadText("TalkLines") ?? ""));

    /// <summary>The pages stored for this source and layout on the current device and language, or null.</summary>
    public static string[]? Pages(string key, string layout)
    {
        var state = ToolkitState.Current;
        var pages = state.talkPages ??= shipped.Value;
        var device = state.phone ? "phone" : "pc";
        return pages.TryGetValue(Key(key, layout, device, state.language), out var found) ? found : null;
    }

    /// <summary>The stored pages joined with line feeds, or the plain translation of the source.</summary>
    public static string Text(string key, string layout)
    {
        var found = Pages(key, layout);
        return found == null ? Loc.T(key) : string.Join('\n', found);
    }

    public static string Key(string key, string layout, string device, string language) =>
        string.Concat(key, Separator.ToString(), layout, Separator.ToString(), device, Separator.ToString(), language);

    /// <summary>Uses the table of the "TalkLines" resource (a missing resource gives an empty table).</summary>
    public static void Load() => ToolkitState.Current.talkPages = shipped.Value;

    internal static void Load(string? text) => ToolkitState.Current.talkPages = Parse(text ?? "");

    static IReadOnlyDictionary<string, string[]> Parse(string text)
    {
        var table = new Dictionary<string, string[]>();
        var sections = new List<Section>();
        string? source = null;
        Section? current = null;
        foreach (var line in text.Replace("\r", "").Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.StartsWith("@ ", StringComparison.Ordinal))
            {
                source = line[2..].Replace("\\n", "\n");
                current = null;
            }
            else if (line.Length >= 2 && line[0] == '[' && line[^1] == ']')
            {
                current = new Section();
                var fields = line[1..^1].Split(' ');
                if (fields.Length == 3 && source != null)
                    foreach (var layout in fields[0].Split(','))
                        foreach (var device in fields[1].Split(','))
                            current.Keys.Add(Key(source, layout, device, fields[2]));
                sections.Add(current);
            }
            else if (current != null)
            {
                if (line == "---") current.Pages.Add(new List<string>());
                else current.Pages[^1].Add(line);
            }
        }
        foreach (var section in sections)
        {
            var joined = section.Pages.Select(page => string.Join('\n', page)).ToArray();
            foreach (var key in section.Keys) table[key] = joined;
        }
        return table;
    }

    sealed class Section
    {
        public readonly List<List<string>> Pages = new() { new List<string>() };
        public readonly List<string> Keys = new();
    }
}
