using Raylib_cs;

namespace Inkmire.Engine;

/// <summary>
/// The sound output, opened by the application when it wants sound (a window run, not a test);
/// when it cannot open (no device, as in CI) or is never opened (headless runs), every audio call
/// quietly does nothing.
/// </summary>
public static class AudioDevice
{
    static bool tried;

    public static bool IsReady { get; private set; }

    /// <summary>
    /// Opens the default device once on the thread pool, beside other start-up work (the window's
    /// opening): finding the device may take a while (a sound server's answer, or the sound library
    /// trying the configurations it knows on a machine without a card). The task tells whether sound
    /// will play; no other sound call may be made until it has ended.
    /// </summary>
    public static Task<bool> OpenAhead() => Task.Run(Open);

    /// <summary>Opens the default device once; returns whether sound will play.</summary>
    public static bool Open()
    {
        if (tried) return IsReady;
        tried = true;
        try
        {
            // Only warnings and errors, as the window reports them, even when the device opens first.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitAudioDevice();
            IsReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            IsReady = false;
        }
        return IsReady;
    }

    /// <summary>Closes the device; a later <see cref="Open"/> opens it again.</summary>
    public static void Close()
    {
        if (IsReady) Raylib.CloseAudioDevice();
        IsReady = false;
        tried = false;
    }
}
