using System.Diagnostics;
using Inkmire.Engine;
using Inkmire;
using Inkmire.Tools.SoundBake;

const int ClipsAtOnce = 6;

// Usage: SoundBake [resources folder] [--only name,name] [--sheets folder] [--no-sheets]
//        SoundBake --table [resources folder]
// Renders every clip of the catalogue, writes "Audio/<folder>/<name>.wav|.ogg" and "Audio/index.txt"
// into the game's resources, and a waveform, a spectrogram and a contact sheet per clip to look at.
// The Ogg tracks need oggenc (Debian package vorbis-tools); nothing else does.
string? resources = null;
string sheets = Path.Combine(Path.GetTempPath(), "inkmire-sound");
HashSet<string>? only = null;
bool table = false, drawSheets = true;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--only" when i + 1 < args.Length: only = args[++i].Split(',').ToHashSet(); break;
        case "--sheets" when i + 1 < args.Length: sheets = args[++i]; break;
        case "--no-sheets": drawSheets = false; break;
        case "--table": table = true; break;
        default: resources = args[i]; break;
    }
}
resources ??= Path.Combine(FindRepository(), "src", "Inkmire", "Resources");
if (table) return Table.Print(resources);

var clock = Stopwatch.StartNew();
var audio = Path.Combine(resources, "Audio");
var chosen = SoundCatalogue.All.Where(c => only == null || only.Contains(c.Name)).ToList();
if (only != null && chosen.Count != only.Count) throw new ArgumentException("--only names a clip the catalogue does not have");
if (chosen.Any(c => c.IsOgg) && !OggEncoder.Available())
{
    Console.Error.WriteLine("oggenc is needed for the tracks: apt-get install vorbis-tools");
    return 1;
}

if (drawSheets) Directory.CreateDirectory(sheets);
var done = new Done[chosen.Count];
// Longest first, so the last core is not left with a long track at the end. Each clip is rendered,
// written, measured and drawn in one go and only its figures are kept, so memory holds no more than
// the clips in hand; a few at a time, as a song already spreads its parts over the cores.
var order = Enumerable.Range(0, chosen.Count).OrderByDescending(i => chosen[i].Loops).ToArray();
Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, ClipsAtOnce) }, i =>
{
    var b = BakedClip.Make(chosen[i], encode: true);
    var dir = Path.Combine(audio, b.Clip.Folder);
    Directory.CreateDirectory(dir);
    File.WriteAllBytes(Path.Combine(dir, b.Clip.FileName), b.File);
    var s = b.Samples();
    Color32[] wave = [], spec = [];
    if (drawSheets)
    {
        wave = Sheets.Waveform(s, b.Channels);
        spec = Sheets.Spectrogram(s, b.Channels);
        File.WriteAllBytes(Path.Combine(sheets, b.Clip.Name + ".wave.png"), Png.Encode(Sheets.Width, Sheets.WaveHeight, wave));
        File.WriteAllBytes(Path.Combine(sheets, b.Clip.Name + ".spectrum.png"), Png.Encode(Sheets.Width, Sheets.SpecHeight, spec));
    }
    done[i] = new Done(b.Clip, b.Index(), b.Channels, b.Seconds, ClipMeasure.PeakDb(s), Loudness.TruePeak(s, b.Channels),
        Loudness.Integrated(s, b.Channels, Audio.Rate), ClipMeasure.Mean(s, b.Channels), b.Clip.Loops ? ClipMeasure.Seam(s, b.Channels, Audio.Rate) : double.NaN,
        b.File.Length, wave, spec);
});
var renderTime = clock.Elapsed;

var index = SoundIndex.Read(audio).ToDictionary(x => x.Resource);
foreach (var d in done) index[d.Clip.Resource] = d.Index;
if (only == null)
{
    // A full bake leaves nothing behind that no script makes.
    var wanted = SoundCatalogue.All.Select(c => Path.Combine(audio, c.Folder, c.FileName)).ToHashSet();
    foreach (var folder in new[] { "BGM", "Jingle", "SFX" })
        if (Directory.Exists(Path.Combine(audio, folder)))
            foreach (var file in Directory.GetFiles(Path.Combine(audio, folder)))
                if (!wanted.Contains(file)) File.Delete(file);
    index = index.Where(kv => SoundCatalogue.All.Any(c => c.Resource == kv.Key)).ToDictionary();
}
File.WriteAllLines(Path.Combine(audio, SoundIndex.FileName),
    SoundCatalogue.All.Where(c => index.ContainsKey(c.Resource)).Select(c => index[c.Resource].Format()));

// Tracks are shown as the player plays them, after its trim, so their column reads against one target.
Console.WriteLine($"{"clip",-40} {"ch",2} {"seconds",8} {"peak dB",8} {"dBTP",7} {"LUFS",7} {"played",7} {"mean",8} {"seam LU",7} {"bytes",9}");
foreach (var d in done)
{
    string played = d.Clip.Kind == ClipKind.Track ? $"{d.Lufs + DMath.ToDb(MusicPlayer.Trim.GetValueOrDefault(d.Clip.Name, 1f)),7:F2}" : $"{"-",7}";
    Console.WriteLine($"{d.Clip.Resource,-40} {d.Channels,2} {d.Seconds,8:F2} {d.Peak,8:F2} {d.TruePeak,7:F2} {d.Lufs,7:F2} {played} {d.Mean,8:F5} {(double.IsNaN(d.Seam) ? "-" : d.Seam.ToString("F2")),7} {d.Bytes,9}");
}

if (drawSheets)
{
    var (png, cells) = Sheets.Contact(done.Select(d => (d.Clip.Name, d.Wave, d.Spec)).ToList());
    var sheet = Path.Combine(sheets, "contact.png");
    File.WriteAllBytes(sheet, png);
    foreach (var (name, x, y) in cells) Console.WriteLine($"{x,5} {y,5}  {name}");
    Console.WriteLine($"sheets in {sheets} (contact sheet {sheet})");
}
long total = Directory.GetFiles(audio, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
Console.WriteLine($"{done.Length} clips rendered and encoded in {renderTime.TotalSeconds:F1} s on {Environment.ProcessorCount} cores; the audio folder holds {total / 1e6:F2} MB; done in {clock.Elapsed.TotalSeconds:F1} s, at most {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F0} MB in memory");
return 0;

static string FindRepository()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Inkmire.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run inside the repository or give the resources folder.");
}

/// <summary>What is kept of a baked clip once its file is written: its index line, its figures and its pictures.</summary>
sealed record Done(ClipScript Clip, SoundIndex Index, int Channels, double Seconds, double Peak, double TruePeak, double Lufs, double Mean, double Seam, int Bytes, Color32[] Wave, Color32[] Spec);
