using System.Runtime.CompilerServices;

namespace Inkmire.TestSupport;

/// <summary>
/// A test run never touches the real user's preferences, saved drawings, cache or keyring: before any
/// test runs, the XDG folders point into a folder of this run's own and the desktop keyring is out of
/// reach, so a test that forgets to give a store its own folder still writes nowhere that matters.
/// </summary>
static class IsolatedUserFolders
{
    [ModuleInitializer]
    internal static void Use()
    {
        var root = Path.Combine(Path.GetTempPath(), $"inkmire-test-home-{Environment.ProcessId}");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(root, "config"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(root, "cache"));
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", null);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
