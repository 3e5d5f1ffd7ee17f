/*
 * Paints sprites by key and writes them as PNG files in two folders under the resources folder,
 * with an index of the baked keys. Write and the sample loop both add what Paint returns to one
 * list, from which the contact sheet is made last. The resources path and that list must be set
 * before Write runs, because it uses both.
 */
using System.Diagnostics;
using Inkmire;
using Inkmire.Engine;
using Inkmire.Tools.SpriteBake;

// Usage: SpriteBake [resources folder] [--sheet contact-sheet.png]
// Paints the settings sprites and the baked set with the game's own painters and writes them as
// "SettingsSprites/<file>.png" and "BakedSprites/<file>.png" with the index "BakedSprites/index.txt".
string? resources = null;
string sheetPath = Path.Combine(Path.GetTempPath(), "inkmire-sprites.png");
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--sheet" && i + 1 < args.Length) sheetPath = args[++i];
    else resources = args[i];
}
resources ??= Path.Combine(FindRepository(), "src", "Inkmire", "Resources");

var clock = Stopwatch.StartNew();
var painted = new List<(string key, int w, int h, Color32[] pixels)>();
Write("SettingsSprites", BrushArt.SettingsSpriteKeys);
var baked = BakeSet.Keys();
Write("BakedSprites", baked);
// The index holds the keys themselves, one per line in the order of BakeSet.Keys, not the file
// names derived from them.
File.WriteAllText(Path.Combine(resources, "BakedSprites", "index.txt"), string.Join("\n", baked) + "\n");

// Samples go only to the contact sheet; no sprite file is written for them.
foreach (var key in BakeSet.Samples()) painted.Add(Paint(key));
var (png, cells) = ContactSheet.Make(painted);
File.WriteAllBytes(sheetPath, png);
foreach (var (key, x, y) in cells) Console.WriteLine($"{x,5} {y,5}  {key}");
Console.WriteLine($"{BrushArt.SettingsSpriteKeys.Count} settings and {baked.Count} baked sprites in {resources}; contact sheet {sheetPath} ({clock.ElapsedMilliseconds} ms)");
return 0;

void Write(string folder, IReadOnlyList<string> keys)
{
    var dir = Path.Combine(resources, folder);
    Directory.CreateDirectory(dir);
    // PNG files that no current key maps to are deleted, so a renamed or dropped sprite leaves
    // nothing behind. Files of other types stay.
    var wanted = keys.Select(k => BrushArt.FileName(k) + ".png").ToHashSet();
    foreach (var old in Directory.GetFiles(dir, "*.png"))
        if (!wanted.Contains(Path.GetFileName(old))) File.Delete(old);
    foreach (var key in keys)
    {
        var sprite = Paint(key);
        painted.Add(sprite);
        File.WriteAllBytes(Path.Combine(dir, BrushArt.FileName(key) + ".png"), Png.Encode(sprite.w, sprite.h, sprite.pixels));
    }
}

// An unknown key throws and ends the run, so a mistyped key can't be skipped unnoticed.
static (string key, int w, int h, Color32[] pixels) Paint(string key)
{
    if (!BrushArt.Render(key, out var pixels, out int w, out int h, out _, out _, out _))
        throw new InvalidOperationException($"\"{key}\" names no sprite");
    return (key, w, h, pixels!);
}

static string FindRepository()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Inkmire.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run inside the repository or give the resources folder.");
}
