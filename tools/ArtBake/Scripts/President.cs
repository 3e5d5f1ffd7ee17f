using System.Numerics;
using Inkmire.Engine;
using static Inkmire.Tools.ArtBake.Palette;

namespace Inkmire.Tools.ArtBake.Scripts;

/// <summary>
/// The club's president as one rig: one head, hair, outfit and palette, drawn in the 680 × 1040
/// frame of a human portrait. Each face changes only what lies in <see cref="FaceBox"/> and, for
/// the tentacled faces, the tentacles; her true form is the same figure a little paler, with
/// limbs spread from her back under a ring of light, on a wider canvas whose anchors put her
/// head where the human head stands.
/// </summary>
public static class President
{
    const string Family = "president";

    /// <summary>Human portrait size: 1040 high at the frame's aspect 0.6542217.</summary>
    public const int HumanWidth = 680, HumanHeight = 1040;
    /// <summary>True-form size: the frame's anchors (−0.1497, −0.0172)..(1.1866, 1.0052) around a 680 × 1040 frame.</summary>
    public const int TrueWidth = 909, TrueHeight = 1063;
    /// <summary>
    /// The true-form canvas enlarged to 1600 high would be about 1368.2 wide, rounded up here to a
    /// whole pixel.
    /// </summary>
    public const int ReachWidth = 1369, ReachHeight = 1600;

    /// <summary>Where the human portrait's top-left lies on the true-form canvas: the frame's left, then the human picture's shift into it.</summary>
    public static readonly Vector2 TrueOrigin = new(0.14969271f / 1.33625991f * TrueWidth + 0.052238792f * HumanWidth, 0.0051694f / 1.022401f * TrueHeight);

    /// <summary>The face's centre across the human portrait.</summary>
    public const float FaceX = 0.4477612f * HumanWidth;
    /// <summary>
    /// Eyes, brows, blush and nose are placed from this height. The mouth, the head and the hair
    /// have heights of their own, so changing it moves only part of the face.
    /// </summary>
    public const float EyeY = 199;

    /// <summary>Everything an expression may change, in portrait units.</summary>
    public static readonly Box FaceBox = new(FaceX - 104, 140, FaceX + 104, 322);

    /// <summary>
    /// Spiral and Smug have drawings of their own in Features; the other values share one drawing
    /// that differs in how far the eye opens.
    /// </summary>
    public enum Eyes { Calm, Open, Wide, Narrow, Smug, Spiral }
    /// <summary>
    /// Features draws these in a switch with no default, so a value added here without a case would
    /// leave the face with no mouth.
    /// </summary>
    public enum Mouth { Smile, Open, Oh, Pout, Wavy, Grin, Tongue }
    /// <summary>
    /// Calm is what the default arm in Features draws, so an added value without its own arm would
    /// look calm.
    /// </summary>
    public enum Brows { Calm, Raised, Sharp, Worried, Cross }

    /// <summary>
    /// Name only ends the picture's name; the painting is decided by the other values. Tentacles
    /// are drawn by Paint, the rest by Features.
    /// </summary>
    public sealed record Face(string Name, Eyes Eyes, Mouth Mouth, Brows Brows, bool Tentacles = false, bool Blush = false, bool Sweat = false);

    /// <summary>
    /// Names must not repeat, since each becomes part of a picture's name. The tentacled entries
    /// reuse the expressions of Normal, Evil and Lick, so those pairs differ only by the limbs.
    /// </summary>
    public static readonly Face[] HumanFaces =
    [
        new("Normal", Eyes.Calm, Mouth.Smile, Brows.Calm),
        new("Open", Eyes.Open, Mouth.Open, Brows.Raised),
        new("Surprised", Eyes.Wide, Mouth.Oh, Brows.Raised),
        new("Pout", Eyes.Calm, Mouth.Pout, Brows.Cross, Blush: true),
        new("Panic", Eyes.Spiral, Mouth.Wavy, Brows.Worried, Sweat: true),
        new("Evil", Eyes.Narrow, Mouth.Grin, Brows.Sharp),
        new("Lick", Eyes.Smug, Mouth.Tongue, Brows.Calm),
        new("Tentacle", Eyes.Calm, Mouth.Smile, Brows.Calm, Tentacles: true),
        new("TentacleEvil", Eyes.Narrow, Mouth.Grin, Brows.Sharp, Tentacles: true),
        new("TentacleLick", Eyes.Smug, Mouth.Tongue, Brows.Calm, Tentacles: true),
    ];

    /// <summary>
    /// These share the "UI/President_" beginning with the human faces, and the Inhuman in each name
    /// keeps the two sets from colliding.
    /// </summary>
    public static readonly Face[] TrueFaces =
    [
        new("InhumanNormal", Eyes.Calm, Mouth.Smile, Brows.Calm),
        new("Inhuman2", Eyes.Narrow, Mouth.Smile, Brows.Calm, Tentacles: true),
        new("InhumanOpen", Eyes.Open, Mouth.Open, Brows.Raised),
        new("InhumanSurprised", Eyes.Wide, Mouth.Oh, Brows.Raised),
        new("InhumanPanic", Eyes.Spiral, Mouth.Wavy, Brows.Worried, Sweat: true),
        new("InhumanLick", Eyes.Smug, Mouth.Tongue, Brows.Calm, Tentacles: true),
    ];

    public static IEnumerable<Picture> Pictures()
    {
        // Every face of a form is painted over the same figure: painted once, each face on a copy.
        var human = new Lazy<Scene>(() => Body(false));
        var inhuman = new Lazy<Scene>(() => Body(true));
        foreach (var face in HumanFaces)
            yield return new("UI/President_" + face.Name, Family, HumanWidth, HumanHeight, false, () => Paint(face, false, human.Value.Copy()));
        foreach (var face in TrueFaces)
            yield return new("UI/President_" + face.Name, Family, TrueWidth, TrueHeight, false, () => Paint(face, true, inhuman.Value.Copy()));
        yield return new("UI/President_InhumanReach", Family, ReachWidth, ReachHeight, false, Reach);
    }

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The front tentacles of a tentacled face, in portrait units; their boxes are all they may change beside the face.</summary>
    public static IReadOnlyList<Vector2[]> FrontTentacles { get; } =
    [
        [V(FaceX - 130, 420), V(FaceX - 200, 350), V(FaceX - 250, 250), V(FaceX - 215, 170), V(FaceX - 170, 190)],
        [V(FaceX + 140, 410), V(FaceX + 215, 330), V(FaceX + 250, 225), V(FaceX + 225, 150), V(FaceX + 185, 175)],
        [V(FaceX - 150, 520), V(FaceX - 240, 500), V(FaceX - 280, 420)],
    ];

