using System.Reflection;

namespace Inkmire.Engine;

/// <summary>Facts about the running application: its version, the platform, its command line.</summary>
public static class AppInfo
{
    /// <summary>The entry assembly's informational version (without a source-control suffix), else its version, else "0.0.0".</summary>
    public static string Version { get; } = ReadVersion(Assembly.GetEntryAssembly());

    public static DevicePlatform Platform =>
        OperatingSystem.IsAndroid() ? DevicePlatform.Android
        : OperatingSystem.IsIOS() ? DevicePlatform.IOS
        : OperatingSystem.IsWindows() ? DevicePlatform.Windows
        : OperatingSystem.IsMacOS() ? DevicePlatform.MacOS
        : OperatingSystem.IsLinux() ? DevicePlatform.Linux
        : DevicePlatform.Other;

    /// <summary>The process's arguments, without the program itself.</summary>
    public static IReadOnlyList<string> CommandLineArgs { get; } = Environment.GetCommandLineArgs().Skip(1).ToArray();

    public static string ReadVersion(Assembly? assembly)
    {
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
