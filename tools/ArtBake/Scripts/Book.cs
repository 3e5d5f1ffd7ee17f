using System.Numerics;
using Inkmire.Engine;
using static Inkmire.Tools.ArtBake.Palette;

namespace Inkmire.Tools.ArtBake.Scripts;

/// <summary>
/// The club's book and papers: the open spread every book page lies on (plain parchment where
/// pages are laid and where the title's frames take their paper), the closed book (its leather
/// cover tooled with a gilt frame around the place the player's mark is pressed, an emblem there
/// on the ordinary cover and bare leather on the plain one), the cover's height and material
/// maps that light that mark in relief, and the loose papers (written on, or bare where the mark
/// is burned).
/// </summary>
public static class Book
{
    const string Family = "book";

    public const int SpreadWidth = 1950, SpreadHeight = 1140;
    public const int PropWidth = 800, PropHeight = 920;

    /// <summary>The cover face on the prop pictures, in pixels: what the opening book and the ending covers cut out.</summary>
    public static readonly Box CoverFace = new(0, 0, 660, 840);

    /// <summary>The mark's box on the cover in pixels: the book tile's mark rectangle less the prop's 42 across, two pixels a unit.</summary>
    public static readonly Box MarkBox = new((137.0845f - 42) * 2, 119.591705f * 2, (137.0845f - 42 + 176) * 2, (119.591705f + 176) * 2);

    /// <summary>The tooled frame around the mark box: its inner groove and its outer groove.</summary>
    public const float FrameInner = 22, FrameOuter = 38;

    /// <summary>The top sheet of the papers, in pixels: what the staff roll's parchment cuts out.</summary>
    public static readonly Box Sheet = new(0, 0, 668, 828);

    /// <summary>The burned mark's box on the papers in pixels: the favourites tile's mark rectangle less the prop's place (42, 1).</summary>
    public static readonly Box PapersBox = new((95 - 42) * 2, (94 - 1) * 2, (95 - 42 + 224) * 2, (94 - 1 + 224) * 2);

    public static IEnumerable<Picture> Pictures()
    {
        yield return new("UI/GallerySpread", Family, SpreadWidth, SpreadHeight, true, Spread);
        // The two covers differ only by the emblem: the board is painted once, each cover finished on a copy.
        var board = new Lazy<Scene>(Board);
        yield return new("UI/GalleryBook", Family, PropWidth, PropHeight, false, () => Cover(board.Value.Copy(), plain: false));
        yield return new("UI/GalleryBookPlain", Family, PropWidth, PropHeight, false, () => Cover(board.Value.Copy(), plain: true));
        yield return new("UI/BookReliefHeight", Family, PropWidth, PropHeight, true, ReliefHeight);
        yield return new("UI/BookReliefMaterial", Family, PropWidth, PropHeight, true, ReliefMaterial);
        yield return new("UI/GalleryPapers", Family, PropWidth, PropHeight, false, () => Papers(plain: false));
        yield return new("UI/GalleryPapersPlain", Family, PropWidth, PropHeight, false, () => Papers(plain: true));
    }

    static readonly Color Vellum = Hex(0xE8D8B4), VellumShade = Hex(0xC4AA80), CoverLeather = Hex(0x3A1C1E), CoverDark = Hex(0x1E0E10);

    /// <summary>A parchment wash: warm, with broad soft blotches and a faint fibre.</summary>
    static Color Parchment(Vector2 p, float seed)
    {
        float n = Perlin.Noise(p.X * 0.004f + seed, p.Y * 0.004f) * 0.7f + Perlin.Noise(p.X * 0.02f, p.Y * 0.02f + seed) * 0.3f;
        return Mix(Mix(Vellum, VellumShade, 0.15f), Mix(Vellum, Cream, 0.4f), n);
    }

    // ---- The open spread -------------------------------------------------------------------

    /// <summary>Pages of the spread in sheet pixels: 1.5 a canvas unit from the spread's corner (60, 118).</summary>
    static readonly Box LeftPage = new(30, 18, 975, 1122), RightPage = new(975, 18, 1920, 1122);
    const float Spine = 975;

