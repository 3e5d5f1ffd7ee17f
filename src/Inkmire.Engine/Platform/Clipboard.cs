using System.Runtime.InteropServices;

namespace Inkmire.Engine;

/// <summary>
/// The system clipboard. The window backend installs the real one; without a window (headless runs
/// and tests) the text is kept in process.
/// </summary>
public static class Clipboard
{
    static string local = "";
    static Func<string>? read;
    static Action<string>? write;

    public static string Text
    {
        get
        {
            if (read == null) return local;
            try { return read() ?? ""; }
            catch (Exception e) when (e is InvalidOperationException or ExternalException) { return ""; }
        }
        set
        {
            var text = value ?? "";
            if (write == null) { local = text; return; }
            try { write(text); }
            catch (Exception e) when (e is InvalidOperationException or ExternalException) { local = text; }
        }
    }

    /// <summary>Routes the clipboard to a platform's; null restores the in-process one.</summary>
    public static void Use(Func<string>? reader, Action<string>? writer)
    {
        read = reader;
        write = writer;
    }
}
