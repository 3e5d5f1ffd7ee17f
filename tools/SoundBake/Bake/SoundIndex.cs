using System.Globalization;

namespace Inkmire.Tools.SoundBake;

/// <summary>
/// "Audio/index.txt": one line per shipped clip with its resource name, kind, channels, frames, the
/// digest of the 16-bit samples it was made from, the digest of the file, and for songs the tempo,
/// metre, bars and the digest of their score. Lets a test tie a shipped Ogg to the samples its script renders.
/// </summary>
public sealed record SoundIndex(string Resource, ClipKind Kind, int Channels, int Frames, string Pcm, string File, double Bpm = 0, int Metre = 0, int Bars = 0, string Score = "")
{
    public const string FileName = "index.txt";

    public string Format()
    {
        var line = FormattableString.Invariant($"{Resource} {Kind} {Channels} {Frames} pcm={Pcm} file={File}");
        return Bars > 0 ? line + FormattableString.Invariant($" bpm={Bpm} metre={Metre} bars={Bars} score={Score}") : line;
    }

    public static SoundIndex Parse(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string Field(string key) => f.FirstOrDefault(x => x.StartsWith(key + "=", StringComparison.Ordinal))?[(key.Length + 1)..] ?? "";
        var bpm = Field("bpm");
        return new SoundIndex(f[0], Enum.Parse<ClipKind>(f[1]), int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture),
            Field("pcm"), Field("file"),
            bpm.Length > 0 ? double.Parse(bpm, CultureInfo.InvariantCulture) : 0,
            bpm.Length > 0 ? int.Parse(Field("metre"), CultureInfo.InvariantCulture) : 0,
            bpm.Length > 0 ? int.Parse(Field("bars"), CultureInfo.InvariantCulture) : 0,
            Field("score"));
    }

    public static List<SoundIndex> Read(string audioFolder)
    {
        var path = Path.Combine(audioFolder, FileName);
        if (!System.IO.File.Exists(path)) return new();
        return System.IO.File.ReadAllLines(path).Where(l => l.Length > 0).Select(Parse).ToList();
    }
}