    static Color32[] Spread()
    {
        var s = new Scene(SpreadWidth, SpreadHeight);
        var all = new Box(-10, -10, SpreadWidth + 10, SpreadHeight + 10);
        s.Ground(p => Mix(CoverDark, CoverLeather, 0.5f + 0.5f * Perlin.Noise(p.X * 0.01f, p.Y * 0.01f)), 0.5f);
        s.Hatch(_ => -1, all, Mix(CoverLeather, Sepia, 0.2f), 4, 35, 9, 700, 0.08f, 0, 4, 80);
        // The leaves under each page show as a few lines at the outer edges.
        for (int leaf = 3; leaf >= 1; leaf--)
        {
            float o = leaf * 5;
            var tone = Mix(VellumShade, CoverDark, 0.15f * leaf);
            s.Fill(p => Sdf.Rect(p, LeftPage.X0 - o, LeftPage.Y0 - o * 0.6f, Spine, LeftPage.Y1 + o * 0.6f, 4), all, tone, 1, 0.8f, 701 + leaf);
            s.Fill(p => Sdf.Rect(p, Spine, RightPage.Y0 - o * 0.6f, RightPage.X1 + o, RightPage.Y1 + o * 0.6f, 4), all, tone, 1, 0.8f, 711 + leaf);
        }
        foreach (var (page, seed) in new[] { (LeftPage, 1f), (RightPage, 2f) })
        {
            var box = page;
            s.Fill(p => Sdf.Rect(p, box.X0, box.Y0, box.X1, box.Y1, 3), all, p =>
            {
                // Towards the spine the page curves down into the gutter and darkens.
                float fromSpine = MathF.Abs(p.X - Spine);
                float gutter = MathF.Exp(-fromSpine / 70f) * 0.55f + MathF.Exp(-fromSpine / 260f) * 0.12f;
                float edge = MathF.Exp(-MathF.Min(MathF.Abs(p.X - (box.X0 + box.X1 - Spine)), MathF.Min(p.Y - box.Y0, box.Y1 - p.Y)) / 30f) * 0.18f;
                return Mix(Parchment(p, seed), Mix(VellumShade, Sepia, 0.4f), gutter + edge);
            }, 1, 0.6f, 720 + seed, 0.3f);
            // The pastel's tooth: long faint strokes close to the paper's own colour.
            s.Hatch(p => Sdf.Rect(p, box.X0 + 6, box.Y0 + 6, box.X1 - 6, box.Y1 - 6), all,
                p => Mix(Parchment(p, seed), Cream, 0.08f), 6, 6, 13, 730 + (ulong)seed, 0.012f, 0, 8, 180);
            // Old foxing in the corners, away from where pictures and words are laid.
            foreach (var (corner, r) in new[] { (new Vector2(box.X0 + 40, box.Y1 - 60), 90f), (new Vector2(box.X1 - 50, box.Y0 + 50), 70f) })
                s.Fill(p => Sdf.Circle(p, corner, r), all, Mix(VellumShade, Sepia, 0.35f).WithAlpha(0.18f), r * 0.8f, 6, 735 + seed, 0.2f);
        }
        // The spine's fold.
        s.Fill(p => MathF.Abs(p.X - Spine) - 2.5f, new Box(Spine - 8, 0, Spine + 8, SpreadHeight), Mix(Sepia, Ink, 0.55f), 2, 0.6f, 740);
        s.Stroke(new Vector2(Spine, LeftPage.Y0 - 6), new Vector2(Spine, LeftPage.Y1 + 6), Mix(Sepia, Ink, 0.6f), 1.6f);
        return s.Finish(0.012f, 741);
    }

    // ---- The closed book ---------------------------------------------------------------------

    static readonly Vector2 MarkCentre = new((MarkBox.X0 + MarkBox.X1) / 2, (MarkBox.Y0 + MarkBox.Y1) / 2);

