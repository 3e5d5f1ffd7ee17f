using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Where the game server is: a deployment setting, taken from the command line ("--server URL"), else the
/// environment (INKMIRE_SERVER), else the settings file "server.txt" in the configuration folder, else this
/// machine's own server on its default port.
/// </summary>
public static class ServerEndpoint
{
    public const string Variable = "INKMIRE_SERVER";
    public const string SettingsFile = "server.txt";
    public const string Local = "ws://127.0.0.1:5000/ws";

    /// <summary>The endpoint for a process with <paramref name="args"/>, whose settings file is in <paramref name="folders"/>.</summary>
    public static string Resolve(IReadOnlyList<string> args, AppFolders folders) =>
        Resolve(args, Environment.GetEnvironmentVariable(Variable), ReadSettings(folders));

    /// <summary>The first usable endpoint of the three sources, in their order of precedence.</summary>
    public static string Resolve(IReadOnlyList<string> args, string? environment, string? settings)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--server" && i + 1 < args.Count && Usable(args[i + 1])) return args[i + 1];
            if (args[i].StartsWith("--server=", StringComparison.Ordinal) && Usable(args[i][9..])) return args[i][9..];
        }
        if (Usable(environment)) return environment!.Trim();
        if (Usable(settings)) return settings!.Trim();
        return Local;
    }

    /// <summary>A "wss://" or "ws://" address whose path is "/ws".</summary>
    public static bool Usable(string? value) =>
        Uri.TryCreate(value?.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "ws" or "wss"
        && uri.AbsolutePath == "/ws" && string.IsNullOrEmpty(uri.Query) && value!.Trim().EndsWith("/ws", StringComparison.Ordinal);

    static string? ReadSettings(AppFolders folders)
    {
        try
        {
            var path = Path.Combine(folders.Config, SettingsFile);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
