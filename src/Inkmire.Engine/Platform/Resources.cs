using System.Text;

namespace Inkmire.Engine;

/// <summary>
/// Loads the application's resources by name. A resource named N is the file N plus one extension
/// under <see cref="Folder"/>; names may contain "/" and dots, and nothing of the name is taken for an
/// extension. Names that would leave the folder are refused.
/// </summary>
public static class Resources
{
    public static readonly string[] TextExtensions = [".json", ".txt"];
    public static readonly string[] ImageExtensions = [".png"];
    public static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc"];
    public static readonly string[] AudioExtensions = [".wav", ".ogg"];
    public static readonly string[] ShaderExtensions = [".glsl"];

    static string root = Path.Combine(AppContext.BaseDirectory, "Resources");

    // A folder of one flow's own (tests that read resources of their own side by side).
    static readonly AsyncLocal<string?> local = new();

    /// <summary>The application's resources folder: "Resources" beside the program unless set.</summary>
    public static string Root
    {
        get => root;
        set => root = Path.GetFullPath(value);
    }

    /// <summary>The folder resources are read from here: <see cref="Root"/>, unless this flow was given one of its own.</summary>
    internal static string Folder => local.Value ?? root;

    /// <summary>
    /// Tests: until the result is disposed, the current flow (and the tasks and threads it starts) reads
    /// its resources from <paramref name="folder"/>; <see cref="Root"/> and every other flow are untouched.
    /// </summary>
    internal static IDisposable Use(string folder)
    {
        var outer = local.Value;
        local.Value = Path.GetFullPath(folder);
        return new Restore(outer);
    }

    sealed class Restore(string? outer) : IDisposable
    {
        public void Dispose() => local.Value = outer;
    }

    /// <summary>The file of resource <paramref name="name"/> with the first of the extensions that exists, or null.</summary>
    public static string? Find(string name, IReadOnlyList<string> extensions)
    {
        if (!IsSafeName(name)) return null;
        var basePath = Path.Combine(Folder, name.Replace('/', Path.DirectorySeparatorChar));
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static bool Exists(string name, IReadOnlyList<string> extensions) => Find(name, extensions) != null;

    /// <summary>A text resource (.json or .txt), or null when it is missing or unreadable.</summary>
    public static string? LoadText(string name)
    {
        var path = Find(name, TextExtensions);
        if (path == null) return null;
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The bytes of a resource with one of the extensions, or null.</summary>
    public static byte[]? LoadBytes(string name, IReadOnlyList<string> extensions)
    {
        var path = Find(name, extensions);
        if (path == null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A relative name of non-empty segments, none of them "." or "..", without backslashes or NUL.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains('\0') || name.Contains(':')) return false;
        if (name.StartsWith('/')) return false;
        foreach (var segment in name.Split('/'))
            if (segment.Length == 0 || segment is "." or "..") return false;
        return true;
    }
}