    /// <summary>Signed distance to a groove of the tooling (negative inside its width): the border, the frame's two squares and their corner rosettes.</summary>
    static float Tooling(Vector2 p)
    {
        float border = MathF.Abs(Sdf.Rect(p, 46, 30, 630, 810, 10)) - 2.2f;
        float inner = MathF.Abs(Sdf.Rect(p, MarkBox.X0 - FrameInner, MarkBox.Y0 - FrameInner, MarkBox.X1 + FrameInner, MarkBox.Y1 + FrameInner, 6)) - 2f;
        float outer = MathF.Abs(Sdf.Rect(p, MarkBox.X0 - FrameOuter, MarkBox.Y0 - FrameOuter, MarkBox.X1 + FrameOuter, MarkBox.Y1 + FrameOuter, 12)) - 3f;
        float d = MathF.Min(border, MathF.Min(inner, outer));
        foreach (var corner in Corners())
            d = MathF.Min(d, MathF.Abs(Sdf.Circle(p, corner, 13)) - 2f);
        // Rules above and below the frame, where a title would be tooled.
        foreach (float y in new[] { 110f, 730f })
            d = MathF.Min(d, MathF.Abs(p.Y - y) - 1.6f + MathF.Max(0, MathF.Abs(p.X - MarkCentre.X) - 190));
        return d;
    }

    static IEnumerable<Vector2> Corners()
    {
        float o = FrameOuter + 2;
        yield return new(MarkBox.X0 - o, MarkBox.Y0 - o);
        yield return new(MarkBox.X1 + o, MarkBox.Y0 - o);
        yield return new(MarkBox.X0 - o, MarkBox.Y1 + o);
        yield return new(MarkBox.X1 + o, MarkBox.Y1 + o);
    }

    /// <summary>The page block and back board peeking out to the right and below the cover face.</summary>
    static void Body(Scene s)
    {
        var box = new Box(0, 0, PropWidth, PropHeight);
        s.Fill(p => Sdf.Rect(p, 30, 40, 716, 892, 14), box, Ink.WithAlpha(0.4f), 18, 0, 800, 0);
        s.Fill(p => Sdf.Rect(p, 14, 20, 700, 876, 12), box, CoverDark, 1.2f, 1, 801);
        s.Fill(p => Sdf.Rect(p, 10, 12, 684, 860, 6), box, p => Mix(VellumShade, Vellum, 0.5f + 0.3f * MathF.Sin(p.X * 0.9f + p.Y * 0.9f)), 1, 0.6f, 802);
        for (int i = 0; i < 9; i++)
        {
            float o = 4 + i * 2;
            s.Stroke(new Vector2(CoverFace.X1 + o * 0.5f, 20 + o), new Vector2(CoverFace.X1 + o * 0.5f, CoverFace.Y1 + o * 0.4f), Mix(VellumShade, Sepia, 0.3f + 0.05f * (i % 3)), 0.7f);
            s.Stroke(new Vector2(20 + o, CoverFace.Y1 + o * 0.5f), new Vector2(CoverFace.X1 + o * 0.4f, CoverFace.Y1 + o * 0.5f), Mix(VellumShade, Sepia, 0.3f + 0.05f * (i % 3)), 0.7f);
        }
    }

