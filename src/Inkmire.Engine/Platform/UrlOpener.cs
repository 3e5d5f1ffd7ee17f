using System.Diagnostics;

namespace Inkmire.Engine;

/// <summary>Opens a web address in the user's browser, started directly and never through a shell.</summary>
public static class UrlOpener
{
    /// <summary>Replaces the launcher (tests); receives the program and its single argument.</summary>
    public static Func<string, string, bool>? Launcher;

    /// <summary>
    /// Opens an absolute http or https address. Anything else (a file, a script scheme, an address
    /// with control characters) is refused and returns false, as does a launcher that fails.
    /// </summary>
    public static bool Open(string url)
    {
        if (!IsWebAddress(url)) return false;
        var normalised = new Uri(url, UriKind.Absolute).AbsoluteUri;
        string program;
        if (OperatingSystem.IsWindows()) program = "explorer.exe";
        else if (OperatingSystem.IsMacOS()) program = "open";
        else program = "xdg-open";
        if (Launcher != null) return Launcher(program, normalised);
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
            info.ArgumentList.Add(normalised);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || url.StartsWith('-')) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            && uri.Host.Length > 0;
    }
}
