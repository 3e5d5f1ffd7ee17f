using Inkmire.Engine;

namespace Inkmire;

// The window mode on desktop and the phone layout decision.
public sealed partial class GameApp
{
    /// <summary>Dots per inch assumed when the screen reports neither density nor size.</summary>
    public const double DefaultDpi = 160;

    /// <summary>
    /// The application manages its own window: not on a phone or tablet, and not when the command
    /// line gives the window to the platform (an argument starting "-screen-", or "-popupwindow" or "-window-mode").
    /// </summary>
    public bool OwnWindow => launch is { Mobile: false } && !WindowArguments(launch.Args);

    /// <summary>Whether the command line names the window's shape itself.</summary>
    public static bool WindowArguments(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            if (a.StartsWith("-screen-", StringComparison.Ordinal) || a is "-popupwindow" or "-window-mode") return true;
        return false;
    }

    /// <summary>Applies the stored window mode: windowed for "1", otherwise the full-screen window at the display's resolution.</summary>
    public void ApplyWindow()
    {
        if (!OwnWindow || Host is not { } host) return;
        if (Pref("windowed") == "1")
        {
            if (host.FullScreen) host.FullScreen = false;
        }
        else if (!host.FullScreen)
        {
            var (w, h) = host.ScreenResolution;
            host.SetWindowSize(w, h);
            host.FullScreen = true;
        }
    }

    /// <summary>Stores a window mode (always) and applies it (only with an own window).</summary>
    public void SetWindowed(bool windowed)
    {
        SetPref("windowed", windowed ? "1" : "0");
        if (!OwnWindow || Host is not { } host) return;
        var (dw, dh) = host.ScreenResolution;
        if (!windowed)
        {
            host.SetWindowSize(dw, dh);
            host.FullScreen = true;
            return;
        }
        var (w, h) = WindowedSize(dw, dh);
        host.FullScreen = false;
        host.SetWindowSize(w, h);
    }

    /// <summary>
    /// The windowed size on a display: the 16:10 shape of the reference canvas filling at most three
    /// quarters of the display either way, rounded to the nearest pixel, halves to even.
    /// </summary>
    public static (int width, int height) WindowedSize(int displayWidth, int displayHeight)
    {
        double w = Math.Round(Math.Min(0.75 * displayWidth, 0.75 * displayHeight * 1440 / 900));
        double h = Math.Round(w * 900 / 1440);
        return ((int)w, (int)h);
    }

    /// <summary>
    /// The phone layout: a screen whose diagonal is under 7 inches. The host reports the physical
    /// diagonal when the system knows it; otherwise the pixel size is measured at 160 dots per inch.
    /// </summary>
    public bool IsPhone()
    {
        var host = Host;
        if (host == null) return false;
        return IsPhoneScreen(host.ScreenResolution, launch?.DiagonalInches ?? host.ScreenDiagonalInches);
    }

    /// <inheritdoc cref="IsPhone"/>
    public static bool IsPhoneScreen((int width, int height) pixels, double? diagonalInches)
    {
        double diagonal = diagonalInches is double d && d > 0 ? d
            : Math.Sqrt((double)pixels.width * pixels.width + (double)pixels.height * pixels.height) / DefaultDpi;
        return diagonal < 7;
    }
}