    /// <summary>The closed book's body and its tooled leather board, before the emblem.</summary>
    static Scene Board()
    {
        var s = new Scene(PropWidth, PropHeight);
        s.Ground(_ => new Color(0, 0, 0, 0), 0);
        Body(s);
        var face = CoverFace;
        var box = new Box(0, 0, PropWidth, PropHeight);
        Func<Vector2, float> board = p => Sdf.Rect(p, face.X0, face.Y0, face.X1, face.Y1, 5);
        s.Fill(board, box, p => Mix(CoverLeather, CoverDark, 0.35f + 0.5f * Perlin.Noise(p.X * 0.012f, p.Y * 0.012f)), 0.8f, 0, 810);
        // The leather worked in short strokes, the wear lighter towards the middle.
        s.Hatch(p => Sdf.Rect(p, 4, 4, face.X1 - 4, face.Y1 - 4), box, p => Mix(CoverLeather, Mix(Velvet, Sepia, 0.4f), 0.35f - Vector2.Distance(p, MarkCentre) / 1400), 4, 62, 9, 811, 0.05f, 0, 5, 70);
        // The spine's hinge and its raised bands at the left.
        s.Fill(p => Sdf.Rect(p, 0, 0, 30, face.Y1, 3), box, Mix(CoverDark, Ink, 0.3f), 1, 0.6f, 812);
        s.Stroke(new Vector2(31, 6), new Vector2(31, face.Y1 - 6), Mix(CoverLeather, Sepia, 0.4f), 1.4f);
        foreach (float y in new[] { 150f, 330f, 510f, 690f })
            s.Fill(p => Sdf.Rect(p, 2, y - 6, 28, y + 6, 3), box, Mix(CoverLeather, Sepia, 0.35f), 0.8f, 0.5f, 813);
        // Gilt in the grooves, and the emblem of the ordinary cover.
        var gilt = Mix(Gilt, Candle, 0.2f);
        s.Fill(p => Tooling(p) + 0.6f, new Box(20, 20, 660, 830), p => Mix(gilt, Brass, 0.5f + 0.5f * Perlin.Noise(p.X * 0.05f, p.Y * 0.05f)), 0.8f, 0.4f, 814);
        s.Fill(p => Tooling(p) - 1.2f, new Box(20, 20, 660, 830), Mix(CoverDark, Ink, 0.3f).WithAlpha(0.45f), 1.5f, 0.4f, 815);
        s.Fill(p => Tooling(p) + 0.6f, new Box(20, 20, 660, 830), p => Mix(gilt, Brass, 0.5f + 0.5f * Perlin.Noise(p.X * 0.05f, p.Y * 0.05f)), 0.8f, 0.4f, 816);
        return s;
    }

    /// <summary>The cover over the board <paramref name="s"/>: the emblem unless <paramref name="plain"/>, and the sheen.</summary>
    static Color32[] Cover(Scene s, bool plain)
    {
        var gilt = Mix(Gilt, Candle, 0.2f);
        if (!plain) Emblem(s, gilt);
        // A soft sheen across the board.
        s.Light(new Vector2(250, 220), 420, Mix(Candle, Cream, 0.5f), 0.06f);
        return s.Finish(0.03f, 817);
    }

    /// <summary>The club's watching sign in gilt, where the player's own mark later takes its place.</summary>
    static void Emblem(Scene s, Color gilt)
    {
        var c = MarkCentre;
        float r = (MarkBox.X1 - MarkBox.X0) / 2 - 18;
        var box = Box.Around(c, r + 10, r + 10);
        s.Fill(p => MathF.Abs(Sdf.Circle(p, c, r)) - 4, box, gilt, 1, 0.8f, 820);
        s.Fill(p => MathF.Abs(Sdf.Circle(p, c, r - 16)) - 1.6f, box, gilt, 1, 0.6f, 821);
        var star = BrushArt.Regular(10, r * 0.78f, 0.42f, c);
        s.Fill(p => MathF.Abs(Sdf.Poly(p, star)) - 3.2f, box, gilt, 1, 0.6f, 822);
        s.Fill(p => Sdf.Both(Sdf.Circle(p, c + new Vector2(0, r * 0.22f), r * 0.3f), Sdf.Circle(p, c - new Vector2(0, r * 0.22f), r * 0.3f)), box, gilt, 1, 0.6f, 823);
        s.Fill(p => Sdf.Circle(p, c, r * 0.07f), box, Stamp, 1, 0.4f, 824);
        s.Hatch(p => Sdf.Circle(p, c, r + 2), box, Mix(gilt, Candle, 0.4f), 1.2f, 45, 14, 825, 0.05f, 0, 0, 20);
    }

    // ---- Relief maps -------------------------------------------------------------------------

