using System.Numerics;
using Inkmire;
using Inkmire.Engine;

// Paints a scripted two-colour stroke on a paint surface and writes two PNGs to look at: the
// exported artwork (transparent where the paper is bare) and the picture as shown on the paper.
//   dotnet run --project tools/PaintStroke -- [output folder] [madness 0-3]
string folder = args.Length > 0 ? args[0] : ".";
int madness = args.Length > 1 && int.TryParse(args[1], out int m) ? m : 0;
Directory.CreateDirectory(folder);

var element = new Element("Paint surface");
element.AddComponent<RawImage>();
var surface = element.AddComponent(new PaintSurface { Madness = madness });
var blue = new Color(0.12f, 0.25f, 0.75f, 1);
var yellow = new Color(0.98f, 0.85f, 0.1f, 1);

var wave = new List<Vector2>();
for (int x = 40; x <= 470; x += 10) wave.Add(new Vector2(x, 256 + 90 * MathF.Sin(x / 60f)));
surface.Stroke(wave, blue, 26);
surface.Stroke(new Vector2(60, 100), new Vector2(450, 420), yellow, 26);
surface.Stroke(new Vector2(80, 440), new Vector2(430, 440), yellow, 4);
surface.Stroke(new Vector2(80, 470), new Vector2(430, 470), blue, 12);

string artwork = Path.Combine(folder, "stroke.png");
File.WriteAllBytes(artwork, surface.Png());
surface.Flush();
string shown = Path.Combine(folder, "stroke-shown.png");
File.WriteAllBytes(shown, Png.Encode(PaintSurface.Size, PaintSurface.Size, surface.Shown));
Console.WriteLine($"{artwork}\n{shown}\ncolours used: {surface.UsedColors.Count}");