    /// <summary>
    /// The radius at the root. Paint draws the front tentacles with it and ChangeBoxes sizes its
    /// boxes by it, so a change reaches both.
    /// </summary>
    public const float TentacleRadius = 17;

    /// <summary>The boxes a face may change in portrait units: the face box and, with tentacles, around each.</summary>
    public static IReadOnlyList<Box> ChangeBoxes(Face face)
    {
        // The face box is always present, so a face without tentacles gives exactly one box.
        var boxes = new List<Box> { FaceBox };
        // The margin of 6 exceeds the 4 that Limb adds to its own drawing box, so the boxes reach
        // a little past the painted limb.
        if (face.Tentacles)
            foreach (var path in FrontTentacles) boxes.Add(Sdf.Bounds(Scene.Spline(path, 10), TentacleRadius + 6));
        return boxes;
    }

    /// <summary>Her portrait before any face: the ground, what stands behind her true form, and her figure.</summary>
    static Scene Body(bool inhuman)
    {
        var s = inhuman
            ? new Scene(TrueWidth, TrueHeight, 1, -TrueOrigin.X, -TrueOrigin.Y)
            : new Scene(HumanWidth, HumanHeight);
        s.Ground(_ => new Color(0, 0, 0, 0), 0);
        if (inhuman) Beyond(s, 1);
        Figure(s, inhuman, reach: false);
        return s;
    }

    /// <summary>A face over her portrait <paramref name="s"/> (a copy of <see cref="Body"/> of its form).</summary>
    static Color32[] Paint(Face face, bool inhuman, Scene s)
    {
        if (face.Tentacles)
            for (int i = 0; i < FrontTentacles.Count; i++) Limb(s, FrontTentacles[i], TentacleRadius, 0.2f, 300 + (ulong)i, inhuman);
        Rim(s);
        Features(s, face, inhuman);
        return s.Finish(0.05f, 21);
    }