    /// <summary>The cover's surface height (0..1): board, grooves of the tooling, a little leather grain.</summary>
    public static float Height(int x, int y)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        if (Sdf.Rect(p, CoverFace.X0, CoverFace.Y0, CoverFace.X1, CoverFace.Y1, 5) > 0) return 0.2f;
        float h = 0.6f + 0.012f * (Perlin.Noise(x * 0.21f, y * 0.21f) - 0.5f);
        float groove = Tooling(p);
        // The grooves are pressed in with a rounded profile.
        if (groove < 2) h -= 0.22f * Math.Clamp(1 - (groove + 2.5f) / 4.5f, 0, 1);
        if (x < 30) h -= 0.08f;
        h += MarkRelief(p);
        return Math.Clamp(h, 0, 1);
    }

    /// <summary>A smooth bump of one at the middle, none from <paramref name="half"/> away on.</summary>
    static float Bump(float offset, float half)
    {
        float t = offset / half;
        return t * t >= 1 ? 0 : (1 - t * t) * (1 - t * t);
    }

    /// <summary>
    /// The mark's panel in relief, as a binder presses it before gilding: a raised moulding round a
    /// field sunk below the board behind bevelled walls, the contract's ring standing up round a
    /// domed centre, and the field punched all over with small bosses, so a pressed-in sign catches
    /// the light in glints and shadows instead of one flat colour.
    /// </summary>
    static float MarkRelief(Vector2 p)
    {
        // The field's wall stands inside the mark's box, so the strokes of a sign drawn out to its
        // edge climb the wall and the moulding.
        float panel = Sdf.Rect(p, MarkBox.X0 + 16, MarkBox.Y0 + 16, MarkBox.X1 - 16, MarkBox.Y1 - 16, 14);
        if (panel > 26) return 0;
        float h = 0.12f * Bump(panel - 11, 8);
        if (panel >= 0) return h;
        float wall = Math.Clamp(-panel / 6, 0, 1);
        h -= 0.16f * wall * wall * (3 - 2 * wall);
        float d = Vector2.Distance(p, MarkCentre);
        // The contract's ring (the sign's own drawn ring lies 16 to 21.5 pixels out) and the boss inside it.
        h += 0.18f * Bump(d - 18.8f, 6);
        h += 0.12f * Math.Max(0, 1 - d * d / 169);
        if (d < 27 || panel > -6) return h;
        // The field beaten all over into shallow facets, one to a cell of a jittered grid, softened
        // where they meet the walls and the ring.
        const float cell = 18;
        int cx = (int)MathF.Floor(p.X / cell), cy = (int)MathF.Floor(p.Y / cell);
        float best = 0;
        for (int j = cy - 1; j <= cy + 1; j++)
            for (int i = cx - 1; i <= cx + 1; i++)
            {
                var at = new Vector2((i + 0.5f + (BrushArt.Hash(i, j, 41) - 0.5f) * 0.6f) * cell, (j + 0.5f + (BrushArt.Hash(i, j, 42) - 0.5f) * 0.6f) * cell);
                best = MathF.Max(best, Bump(Vector2.Distance(p, at), 11.5f) * (0.7f + 0.3f * BrushArt.Hash(i, j, 43)));
            }
        return h + 0.2f * best * Math.Clamp((-panel - 6) / 6, 0, 1) * Math.Clamp((d - 27) / 6, 0, 1);
    }

    static Color32[] ReliefHeight()
    {
        int w = PropWidth, hgt = PropHeight;
        var heights = new float[w * hgt];
        Parallel.For(0, hgt, y => { for (int x = 0; x < w; x++) heights[y * w + x] = Height(x, y); });
        var pixels = new Color32[w * hgt];
        Parallel.For(0, hgt, y =>
        {
            for (int x = 0; x < w; x++)
            {
                // The reference level is the surface around the pixel: a groove sits below it and is shaded.
                float sum = 0;
                int n = 0;
                for (int dy = -6; dy <= 6; dy += 3)
                    for (int dx = -6; dx <= 6; dx += 3)
                    {
                        int xx = Math.Clamp(x + dx, 0, w - 1), yy = Math.Clamp(y + dy, 0, hgt - 1);
                        sum += heights[yy * w + xx];
                        n++;
                    }
                int v = (int)MathF.Round(heights[y * w + x] * 1023);
                pixels[(hgt - 1 - y) * w + x] = new Color32((byte)(v >> 8), (byte)(v & 255), (byte)Math.Clamp(MathF.Round(sum / n * 4), 0, 255), 255);
            }
        });
        return pixels;
    }

    /// <summary>Red: how much gold the leather takes (the mark box and the tooling); blue: how much light it gives back.</summary>
    static Color32[] ReliefMaterial()
    {
        int w = PropWidth, h = PropHeight;
        var pixels = new Color32[w * h];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                bool onCover = Sdf.Rect(p, CoverFace.X0, CoverFace.Y0, CoverFace.X1, CoverFace.Y1, 5) <= 0;
                float groove = Tooling(p);
                float inFrame = Sdf.Rect(p, MarkBox.X0 - FrameInner + 3, MarkBox.Y0 - FrameInner + 3, MarkBox.X1 + FrameInner - 3, MarkBox.Y1 + FrameInner - 3, 4);
                float gold = !onCover ? 0 : groove < 0.5f || inFrame <= 0 ? 1 : 0;
                float light = !onCover ? 0.5f : 0.78f + 0.04f * (Perlin.Noise(x * 0.05f, y * 0.05f) - 0.5f) + (groove < 0.5f || inFrame <= 0 ? 0.12f : 0);
                pixels[(h - 1 - y) * w + x] = new Color32((byte)MathF.Round(gold * 255), 0, (byte)Math.Clamp(MathF.Round(light * 255), 0, 255), 255);
            }
        });
        return pixels;
    }

    // ---- Loose papers ------------------------------------------------------------------------

    static Color32[] Papers(bool plain)
    {
        var s = new Scene(PropWidth, PropHeight);
        s.Ground(_ => new Color(0, 0, 0, 0), 0);
        var box = new Box(0, 0, PropWidth, PropHeight);
        // Sheets underneath, askew, peeking out to the right and below.
        var under = new (Vector2 c, float angle, float tone)[] { (new(420, 470), 7, 0.45f), (new(400, 462), -4, 0.3f) };
        foreach (var (c, angle, tone) in under)
        {
            var corners = Rotated(new Box(c.X - 320, c.Y - 400, c.X + 320, c.Y + 400), angle);
            s.Fill(p => Sdf.Poly(p, corners), box, Ink.WithAlpha(0.3f), 12, 0, 830 + (ulong)angle, 0);
            s.Fill(p => Sdf.Poly(p, corners), box, p => Mix(Parchment(p, angle), VellumShade, tone), 1, 1.2f, 840 + (ulong)angle);
            if (!plain)
                for (int line = 0; line < 14; line++)
                {
                    var a = Vector2.Lerp(corners[0], corners[3], 0.1f + line * 0.06f);
                    var b = Vector2.Lerp(corners[1], corners[2], 0.1f + line * 0.06f);
                    s.Stroke(Vector2.Lerp(a, b, 0.7f), Vector2.Lerp(a, b, 0.96f), Mix(PaperInk, VellumShade, 0.6f), 1);
                }
        }
        // The top sheet.
        var sheet = Sheet;
        s.Fill(p => Sdf.Rect(p, sheet.X0 + 4, sheet.Y0 + 8, sheet.X1 + 10, sheet.Y1 + 12, 4), box, Ink.WithAlpha(0.35f), 10, 0, 850, 0);
        Func<Vector2, float> top = p => Sdf.Rect(p, sheet.X0, sheet.Y0, sheet.X1, sheet.Y1, 3);
        s.Fill(top, box, p =>
        {
            float edge = MathF.Exp(-MathF.Min(MathF.Min(p.X - sheet.X0, sheet.X1 - p.X), MathF.Min(p.Y - sheet.Y0, sheet.Y1 - p.Y)) / 24f);
            return Mix(Parchment(p, 9), Mix(VellumShade, Sepia, 0.3f), edge * 0.45f);
        }, 0.8f, 0.8f, 851);
        s.Hatch(p => Sdf.Rect(p, sheet.X0 + 8, sheet.Y0 + 8, sheet.X1 - 8, sheet.Y1 - 8), box, p => Mix(Parchment(p, 9), Cream, 0.08f), 4, 8, 11, 852, 0.012f, 0, 6, 140);
        // A foxed corner and a pin: the papers have been handled.
        s.Fill(p => Sdf.Circle(p, new Vector2(610, 770), 46), box, Mix(VellumShade, Sepia, 0.3f).WithAlpha(0.35f), 30, 4, 853);
        s.Fill(p => Sdf.Circle(p, new Vector2(334, 30), 7), box, Mix(Brass, Ink, 0.2f), 1, 0.4f, 854);
        s.Fill(p => Sdf.Circle(p, new Vector2(332, 28), 3), box, Mix(Brass, Cream, 0.5f), 1, 0.3f, 855);
        if (!plain) Writing(s);
        return s.Finish(0.02f, 856);
    }

    /// <summary>Notes in a hurried hand and a sketch of something with too many eyes, over where a mark would go.</summary>
    static void Writing(Scene s)
    {
        var ink = Mix(PaperInk, Sepia, 0.25f);
        var dice = new Dice(860);
        for (int line = 0; line < 17; line++)
        {
            float y = 80 + line * 42;
            if (y > 780) break;
            float x = 60, end = 600 - dice.Range(0, 160);
            while (x < end)
            {
                float word = dice.Range(24, 80);
                var pts = new List<Vector2>();
                for (float t = 0; t <= word; t += 5) pts.Add(new Vector2(x + t, y + MathF.Sin(t * 0.6f + line) * 4 + dice.Range(-1.5f, 1.5f)));
                s.Stroke(pts, Mix(ink, Vellum, 0.35f), 1.3f);
                x += word + dice.Range(10, 18);
            }
        }
        var c = new Vector2((PapersBox.X0 + PapersBox.X1) / 2, (PapersBox.Y0 + PapersBox.Y1) / 2);
        s.Fill(p => Sdf.Circle(p, c, 150), Box.Around(c, 170, 170), Vellum.WithAlpha(0.85f), 20, 6, 861);
        s.Curve([c + new Vector2(-120, 40), c + new Vector2(-60, -90), c + new Vector2(40, -110), c + new Vector2(110, -30), c + new Vector2(80, 80), c + new Vector2(-30, 110), c + new Vector2(-120, 40)], ink, 2.6f);
        for (int i = 0; i < 5; i++)
        {
            var e = c + new Vector2(-50 + i * 24, -20 + (i % 2) * 22);
            s.Fill(p => MathF.Abs(Sdf.Ellipse(p, e, 10, 6)) - 1.2f, Box.Around(e, 14, 10), ink, 0.8f, 0.5f, 862 + (ulong)i);
            s.Fill(p => Sdf.Circle(p, e, 2.4f), Box.Around(e, 4, 4), ink, 0.6f, 0.3f, 870 + (ulong)i);
        }
        for (int i = 0; i < 4; i++)
            s.Curve([c + new Vector2(-40 + i * 28, 90), c + new Vector2(-50 + i * 34, 150), c + new Vector2(-30 + i * 30, 200)], ink, 2);
        s.Fill(p => MathF.Abs(Sdf.Circle(p, new Vector2(560, 120), 34)) - 2, Box.Around(new Vector2(560, 120), 40, 40), Mix(Stamp, Vellum, 0.2f), 1, 1, 880);
    }

    static Vector2[] Rotated(Box b, float degrees)
    {
        var c = new Vector2((b.X0 + b.X1) / 2, (b.Y0 + b.Y1) / 2);
        float a = degrees * MathF.PI / 180;
        Vector2 R(Vector2 p) => c + new Vector2((p.X - c.X) * MathF.Cos(a) - (p.Y - c.Y) * MathF.Sin(a), (p.X - c.X) * MathF.Sin(a) + (p.Y - c.Y) * MathF.Cos(a));
        return [R(new(b.X0, b.Y0)), R(new(b.X1, b.Y0)), R(new(b.X1, b.Y1)), R(new(b.X0, b.Y1))];
    }
}
