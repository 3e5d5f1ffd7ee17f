namespace Inkmire.Engine;

/// <summary>
/// Where the application keeps its files: configuration, persistent data and a cache that may be
/// wiped. On Linux these follow the XDG base directories; elsewhere the user's local application data.
/// </summary>
public sealed class AppFolders
{
    public readonly string Config;
    public readonly string Data;
    public readonly string Cache;

    public AppFolders(string config, string data, string cache)
    {
        Config = config;
        Data = data;
        Cache = cache;
    }

    /// <summary>The folders of application <paramref name="appName"/> for the current user.</summary>
    public static AppFolders For(string appName) => For(appName, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="For(string)"/>, reading the environment through <paramref name="env"/>.</summary>
    public static AppFolders For(string appName, Func<string, string?> env)
    {
        if (string.IsNullOrWhiteSpace(appName) || appName.IndexOfAny(['/', '\\']) >= 0 || appName is "." or "..")
            throw new ArgumentException("The application name must be a plain folder name.", nameof(appName));
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            var root = Path.Combine(local, appName);
            return new AppFolders(root, Path.Combine(root, "Data"), Path.Combine(Path.GetTempPath(), appName));
        }
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new AppFolders(
            Path.Combine(Base(env, "XDG_CONFIG_HOME", home, ".config"), appName),
            Path.Combine(Base(env, "XDG_DATA_HOME", home, Path.Combine(".local", "share")), appName),
            Path.Combine(Base(env, "XDG_CACHE_HOME", home, ".cache"), appName));
    }

    // The XDG rules ignore a relative path in these variables.
    static string Base(Func<string, string?> env, string variable, string home, string fallback)
    {
        var value = env(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
    }

    /// <summary>Creates the folder when missing and returns it.</summary>
    public static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
