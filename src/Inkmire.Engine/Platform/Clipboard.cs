using System.Runtime.InteropServices;

namespace Inkmire.Engine;

/// <summary>
/// The system clipboard. The window backend installs the real one; without a window (headless runs
/// and tests) the text is kept by the current host, or by the thread without one.
/// </summary>
public static class Clipboard
{
    [ThreadStatic] static string? detached;
    static Func<string>? read;
    static Action<string>? write;

    public static string Text
    {
        get
        {
            if (read == null) return Local;
            try { return read() ?? ""; }
            catch (Exception e) when (e is InvalidOperationException or ExternalException) { return ""; }
        }
        set
        {
            var text = value ?? "";
            if (write == null) { Local = text; return; }
            try { write(text); }
            catch (Exception e) when (e is InvalidOperationException or ExternalException) { Local = text; }
        }
    }

    static string Local
    {
        get => Host.Current is { } host ? host.clipboard : detached ?? "";
        set
        {
            if (Host.Current is { } host) host.clipboard = value;
            else detached = value;
        }
    }

    /// <summary>Routes the clipboard to a platform's; null restores the in-process one.</summary>
    public static void Use(Func<string>? reader, Action<string>? writer)
    {
        read = reader;
        write = writer;
    }
}
