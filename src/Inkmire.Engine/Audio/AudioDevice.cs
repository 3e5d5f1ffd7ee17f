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

    /// <summary>Opens the default device once; returns whether sound will play.</summary>
    public static bool Open()
    {
        if (tried) return IsReady;
        tried = true;
        try
        {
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
