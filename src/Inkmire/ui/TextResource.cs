namespace Inkmire;

/// <summary>Reads a text resource by name from the Resources folder beside the program.</summary>
internal static class TextResource
{
    /// <summary>The resource's text, or null when no file of that name exists.</summary>
    public static string? Read(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var extension in new[] { ".txt", ".json" })
        {
            var path = Path.Combine(folder, name + extension);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        return null;
    }
}
