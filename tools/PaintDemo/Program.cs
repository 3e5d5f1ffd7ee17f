using System.Numerics;
using Inkmire;
using Inkmire.Engine;
using Color = Inkmire.Engine.Color;

// Three papers in a real window, painted only by synthesized pointer events: an oil-pastel stroke,
// a star placed and sized by a drag in shapes mode, and a madness-3 stroke on bent paper; the
// gamepad cursor stands in the middle of the window, below them. Writes a screenshot:
//   dotnet run -- --screenshot shot.png [--frames 40]. Without arguments it stays open.
// Panels sit at (x, y, w, h) from the top-left of the 1440 × 900 area, as in the screenshot.
string? shot = null;
int frames = 40;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--screenshot") shot = args[i + 1];
    if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
}

using var host = new RaylibHost("Inkmire paint demo");
var events = new EventSystem(host) { ProcessMouse = shot == null };
var root = host.CreateCanvas("Paint demo").Element;
Panel(root, "Backdrop", 0, 0, 1440, 900).Color = new Color(0.25f, 0.27f, 0.3f, 1);

var plain = Paper(root, "Plain", 60, 30, 400, 400, out _);
var shapes = Paper(root, "Shapes", 520, 30, 400, 400, out _);
var mad = Paper(root, "Mad", 980, 30, 400, 400, out var madPaper);
shapes.Shapes = true;
shapes.Shape = 3;
shapes.Pigment = new Color(0.85f, 0.15f, 0.2f, 1);
plain.Pigment = new Color(0.1f, 0.2f, 0.7f, 1);
plain.Radius = 26;
mad.Madness = 3;
mad.Pigment = new Color(0.15f, 0.6f, 0.25f, 1);
mad.Radius = 26;
foreach (var bent in new[] { madPaper, mad.Element })
    bent.AddComponent(new MeshWarp { Amplitude = 5, Seed = 0.6f, Space = madPaper });

GameUI.GamepadConnected = true;
root.AddComponent<GamepadPaintCursor>().Setup(root);

host.Step();
Drag(plain, 1, [new(60, 120), new(180, 300), new(330, 330), new(460, 200)]);
Drag(shapes, 2, [new(256, 330), new(256, 430)]);
// The brush pulses with time at madness 3; wait for the wide half of its swing so the screenshot
// always finds the stroke at least as wide as a sane one.
while (host.Time.UnscaledTime % 2.2 >= 1.0 && host.Step()) { }
Drag(mad, 3, [new(70, 90), new(250, 260), new(450, 420)]);

if (shot == null) return host.Run();
for (int f = 1; f < frames && host.Step(); f++) { }
host.SaveScreenshot(shot, path => Console.WriteLine($"screenshot {path}"));
host.Step();
return 0;

// A press, drags through the points (canvas pixels) and a release, sent through the event system.
void Drag(PaintSurface surface, int id, Vector2[] canvasPoints)
{
    var e = new PointerEventData(events) { PointerId = id, Position = Screen(surface, canvasPoints[0]) };
    events.Press(e, surface.Element, 0);
    foreach (var p in canvasPoints.Skip(1))
    {
        var next = Screen(surface, p);
        var from = e.Position;
        for (int k = 1; k <= 8; k++)
        {
            var at = Vector2.Lerp(from, next, k / 8f);
            e.Delta = at - e.Position;
            e.Position = at;
            events.DragStep(e);
        }
    }
    events.Release(e, surface.Element);
}

static Vector2 Screen(PaintSurface surface, Vector2 canvas)
{
    var rect = surface.Element.Rect;
    var local = new Vector2(rect.XMin + canvas.X / PaintSurface.Size * rect.Width, rect.YMin + canvas.Y / PaintSurface.Size * rect.Height);
    return surface.Element.LocalToScreen(local);
}

static PaintSurface Paper(Element parent, string name, float x, float y, float w, float h, out Element paper)
{
    var image = Panel(parent, name + " paper", x, y, w, h);
    image.Color = PaintSurface.PaperColor;
    paper = image.Element;
    var surfaceElement = new Element("Paint surface", paper);
    surfaceElement.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    surfaceElement.AddComponent<RawImage>().HitMargin = new Vector4(8, 8, 8, 8);
    return surfaceElement.AddComponent<PaintSurface>();
}

static Image Panel(Element parent, string name, float x, float y, float w, float h)
{
    var element = new Element(name, parent) { SizeDelta = new Vector2(w, h), AnchoredPosition = new Vector2(x + w / 2 - 720, 450 - (y + h / 2)) };
    return element.AddComponent<Image>();
}
