using System.Diagnostics;
using Inkmire.Engine;
using Inkmire.Tools.SoundBake;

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

var baked = new BakedClip[chosen.Count];
// Longest first, so the last core is not left with a long track at the end.
var order = Enumerable.Range(0, chosen.Count).OrderByDescending(i => chosen[i].Loops).ToArray();
Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i => baked[i] = BakedClip.Make(chosen[i], encode: true));
var renderTime = clock.Elapsed;

var index = SoundIndex.Read(audio).ToDictionary(x => x.Resource);
foreach (var b in baked)
{
    var dir = Path.Combine(audio, b.Clip.Folder);
    Directory.CreateDirectory(dir);
    File.WriteAllBytes(Path.Combine(dir, b.Clip.FileName), b.File);
    index[b.Clip.Resource] = b.Index();
}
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

Console.WriteLine($"{"clip",-40} {"ch",2} {"seconds",8} {"peak dB",8} {"loud dB",8} {"bytes",9}");
foreach (var b in baked)
    Console.WriteLine($"{b.Clip.Resource,-40} {b.Channels,2} {b.Seconds,8:F2} {Loudness.PeakDb(b.Left, b.Right),8:F2} {Loudness.Gated(b.Left, b.Right),8:F2} {b.File.Length,9}");

if (drawSheets)
{
    Directory.CreateDirectory(sheets);
    var pictures = new (string, Color32[], Color32[])[baked.Length];
    Parallel.For(0, baked.Length, i =>
    {
        var b = baked[i];
        var wave = Sheets.Waveform(b.Left, b.Right);
        var spec = Sheets.Spectrogram(b.Left, b.Right);
        File.WriteAllBytes(Path.Combine(sheets, b.Clip.Name + ".wave.png"), Png.Encode(Sheets.Width, Sheets.WaveHeight, wave));
        File.WriteAllBytes(Path.Combine(sheets, b.Clip.Name + ".spectrum.png"), Png.Encode(Sheets.Width, Sheets.SpecHeight, spec));
        pictures[i] = (b.Clip.Name, wave, spec);
    });
    var (png, cells) = Sheets.Contact(pictures);
    var sheet = Path.Combine(sheets, "contact.png");
    File.WriteAllBytes(sheet, png);
    foreach (var (name, x, y) in cells) Console.WriteLine($"{x,5} {y,5}  {name}");
    Console.WriteLine($"sheets in {sheets} (contact sheet {sheet})");
}
long total = Directory.GetFiles(audio, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
Console.WriteLine($"{baked.Length} clips rendered and encoded in {renderTime.TotalSeconds:F1} s on {Environment.ProcessorCount} cores; the audio folder holds {total / 1e6:F2} MB; done in {clock.Elapsed.TotalSeconds:F1} s");
return 0;

static string FindRepository()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Inkmire.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run inside the repository or give the resources folder.");
}
