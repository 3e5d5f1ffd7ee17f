using System.Runtime.InteropServices;

namespace Inkmire.Engine;

/// <summary>The window could not be opened: no display to open it on, or the window library refused.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Whether the desktop's window system can be reached before the window library is asked for a
/// window: the library goes on after failing to reach the display and stops the process in its first
/// drawing call, so the host asks first and refuses with a sentence instead. On an X desktop that is
/// a connection to the display opened and closed again (the library opens its own); on a Wayland
/// desktop, or where the X client library is missing, the library is left to answer for itself.
/// </summary>
internal static unsafe class WindowSystem
{
    /// <summary>Why no window can be opened here, or null where one may be.</summary>
    public static string? Unreachable()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // The library stays loaded: the window library loads it next.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return null;
        nint connection = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (connection == 0)
            return string.IsNullOrEmpty(display) ? "no display is set (DISPLAY is empty)" : $"the display \"{display}\" does not answer";
        ((delegate* unmanaged<nint, int>)close)(connection);
        return null;
    }
}