    /// <summary>
    /// Sets her silhouette off from the room behind her, whose wall and window are as dark and as
    /// teal as her coat: a fine ink edge round the dark of the figure and, just inside it, a band of
    /// pale light, as the window's light catches her from behind.
    /// </summary>
    static void Rim(Scene s)
    {
        int w = s.Width, h = s.Height;
        // These are the scene's own pixels and the last loop writes into them, so whatever is
        // painted afterwards lies on top of the result.
        var pixels = s.Canvas.Pixels;
        // Chamfer distance (in thirds of a pixel) from each solid pixel to the nearest clear one.
        var d = new int[w * h];
        // Alpha 160 and above counts as solid. Solid pixels start at half of int.MaxValue, which
        // is larger than any real distance and still leaves room to add 3 or 4 without
        // overflowing.
        for (int i = 0; i < d.Length; i++) d[i] = pixels[i].a >= 160 ? int.MaxValue / 2 : 0;
        // The first pass goes down and to the right, and so may use only the neighbours it has
        // already settled: left, above and the two upper diagonals.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (d[i] == 0) continue;
                int v = d[i];
                // A straight step costs 3 and a diagonal one 4, so a diagonal counts as 1.33
                // pixels, close to the true 1.41. A pixel two across and one down from a clear one
                // gets 3 + 4 = 7, or 2.33 pixels against a real 2.24.
                if (x > 0) v = Math.Min(v, d[i - 1] + 3);
                if (y > 0)
                {
                    v = Math.Min(v, d[i - w] + 3);
                    if (x > 0) v = Math.Min(v, d[i - w - 1] + 4);
                    if (x < w - 1) v = Math.Min(v, d[i - w + 1] + 4);
                }
                // Beyond the picture counts as clear, so a solid border pixel is one pixel from
                // the edge. That gives the figure an edge even where the canvas cuts it, as at the
                // foot of the coat.
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1) v = Math.Min(v, 3);
                d[i] = v;
            }
        // The second pass runs backwards and takes in the right and lower neighbours. Without it a
        // pixel near the figure's right side would keep its distance from the left one. It only
        // ever lowers a value, so the border values set before still hold.
        for (int y = h - 1; y >= 0; y--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = y * w + x;
                if (d[i] == 0) continue;
                int v = d[i];
                if (x < w - 1) v = Math.Min(v, d[i + 1] + 3);
                if (y < h - 1)
                {
                    v = Math.Min(v, d[i + w] + 3);
                    if (x < w - 1) v = Math.Min(v, d[i + w + 1] + 4);
                    if (x > 0) v = Math.Min(v, d[i + w - 1] + 4);
                }
                d[i] = v;
            }
        // Multiplied by the scale so that the edge looks equally thick on each canvas: 1.6 and 7
        // pixels at scale 1, about 2.4 and 10.5 on the reaching picture.
        float line = 1.6f * s.Scale, band = 7 * s.Scale;
        var light = Mix(RobeLight, Moon, 0.5f);
        for (int i = 0; i < pixels.Length; i++)
        {
            var q = pixels[i];
            if (q.a == 0) continue;
            // Both effects look at the brightness first, so pale skin and the halo are left out:
            // ink below 0.55, light only below 0.4.
            float lum = (q.r * 0.3f + q.g * 0.55f + q.b * 0.15f) / 255f;
            float dist = d[i] / 3f;
            Color c = new(q.r / 255f, q.g / 255f, q.b / 255f, q.a / 255f);
            // Half-clear pixels take the full 0.55 of ink. Solid ones take less with depth: at 1
            // pixel and a line of 1.6 it is 0.55 * 0.375, about 0.21. Past the line the pale light
            // starts at 0.4 and fades to nothing at the band's end, so halfway, at 4.3 pixels, it
            // is 0.2. Both mixes use the pixel's own alpha, so the silhouette keeps its shape.
            if (q.a < 160 || dist < line)
            {
                // The edge itself in ink, where it is dark; pale edges (skin, the halo) keep their own.
                if (lum < 0.55f) c = Mix(c, Ink.WithAlpha(c.a), 0.55f * (q.a < 160 ? 1 : 1 - dist / line));
            }
            else if (dist < band && lum < 0.4f)
                c = Mix(c, light.WithAlpha(c.a), 0.4f * (1 - (dist - line) / (band - line)));
            else continue;
            pixels[i] = c.To32();
        }
    }

    /// <summary>
    /// Follows the same stages as Paint, but with the open arms in place of the brush and without
    /// front tentacles.
    /// </summary>
    static Color32[] Reach()
    {
        // The reach is drawn larger: the true-form frame scaled to 1600 high.
        float k = ReachHeight / (float)TrueHeight;
        // The offset is in portrait units, not pixels, so it is the same as for the smaller
        // true-form canvas and only the scale differs.
        var s = new Scene(ReachWidth, ReachHeight, k, -TrueOrigin.X, -TrueOrigin.Y);
        s.Ground(_ => new Color(0, 0, 0, 0), 0);
        // Limbs ask for 15 percent more length here; Within still shortens those that would leave
        // the picture.
        Beyond(s, 1.15f);
        Figure(s, inhuman: true, reach: true);
        Rim(s);
        // This face is built on the spot because it goes with its own canvas and arms, and Paint
        // would give it neither.
        Features(s, new Face("InhumanReach", Eyes.Wide, Mouth.Grin, Brows.Sharp), true);
        return s.Finish(0.05f, 22);
    }

    /// <summary>
    /// The true form is the human skin drawn 45 percent of the way to a cool grey blue, so a change
    /// to Skin shows in both.
    /// </summary>
    static Color SkinOf(bool inhuman) => inhuman ? Mix(Skin, Hex(0xB8C4D8), 0.45f) : Skin;

    /// <summary>What stands behind her true form: the ring of light and the limbs from her back.</summary>
    static void Beyond(Scene s, float spread)
    {
        var head = V(FaceX, 200);
        s.Light(head, 300, Lumen, 0.0f);
        // A ring 16 units thick, 8 to each side of radius 178 around the head.
        s.Fill(p => MathF.Abs(Sdf.Circle(p, head, 178)) - 8, Box.Around(head, 200, 200), Mix(Lumen, Moon, 0.4f).WithAlpha(0.9f), 4, 3, 90);
        // The glow fades before the picture's top, which the talk shows on screen.
        float top = s.Top + 4 / s.Scale;
        // The glow reaches to 2 units above the portrait's top, nearly the edge of the canvas. The
        // weight is 0 four pixels below the canvas top and rises to 1 over the next 22 units, so
        // the glow ends softly and not in a straight cut.
        s.Fill(p => MathF.Abs(Sdf.Circle(p, head, 178)) - 24, Box.Around(head, 215, 215), p => Lumen.WithAlpha(0.25f * Math.Clamp((p.Y - top) / 22, 0, 1)), 14, 4, 91);
        var root = V(FaceX, 470);
        // A fixed seed and one roll per limb keep the limbs alike in each true-form face. A
        // further roll inside the loop would change the limbs that follow.
        var dice = new Dice(92);
        for (int i = 0; i < 8; i++)
        {
            // Even numbers go left and odd ones right. Because i / 2 is a whole-number division,
            // each pair shares an angle: 28, 55, 82 and 109 degrees from upright, the last a
            // little below level.
            float side = i % 2 == 0 ? -1 : 1;
            // From nearly upright to nearly level, each side fanned like a ruff.
            float angle = (28 + (i / 2) * 27) * MathF.PI / 180;
            // A length of 360 to 430 units before the spread, so paired limbs are not quite mirror
            // images.
            float reach = (360 + dice.Range(0, 70)) * spread;
            var path = new List<Vector2> { root + V(side * 30, 0) };
            for (int j = 1; j <= 5; j++)
            {
                float t = j / 5f;
                // The angle sways by up to 0.35 radians along the limb, and i shifts the phase so
                // that neighbours do not bend in step.
                float bend = angle + 0.35f * MathF.Sin(t * 4 + i);
                // Five steps of a fifth each, so the control points up to the tip add up to the
                // full reach.
                path.Add(path[^1] + V(side * MathF.Sin(bend), -MathF.Cos(bend)) * (reach / 5));
            }
            // Kept before more points are added, because both hook points are measured from this
            // one: the first goes outwards and slightly down, the second lower and back in, which
            // curls the end.
            var tip = path[^1];
            path.Add(tip + V(side * 26, 16));
            path.Add(tip + V(side * 10, 40));
            // Within and Limb get the same radius and tip share, so the limb that is tested is the
            // limb that is drawn.
            Limb(s, Within(s, path.ToArray(), 30, 0.12f), 30, 0.12f, 100 + (ulong)i, true);
        }
    }

    /// <summary>
    /// A limb drawn in towards its root until its tapered tip ends inside the picture with room to
    /// spare: the screens put the true form's side edges on screen, where a limb running off the
    /// picture would show cut flat.
    /// </summary>
    static Vector2[] Within(Scene s, Vector2[] control, float radius, float tipShare)
    {
        // Ten pixels turned into portrait units, plus three units, so the space is kept at any
        // scale.
        float margin = 10 / s.Scale + 3;
        // The picture's bounds in portrait units: its size in pixels is divided by the scale
        // before the margin comes off.
        float x0 = s.Left + margin, y0 = s.Top + margin, x1 = s.Left + s.Width / s.Scale - margin, y1 = s.Top + s.Height / s.Scale - margin;
        var root = control[0];
        // Tries the full size first and then 2 percent less each time, so the first fit is also
        // the longest. It gives up at about 0.3 of the length, where a limb would be a mere stump.
        for (float f = 1; f > 0.3f; f -= 0.02f)
        {
            // Scales about the first control point, so the root stays fixed behind the body and
            // only the reach shrinks.
            var scaled = control.Select(c => root + (c - root) * f).ToArray();
            var path = Scene.Spline(scaled, 12);
            bool inside = true;
            for (int i = 0; i < path.Count && inside; i++)
            {
                // The half-width at this point, falling evenly from the root to the tip: with 30
                // and 0.12 it goes from 30 to 3.6. The test covers the body's width and not just
                // its middle line.
                float r = radius + (radius * tipShare - radius) * i / (path.Count - 1);
                var p = path[i];
                inside = p.X - r >= x0 && p.X + r <= x1 && p.Y - r >= y0 && p.Y + r <= y1;
            }
            // Returns the control points and not the curve. Limb splines them again with the same
            // 12, so it draws the curve that passed here.
            if (inside) return scaled;
        }
        // Stops the bake instead of letting a limb be cut off at the picture's edge.
        throw new InvalidOperationException("A limb does not fit its picture");
    }

    /// <summary>A tentacle along control points: a dark tapering body, a sheen along it and pale suckers under it.</summary>
    static void Limb(Scene s, Vector2[] control, float radius, float tipShare, ulong seed, bool inhuman)
    {
        // The curve serves all the layers below, so body, sheen and suckers bend together.
        var path = Scene.Spline(control, 12);
        var box = Sdf.Bounds(path, radius + 4);
        var body = inhuman ? Mix(Tentacle, Deep, 0.15f) : Tentacle;
        var tube = Sdf.Tube(path, radius, radius * tipShare);
        s.Fill(tube, box, body, 1.2f, 1.5f, seed);
        // Stroke size and spacing follow the radius so that thin and thick limbs look alike. The
        // floor of 2 takes hold for radii below 12.5.
        s.Hatch(tube, box, Mix(body, HairLight, 0.35f), MathF.Max(2, radius * 0.16f), 30, radius * 0.35f, seed + 1, 0.08f, 1, 0, radius * 2);
        var sheen = new List<Vector2>();
        // Stops after three quarters of the curve, so the sheen gives out before the thin tip.
        for (int i = 0; i < path.Count * 3 / 4; i++)
        {
            // The neighbours are held within the list, so the first and last points still have a
            // direction, taken from one side only.
            var a = path[Math.Max(i - 1, 0)];
            var b = path[Math.Min(i + 1, path.Count - 1)];
            // Turns the direction by a quarter to get the limb's sideways unit vector. The tiny
            // addition keeps Normalize from dividing by zero when the two neighbours coincide.
            var n = Vector2.Normalize(new Vector2(-(b - a).Y, (b - a).X) + new Vector2(1e-4f, 0));
            float r = radius + (radius * tipShare - radius) * i / path.Count;
            sheen.Add(path[i] + n * r * 0.4f);
        }
        // A line needs at least two points.
        if (sheen.Count > 1) s.Stroke(sheen, Mix(HairLight, Lumen, inhuman ? 0.5f : 0.2f).WithAlpha(0.8f), MathF.Max(1.5f, radius * 0.12f));
        // Every fourth point gets a sucker. Starting at 2 and ending four short keeps both
        // neighbours in range and leaves the tip bare.
        for (int i = 2; i < path.Count - 4; i += 4)
        {
            var a = path[i - 1];
            var b = path[i + 1];
            var n = Vector2.Normalize(new Vector2(-(b - a).Y, (b - a).X) + new Vector2(1e-4f, 0));
            float r = radius + (radius * tipShare - radius) * i / path.Count;
            // On the opposite side from the sheen. The sucker's outer edge lies at 0.55 + 0.22 =
            // 0.77 of the half-width, so it stays within the body.
            var c = path[i] - n * r * 0.55f;
            s.Fill(p => Sdf.Circle(p, c, r * 0.22f), Box.Around(c, r * 0.4f, r * 0.4f), Mix(SkinShade, Stamp, 0.3f), 0.8f, 0.4f, (float)(seed + (ulong)i));
        }
    }

    /// <summary>Everything but the face's features: hair, head, body, collar, arms and the brush.</summary>
    static void Figure(Scene s, bool inhuman, bool reach)
    {
        var skin = SkinOf(inhuman);
        float fx = FaceX;
        // The hair behind: a long fall past the shoulders whose tips sway and curl.
        Func<Vector2, float> hairBack = p => Sdf.Blend(Sdf.Ellipse(p, V(fx, 200), 150, 170),
            Sdf.Poly(p, [V(fx - 150, 200), V(fx + 150, 200), V(fx + 175, 560), V(fx - 175, 560)]), 40);
        var backBox = new Box(fx - 200, 20, fx + 200, 600);
        s.Fill(hairBack, backBox, Mix(Hair, Deep, 0.3f), 1.5f, 3, 1);
        s.Hatch(hairBack, backBox, Hair, 4, 84, 7, 2, 0.06f, 2, 8);
        // The same rolls are made for both forms, and the longer tips come from multiplying
        // afterwards, so her true form has the same locks, only longer.
        var dice = new Dice(3);
        for (int i = 0; i < 9; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            float x = fx + side * (110 + dice.Range(0, 60));
            // 90 to 150 units, and about a third more in the true form.
            float len = dice.Range(90, 150) * (inhuman ? 1.35f : 1);
            var tip = new Vector2[] { V(x, 500), V(x + side * 18, 540 + len * 0.4f), V(x - side * 6, 540 + len * 0.8f), V(x + side * 24, 540 + len), V(x + side * 34, 530 + len * 0.9f) };
            var path = Scene.Spline(tip, 8);
            s.Fill(Sdf.Tube(path, 18, 3), Sdf.Bounds(path, 22), Hair, 1.2f, 1.5f, 4 + i);
            // The light line leaves out the last four points, so it ends before the lock narrows
            // to its tip.
            s.Stroke(path.Take(path.Count - 4).ToList(), HairLight.WithAlpha(0.7f), 2.2f);
        }

        // Body: the club's dark coat, cut wide at the shoulders.
        Func<Vector2, float> coat = p => Sdf.Blend(
            Sdf.Poly(p, [V(fx - 48, 350), V(fx + 48, 350), V(fx + 190, 430), V(fx + 235, 1080), V(fx - 235, 1080), V(fx - 190, 430)]),
            Sdf.Circle(p, V(fx - 170, 470), 50), 30);
        // The coat runs to 1080, below the human picture's end at 1040 and the true-form canvas's
        // at about 1058, so no hem comes into view.
        var coatBox = new Box(fx - 260, 330, fx + 260, 1080);
        s.Fill(coat, coatBox, Robe, 1.5f, 2.5f, 10);
        // The weight falls from left to right, from about 0.69 at the coat's left foot to 0.01 at
        // its right, so the light seems to come from the left.
        s.Hatch(coat, coatBox, p => Mix(Robe, RobeLight, 0.35f - (p.X - fx) / 700), 6, 76, 10, 11, 0.07f, 3, 10, 140);
        s.Hatch(coat, coatBox, Mix(Robe, Deep, 0.5f), 4, 104, 22, 12, 0.05f, 6, 6, 90);
        // Neck and throat.
        s.Fill(p => Sdf.Rect(p, fx - 26, 290, fx + 26, 380, 12), new Box(fx - 40, 280, fx + 40, 390), Mix(skin, SkinShade, 0.35f), 1, 1, 13);
        // The wide cream collar with its crimson bow.
        Func<Vector2, float> collar = p => Sdf.Cut(Sdf.Poly(p, [V(fx - 60, 352), V(fx + 60, 352), V(fx + 170, 440), V(fx + 60, 500), V(fx, 470), V(fx - 60, 500), V(fx - 170, 440)]),
            Sdf.Poly(p, [V(fx - 30, 350), V(fx + 30, 350), V(fx, 420)]));
        // The collar is a wide polygon with a triangle cut out at the throat, where the neck
        // painted just before shows through.
        var collarBox = new Box(fx - 180, 340, fx + 180, 510);
        s.Fill(collar, collarBox, Mix(Cream, Parchment, 0.3f), 1.2f, 1.5f, 14);
        s.Hatch(collar, collarBox, Mix(Cream, Muted, 0.35f), 2.5f, 20, 8, 15, 0.04f, 3, 0, 30);
        s.Curve([V(fx - 168, 442), V(fx - 60, 498), V(fx, 470), V(fx + 60, 498), V(fx + 168, 442)], Stamp.WithAlpha(0.8f), 2.5f);
        Func<Vector2, float> bow = p => Sdf.Union(Sdf.Union(Sdf.Ellipse(p, V(fx - 26, 428), 26, 15), Sdf.Ellipse(p, V(fx + 26, 428), 26, 15)),
            Sdf.Union(Sdf.Taper(p, V(fx - 4, 432), V(fx - 24, 520), 10, 7), Sdf.Taper(p, V(fx + 4, 432), V(fx + 26, 515), 10, 7)));
        var bowBox = new Box(fx - 60, 405, fx + 60, 530);
        s.Fill(bow, bowBox, Stamp, 1.2f, 1.2f, 16);
        s.Hatch(bow, bowBox, Mix(Stamp, VelvetDark, 0.4f), 2.5f, 60, 6, 17, 0.05f, 2);
        s.Fill(p => Sdf.Circle(p, V(fx, 429), 9), Box.Around(V(fx, 429), 12, 12), Mix(Stamp, Moon, 0.2f), 1, 0.8f, 18);

        // The arms come before the head and the side locks, so the hair hangs over the sleeves.
        // Exactly one of the two poses is drawn.
        if (reach) ReachingArms(s, skin);
        else BrushArm(s, skin);

        // Head: a soft oval narrowing to the chin.
        Func<Vector2, float> head = HeadShape;
        var headBox = new Box(fx - 110, 90, fx + 110, 345);
        s.Fill(head, headBox, skin, 1, 1.2f, 20);
        s.Hatch(head, headBox, Mix(skin, Moon, 0.3f), 3, 70, 6, 21, 0.03f, 6, 0, 40);
        // Limits the shadow to the part of the head more than 30 right of the middle. Halving the
        // distance makes the border rise more slowly, so the shade fades in gently.
        s.Fill(p => Sdf.Both(head(p), -(p.X - fx - 30) / 2), headBox, SkinShade.WithAlpha(0.35f), 18, 0, 22);
        // The same trick for the chin, below y 300.
        s.Fill(p => Sdf.Both(head(p), (p.Y - 300) / 2), headBox, SkinShade.WithAlpha(0.3f), 12, 0, 23);
        // Side locks and bangs over the head.
        Func<Vector2, float> bangs = p => Sdf.Cut(Sdf.Ellipse(p, V(fx + 4, 150), 124, 92),
            Sdf.Union(Sdf.Poly(p, [V(fx - 92, 176), V(fx - 40, 150), V(fx + 6, 178), V(fx + 40, 140), V(fx + 96, 182), V(fx + 96, 260), V(fx - 92, 260)]),
                Sdf.Circle(p, V(fx - 10, 178), 20)));
        var bangsBox = new Box(fx - 140, 40, fx + 140, 250);
        s.Fill(bangs, bangsBox, Hair, 1.2f, 2, 24);
        s.Hatch(bangs, bangsBox, p => Mix(Hair, HairLight, 0.4f - (p.Y - 60) / 500), 3.5f, 62, 7, 25, 0.06f, 2, 6);
        // Both sides come from one set of points mirrored by side, with different seeds so that
        // their edges are not copies of each other.
        foreach (float side in new[] { -1f, 1f })
        {
            var locks = new Vector2[] { V(fx + side * 100, 130), V(fx + side * 116, 230), V(fx + side * 108, 330), V(fx + side * 126, 420), V(fx + side * 150, 455) };
            var path = Scene.Spline(locks, 10);
            s.Fill(Sdf.Tube(path, 26, 4), Sdf.Bounds(path, 30), Hair, 1.2f, 1.8f, side > 0 ? 26 : 27);
            // The light line is moved 8 towards the face and stops six points short of the thin
            // end.
            s.Stroke(path.Take(path.Count - 6).Select(q => q + V(-side * 8, 0)).ToList(), HairLight.WithAlpha(0.75f), 2.5f);
        }
        // The ears, the hair tucked behind them.
        foreach (float side in new[] { -1f, 1f })
        {
            // Painted after the side locks, which would otherwise cover the ears.
            var ear = V(fx + side * 90, 214);
            Func<Vector2, float> shape = p => Sdf.Blend(Sdf.Ellipse(p, ear, 12, 21), Sdf.Ellipse(p, ear + V(-side * 8, 4), 8, 16), 6);
            s.Fill(shape, Box.Around(ear, 22, 28), Mix(skin, SkinShade, 0.2f), 1, 0.8f, side > 0 ? 29u : 19u);
            s.Curve([ear + V(side * 3, -12), ear + V(side * 6, -2), ear + V(side * 2, 10)], Mix(SkinShade, Stamp, 0.2f), 2);
            s.Curve([ear + V(side * 10, -16), ear + V(side * 13, -2), ear + V(side * 8, 16)], Mix(SkinShade, Ink, 0.2f), 1.2f);
        }
        // A sheen ring across the crown.
        s.Curve([V(fx - 90, 110), V(fx - 30, 76), V(fx + 40, 76), V(fx + 96, 108)], Mix(HairLight, Lumen, inhuman ? 0.5f : 0.15f).WithAlpha(0.8f), 3.5f);
        // A hairpin of the club: a small brass brush.
        s.Stroke(V(fx + 70, 120), V(fx + 112, 96), Brass, 4);
        s.Fill(p => Sdf.Ellipse(p, V(fx + 118, 92), 8, 5), Box.Around(V(fx + 118, 92), 12, 10), Stamp, 1, 0.6f, 28);
    }

    /// <summary>
    /// An oval whose lower end, at 309, is blended into a narrowing jaw that carries the chin down
    /// to 334. Figure uses the same shape for the skin and both shadows, so they share one outline.
    /// </summary>
    static float HeadShape(Vector2 p) => Sdf.Blend(Sdf.Ellipse(p, V(FaceX, 205), 90, 104),
        Sdf.Poly(p, [V(FaceX - 72, 250), V(FaceX + 72, 250), V(FaceX + 14, 334), V(FaceX - 14, 334)]), 22);

    /// <summary>Her left hand raised at the shoulder with a long brush; her right arm down to her hand on her hip.</summary>
    static void BrushArm(Scene s, Color skin)
    {
        float fx = FaceX;
        // The sleeve ends at (175, 640) from the middle, exactly where the forearm starts, so
        // moving one elbow point means moving both.
        var sleeve = Scene.Spline([V(fx + 170, 450), V(fx + 215, 560), V(fx + 175, 640)], 8);
        var sleeveR = Sdf.Tube(sleeve, 46, 32);
        s.Fill(sleeveR, Sdf.Bounds(sleeve, 50), Mix(Robe, RobeLight, 0.2f), 1.5f, 2, 30);
        s.Hatch(sleeveR, Sdf.Bounds(sleeve, 50), RobeLight, 4, 60, 10, 31, 0.06f, 3);
        // The forearm folds up from the elbow to the brush, lit along its top so it reads over the coat.
        var forearm = Scene.Spline([V(fx + 175, 640), V(fx + 140, 596), V(fx + 122, 540)], 8);
        var fore = Sdf.Tube(forearm, 30, 22);
        s.Fill(fore, Sdf.Bounds(forearm, 34), Mix(Robe, RobeLight, 0.15f), 1.5f, 2, 32);
        s.Hatch(fore, Sdf.Bounds(forearm, 34), Mix(RobeLight, Moon, 0.1f), 3.5f, 150, 9, 33, 0.06f, 3);
        // Two copies of the arm's middle line, a dark one shifted down and right and a pale one up
        // and left, make the forearm look round.
        s.Stroke(forearm.Select(q => q + V(16, 12)).ToList(), Mix(Robe, Ink, 0.5f), 3);
        s.Stroke(forearm.Select(q => q + V(-18, -8)).ToList(), Mix(RobeLight, Moon, 0.35f).WithAlpha(0.8f), 2);
        Cuff(s, V(fx + 100, 552), V(fx + 140, 548));
        // The brush, held up across the shoulder.
        s.Stroke(V(fx + 60, 700), V(fx + 186, 300), Mix(Wood, Sepia, 0.5f), 6);
        // The highlight stops short of the upper end, which the brass band covers next.
        s.Stroke(V(fx + 60, 700), V(fx + 180, 320), Mix(Sepia, Moon, 0.3f), 1.8f);
        s.Fill(p => Sdf.Capsule(p, V(fx + 184, 306), V(fx + 196, 268), 7), new Box(fx + 170, 250, fx + 210, 320), Brass, 1, 0.8f, 34);
        s.Fill(p => Sdf.Taper(p, V(fx + 196, 268), V(fx + 212, 218), 9, 2), new Box(fx + 180, 205, fx + 225, 275), Stamp, 1, 1, 35);
        s.Stroke(V(fx + 197, 262), V(fx + 209, 226), Mix(Stamp, Moon, 0.35f), 1.6f);
        // The hand closed round the brush: the back of the hand, four fingers curled over the
        // handle and the thumb across it.
        var hand = Mix(skin, SkinShade, 0.2f);
        // Palm and wrist are melted into one shape, painted over the brush so that the handle
        // passes behind the hand.
        s.Fill(p => Sdf.Blend(Sdf.Ellipse(p, V(fx + 124, 530), 20, 17), Sdf.Capsule(p, V(fx + 126, 540), V(fx + 128, 552), 12), 8), Box.Around(V(fx + 124, 536), 28, 28), hand, 1, 1, 36);
        for (int i = 0; i < 4; i++)
        {
            // Each finger lies 3 further right and 9 lower than the one before, down the handle.
            var knuckle = V(fx + 104 + i * 3, 512 + i * 9);
            s.Fill(p => Sdf.Capsule(p, knuckle, knuckle + V(-8, 3), 5.2f), Box.Around(knuckle, 16, 12), Mix(hand, SkinShade, 0.15f * (i % 2)), 0.8f, 0.5f, 360 + (ulong)i);
            s.Stroke(knuckle + V(-9, 7), knuckle + V(2, 6), Mix(SkinShade, Ink, 0.3f), 1.1f);
        }
        // A short length of the handle is drawn again over the fingers, and the thumb then crosses
        // it, so the brush looks held between them.
        s.Stroke(V(fx + 112, 560), V(fx + 121, 488), Mix(Wood, Sepia, 0.5f), 5);
        s.Fill(p => Sdf.Capsule(p, V(fx + 134, 522), V(fx + 114, 508), 6), Box.Around(V(fx + 124, 515), 18, 14), Mix(hand, Moon, 0.1f), 0.8f, 0.5f, 37);
        s.Stroke(V(fx + 132, 527), V(fx + 114, 514), Mix(SkinShade, Ink, 0.25f), 1.1f);
        // The other arm, shoulder to hip: the sleeve hangs, the forearm bends in and the hand rests on the hip.
        var upper = Scene.Spline([V(fx - 168, 452), V(fx - 206, 540), V(fx - 214, 630)], 8);
        var sleeveL = Sdf.Tube(upper, 44, 32);
        s.Fill(sleeveL, Sdf.Bounds(upper, 48), Mix(Robe, RobeLight, 0.2f), 1.5f, 2, 38);
        s.Hatch(sleeveL, Sdf.Bounds(upper, 48), RobeLight, 4, 120, 10, 39, 0.06f, 3);
        // Begins where the upper arm ends, at (-214, 630), so the elbow closes.
        var lower = Scene.Spline([V(fx - 214, 630), V(fx - 200, 680), V(fx - 178, 712)], 8);
        var foreL = Sdf.Tube(lower, 31, 22);
        s.Fill(foreL, Sdf.Bounds(lower, 34), Mix(Robe, RobeLight, 0.15f), 1.5f, 2, 40);
        s.Hatch(foreL, Sdf.Bounds(lower, 34), Mix(RobeLight, Moon, 0.1f), 3.5f, 40, 9, 41, 0.06f, 3);
        // The two curves are joined into one list so that the crease runs past the elbow without a
        // break.
        s.Stroke(upper.Concat(lower).Select(q => q + V(30, 0)).ToList(), Mix(Robe, Ink, 0.5f).WithAlpha(0.8f), 2.5f);
        Cuff(s, V(fx - 196, 700), V(fx - 166, 716));
        var palm = V(fx - 168, 730);
        s.Fill(p => Sdf.Ellipse(p, palm, 17, 20), Box.Around(palm, 22, 26), Mix(skin, SkinShade, 0.3f), 1, 1, 42);
        for (int i = 0; i < 3; i++)
        {
            // The three fingers step outwards, each shorter in its drop and a little darker than
            // the last.
            var from = palm + V(2 + i * 6, 10);
            s.Fill(p => Sdf.Capsule(p, from, from + V(6 + i * 2, 14 - i * 2), 4.6f), Box.Around(from, 20, 22), Mix(skin, SkinShade, 0.3f + 0.08f * i), 0.8f, 0.5f, 43 + (ulong)i);
        }
        s.Stroke(palm + V(-6, 14), palm + V(-13, 22), Mix(skin, SkinShade, 0.35f), 4.4f);
    }

    /// <summary>A cream cuff across a wrist, from one side of the sleeve's end to the other.</summary>
    static void Cuff(Scene s, Vector2 from, Vector2 to)
    {
        // A broad cream line, then a thin pale one 2 units higher, which reads as the lit upper
        // edge of the cloth.
        s.Stroke(from, to, Mix(Cream, Muted, 0.3f), 6);
        s.Stroke(from + V(0, -2), to + V(0, -2), Mix(Cream, Moon, 0.4f), 1.6f);
    }

    /// <summary>Both arms held out towards the viewer, palms open.</summary>
    static void ReachingArms(Scene s, Color skin)
    {
        // Each arm is worked out once and mirrored by side; the seeds differ only for the sleeve
        // and the palm.
        float fx = FaceX;
        foreach (float side in new[] { -1f, 1f })
        {
            var arm = Scene.Spline([V(fx + side * 170, 460), V(fx + side * 240, 520), V(fx + side * 300, 500), V(fx + side * 330, 450)], 8);
            var sleeve = Sdf.Tube(arm, 46, 30);
            s.Fill(sleeve, Sdf.Bounds(arm, 50), Mix(Robe, RobeLight, 0.2f), 1.5f, 2, side > 0 ? 40 : 41);
            s.Hatch(sleeve, Sdf.Bounds(arm, 50), RobeLight, 4, 20, 10, side > 0 ? 42u : 43u, 0.06f, 3);
            var palm = V(fx + side * 352, 410);
            s.Fill(p => Sdf.Ellipse(p, palm, 30, 34), Box.Around(palm, 36, 40), skin, 1, 1.5f, side > 0 ? 44 : 45);
            for (int i = 0; i < 4; i++)
            {
                // Straight up is -pi / 2, and side turns the fingers outwards: 0.15, 0.43, 0.71
                // and 0.99 radians, so the hand opens away from the body.
                float a = -MathF.PI / 2 + side * (0.15f + i * 0.28f);
                // Starts inside the palm, whose radii are 30 and 34, so that no gap shows at the
                // finger's root.
                var from = palm + V(MathF.Cos(a), MathF.Sin(a)) * 22;
                var to = palm + V(MathF.Cos(a), MathF.Sin(a)) * 66;
                s.Fill(p => Sdf.Taper(p, from, to, 8, 5), Sdf.Bounds([from, to], 14), skin, 1, 1, 46 + i);
            }
            // The thumb points the other way, in towards the body.
            var thumb = palm + V(-side * 44, -8);
            s.Fill(p => Sdf.Taper(p, palm, thumb, 9, 6), Sdf.Bounds([palm, thumb], 12), skin, 1, 1, 50);
            s.Fill(p => Sdf.Circle(p, palm + V(0, 4), 12), Box.Around(palm, 20, 20), Lumen.WithAlpha(0.6f), 6, 1, 51);
            // The cuff is painted last, so it lies over the place where sleeve and palm meet.
            s.Fill(p => Sdf.Capsule(p, V(fx + side * 318, 468), V(fx + side * 334, 434), 12), new Box(fx + side * 318 - 30, 410, fx + side * 334 + 30, 490), Cream, 1, 1, 52);
        }
    }

    /// <summary>The expression: eyes, brows, mouth, blush and sweat, all inside <see cref="FaceBox"/>.</summary>
    static void Features(Scene s, Face face, bool inhuman)
    {
        // Takes everything from the face and the form, and draws over a finished head. What is
        // added here has to stay inside FaceBox, since that is where faces are declared to differ.
        float fx = FaceX;
        var iris = inhuman ? Lumen : Eye;
        foreach (float side in new[] { -1f, 1f })
        {
            var c = V(fx + side * 40, EyeY);
            // The eyes get separate ranges of seeds, 60 and up and 70 and up. The blush uses seed
            // + 5, which leaves no overlap with the eye's layers.
            ulong seed = side > 0 ? 60u : 70u;
            switch (face.Eyes)
            {
                case Eyes.Spiral:
                    s.Fill(p => Sdf.Ellipse(p, c, 20, 18), Box.Around(c, 24, 22), Moon, 1, 0.8f, seed);
                    var spiral = new List<Vector2>();
                    for (int i = 0; i <= 40; i++)
                    {
                        // Five times pi is two and a half turns. The radius grows with the angle
                        // from 2 to about 17.7, so the spiral ends just inside the white of 20 by
                        // 18. Multiplying by side winds the two eyes in opposite directions.
                        float t = i / 40f * MathF.PI * 5;
                        spiral.Add(c + V(MathF.Cos(t * side), MathF.Sin(t * side)) * (2 + t * 1.0f));
                    }
                    s.Stroke(spiral, PaperInk, 1.6f);
                    break;
                case Eyes.Smug:
                    s.Curve([c + V(-20, 2), c + V(0, -6), c + V(20, 2)], Ink, 3.2f);
                    // Keeps only the part of the iris below the lowered lid, from 1 under the
                    // eye's centre.
                    s.Fill(p => Sdf.Both(Sdf.Ellipse(p, c + V(side * 3, 6), 12, 9), -(p.Y - c.Y - 1)), Box.Around(c, 18, 18), iris, 1, 0.5f, seed);
                    break;
                default:
                    // The eye's half-height; Calm takes the default of 11.
                    float open = face.Eyes switch { Eyes.Wide => 17, Eyes.Open => 14, Eyes.Narrow => 7, _ => 11 };
                    float w = face.Eyes == Eyes.Wide ? 21 : 22;
                    Func<Vector2, float> white = p => Sdf.Ellipse(p, c, w, open);
                    s.Fill(white, Box.Around(c, w + 4, open + 4), Moon, 1, 0.6f, seed);
                    // The iris follows the opening up to 12: Narrow gives 8, the others 12. In a
                    // wide eye, 17 high, white shows above and below it; in a calm one, 11 high,
                    // the lids cut into it.
                    float ir = MathF.Min(open + 1, 12);
                    // Limited to the white so that an iris taller than the opening does not spill
                    // onto the skin.
                    s.Fill(p => Sdf.Both(Sdf.Ellipse(p, c + V(side * 2, 1), ir * 0.85f, ir), white(p)), Box.Around(c, w, open + 2), iris, 0.8f, 0.5f, seed + 1);
                    bool slit = inhuman || face.Eyes == Eyes.Narrow;
                    // A slit pupil is 2.2 wide and up to 9.6 high; a round one has a radius of up
                    // to 5.4. Both are limited to the white as the iris is.
                    s.Fill(p => Sdf.Both(slit ? Sdf.Ellipse(p, c + V(side * 2, 1), 2.2f, ir * 0.8f) : Sdf.Circle(p, c + V(side * 2, 1), ir * 0.45f), white(p)),
                        Box.Around(c, 10, open + 2), Ink, 0.8f, 0.3f, seed + 2);
                    if (inhuman) s.Light(c, 34, Lumen, 0.35f);
                    // Not mirrored by side: one light makes the glint fall up and left in both
                    // eyes.
                    s.Fill(p => Sdf.Circle(p, c + V(-4, -4), 2.6f), Box.Around(c, 8, 8), Moon, 0.8f, 0.2f, seed + 3);
                    // The upper lid and its lashes, heavier at the outer corner.
                    s.Curve([c + V(-w - 2, 2), c + V(-w * 0.4f, -open - 2), c + V(w * 0.4f, -open - 2), c + V(w + 2, 1)], Ink, face.Eyes == Eyes.Narrow ? 3.6f : 3);
                    s.Stroke(c + V(side * (w + 1), 0), c + V(side * (w + 8), -6), Ink, 2.2f);
                    if (face.Eyes == Eyes.Wide) s.Curve([c + V(-w * 0.7f, open + 2), c + V(0, open + 4), c + V(w * 0.7f, open + 2)], SkinShade, 1.4f);
                    break;
            }
            // Brows.
            var b = V(fx + side * 42, EyeY - 30);
            // The points go from the inner end by the nose to the outer one, and y grows
            // downwards. Sharp runs from 10 to -8, low at the nose and rising outwards; Worried
            // runs from -8 to 6, the other way.
            Vector2[] brow = face.Brows switch
            {
                Brows.Raised => [b + V(-side * 20, 2), b + V(0, -10), b + V(side * 20, -4)],
                Brows.Sharp => [b + V(-side * 20, 10), b + V(0, 2), b + V(side * 22, -8)],
                Brows.Worried => [b + V(-side * 20, -8), b + V(0, -2), b + V(side * 20, 6)],
                Brows.Cross => [b + V(-side * 20, 8), b + V(0, 3), b + V(side * 20, -2)],
                _ => [b + V(-side * 20, 2), b + V(0, -4), b + V(side * 20, 0)],
            };
            s.Curve(brow, Mix(Hair, Ink, 0.3f), 2.6f);
            // Placed from EyeY, so the blush moves with the eyes.
            if (face.Blush)
                s.Fill(p => Sdf.Ellipse(p, V(fx + side * 54, EyeY + 34), 16, 7), Box.Around(V(fx + side * 54, EyeY + 34), 20, 10), Stamp.WithAlpha(0.35f), 5, 1, seed + 5);
        }
        // Nose: a single small stroke.
        s.Stroke(V(fx + 4, EyeY + 40), V(fx + 1, EyeY + 48), SkinShade, 1.6f);
        // The mouths are drawn around this point. The lowest reach is the tongue's, 18 below it at
        // y 300, well above the face box's end at 322.
        var m = V(fx, 282);
        var lip = Mix(Stamp, SkinShade, 0.4f);
        switch (face.Mouth)
        {
            case Mouth.Smile:
                s.Curve([m + V(-20, -4), m + V(-6, 3), m + V(8, 3), m + V(22, -6)], Mix(Ink, Stamp, 0.3f), 2.2f);
                s.Stroke(m + V(22, -6), m + V(25, -10), Mix(Ink, Stamp, 0.3f), 1.6f);
                break;
            case Mouth.Open:
                // Cuts the oval flat 4 above the middle, so the upper lip line drawn last closes a
                // straight edge.
                s.Fill(p => Sdf.Both(Sdf.Ellipse(p, m + V(0, 2), 20, 14), -(p.Y - m.Y + 4)), Box.Around(m, 24, 20), Mix(VelvetDark, Stamp, 0.3f), 1, 0.6f, 80);
                s.Fill(p => Sdf.Ellipse(p, m + V(0, 11), 10, 4), Box.Around(m + V(0, 11), 12, 6), lip, 1, 0.4f, 81);
                s.Curve([m + V(-21, -4), m + V(0, -2), m + V(21, -4)], Ink, 1.8f);
                break;
            case Mouth.Oh:
                s.Fill(p => Sdf.Ellipse(p, m + V(0, 2), 9, 12), Box.Around(m, 14, 18), Mix(VelvetDark, Stamp, 0.3f), 1, 0.5f, 82);
                break;
            case Mouth.Pout:
                s.Curve([m + V(-12, 4), m + V(0, -1), m + V(12, 4)], Mix(Ink, Stamp, 0.3f), 2.2f);
                s.Fill(p => Sdf.Ellipse(p, m + V(28, -6), 10, 8), Box.Around(m + V(28, -6), 14, 12), SkinShade.WithAlpha(0.4f), 4, 1, 83);
                break;
            case Mouth.Wavy:
                var wave = new List<Vector2>();
                // Seventeen points 2.75 apart run from -22 to 22, which centres the wave on the
                // mouth.
                for (int i = 0; i <= 16; i++) wave.Add(m + V(-22 + i * 2.75f, 3 * MathF.Sin(i * 1.2f)));
                s.Stroke(wave, Ink, 2);
                break;
            case Mouth.Grin:
                // The upper edge starts 5 above the middle and sinks by a quarter of the distance
                // to either side, so at 20 out it is level with the middle.
                s.Fill(p => Sdf.Both(Sdf.Ellipse(p, m + V(0, -2), 28, 14), -(p.Y - m.Y + 5) + MathF.Abs(p.X - m.X) * 0.25f), Box.Around(m, 32, 20), Mix(VelvetDark, Ink, 0.3f), 1, 0.5f, 84);
                // Five teeth 10 apart and 8 wide, pointing down; the outer ones start up to 3
                // higher.
                for (int i = -2; i <= 2; i++)
                    s.Fill(p => Sdf.Poly(p, [m + V(i * 10 - 4, -3 + MathF.Abs(i) * -1.5f), m + V(i * 10 + 4, -3 + MathF.Abs(i) * -1.5f), m + V(i * 10, 5)]), Box.Around(m, 32, 12), Moon, 0.6f, 0.2f, 85 + i);
                s.Curve([m + V(-30, -8), m + V(0, -4), m + V(30, -9)], Ink, 2);
                break;
            case Mouth.Tongue:
                s.Curve([m + V(-20, -3), m + V(0, 3), m + V(20, -5)], Mix(Ink, Stamp, 0.3f), 2.2f);
                // Shows only what lies more than 1 below the middle, so the tongue seems to come
                // out from under the mouth line.
                s.Fill(p => Sdf.Both(Sdf.Ellipse(p, m + V(12, 6), 10, 12), -(p.Y - m.Y - 1)), Box.Around(m + V(12, 8), 14, 16), Mix(Stamp, Moon, 0.25f), 1, 0.5f, 86);
                s.Stroke(m + V(12, 4), m + V(12, 13), Mix(Stamp, VelvetDark, 0.4f), 1.2f);
                break;
        }
        // A circle blended with a tiny one 14 above it draws out into a drop. At 98 right of the
        // middle, its box still lies inside the face box's 104.
        if (face.Sweat)
            s.Fill(p => Sdf.Blend(Sdf.Circle(p, V(fx + 88, 180), 7), Sdf.Circle(p, V(fx + 88, 166), 1), 10), new Box(fx + 78, 156, fx + 98, 190), Mix(Lumen, Moon, 0.5f).WithAlpha(0.85f), 1, 0.4f, 90);
    }
}
