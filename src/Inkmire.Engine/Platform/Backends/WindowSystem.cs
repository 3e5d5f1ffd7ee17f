using System.Runtime.InteropServices;

namespace Inkmire.Engine;

/// <summary>The window could not be opened: no display to open it on, or the window library refused.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Whether the desktop's window system can be reached, asked before the window library is asked for a
/// window: the library goes on after failing to reach the display and stops the process in its first
/// drawing call, so the host asks first and refuses with a sentence instead. On an X desktop that is a
/// connection to the display, held until the window is open (an X server with no client left resets,
/// and a connection tried meanwhile fails); on a Wayland desktop, or where the X client library is
/// missing, the library is left to answer for itself.
/// </summary>
internal sealed unsafe class WindowSystem : IDisposable
{
    private readonly delegate* unmanaged<nint, int> close;
    private nint connection;

    private WindowSystem(delegate* unmanaged<nint, int> close, nint connection)
    {
        this.close = close;
        this.connection = connection;
    }

    /// <summary>A connection to the display, held until disposed; null where the library is left to answer.</summary>
    /// <exception cref="WindowUnavailableException">No display answers.</exception>
    public static WindowSystem? Reach()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        // The library stays loaded: the window library loads it next.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return null;
        // The first call into the library, as the window library makes it: its threads' locks come first.
        ((delegate* unmanaged<int>)initThreads)();
        nint connection = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (connection == 0)
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            throw new WindowUnavailableException("The window could not be opened: " +
                (string.IsNullOrEmpty(display) ? "no display is set (DISPLAY is empty)." : $"the display \"{display}\" does not answer."));
        }
        return new WindowSystem((delegate* unmanaged<nint, int>)close, connection);
    }

    public void Dispose()
    {
        if (connection == 0) return;
        close(connection);
        connection = 0;
    }
}
