namespace Inkmire.Engine;

/// <summary>
/// A line for every clip a source starts, with the host's unscaled time, and for every clip that
/// could not be decoded (it stays silent). Kept with or without a sound device, so a run without
/// speakers still shows what would have sounded. Switched on by the environment variable
/// <see cref="Variable"/> naming a file to append to ("-" for standard error).
/// </summary>
public sealed class AudioLog(TextWriter writer)
{
    public const string Variable = "INKMIRE_AUDIO_LOG";

    readonly object gate = new();

    /// <summary>The log the environment asks for, or null.</summary>
    public static AudioLog? FromEnvironment()
    {
        var target = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(target)) return null;
        if (target == "-") return new AudioLog(Console.Error);
        var stream = new FileStream(target, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new AudioLog(new StreamWriter(stream) { AutoFlush = true });
    }

    public void Started(double time, AudioClip clip, bool loop) => Write(time, loop ? "loop" : "play", clip.Name);

    public void Failed(double time, AudioClip clip, string why) => Write(time, "fail", $"{clip.Name}: {why}");

    void Write(double time, string what, string text)
    {
        lock (gate) writer.WriteLine(FormattableString.Invariant($"{time,9:F3} {what} {text}"));
    }
}
