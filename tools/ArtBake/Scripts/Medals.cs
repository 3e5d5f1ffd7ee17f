/*
 * Paints the achievement icons: for each catalogue entry a lit medal and a dimmed copy of it, and
 * one sealed plate that stands for every hidden entry. Pictures only hands out names, sizes and
 * delegates; the painting happens when a delegate is run. Medal lays a Plate, asks Rank and Metal
 * for the rim's colour, builds the disc and then calls Emblem, which passes the endings on to
 * Ending. Dimmed works on Medal's finished pixels, so a change to a medal reaches its locked form
 * by itself. The painters share the centre C and work back to front, so moving a call changes what
 * covers what.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;
using static Inkmire.Tools.ArtBake.Palette;

namespace Inkmire.Tools.ArtBake.Scripts;

/// <summary>
/// The achievements' icons, one enamel medal each on a dark plate: an emblem for what was done
/// (a book for pages, brushes for variants, each ending's own picture, an easel for
/// matches ...), its rank in the metal of the rim and in pips under it. The locked form is the
/// same medal dimmed to a grey shadow of itself; the hidden one is a plate sealed in wax.
/// </summary>
public static class Medals
{
    const string Family = "achievements";
    /// <summary>
    /// The centre, the clip boxes and the emblem offsets below are plain pixel numbers chosen for
    /// 256, so a new Size alone would enlarge the plate without enlarging the medal on it.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// Each definition yields two pictures that share one painting; the hidden plate comes once,
    /// after the loop, because it depends on no definition.
    /// </summary>
    public static IEnumerable<Picture> Pictures()
    {
        foreach (var d in AchievementCatalog.All)
        {
            // The delegates run after this loop step has passed, so they hold on to this step's
            // own definition.
            var def = d;
            // Whichever picture is asked for first paints the medal and the other reuses the
            // pixels. Lazy's default mode also lets only one thread do the painting, and a failure
            // is remembered and thrown again for both pictures.
            var done = new Lazy<Color32[]>(() => Medal(def));
            yield return new("Achievements/" + def.id + "_ACHIEVED", Family, Size, Size, true, () => done.Value);
            // Dimmed gets the very array that the achieved picture returns, so it must read it
            // without writing to it.
            yield return new("Achievements/" + def.id + "_UNACHIEVED", Family, Size, Size, true, () => Dimmed(done.Value));
        }
        yield return new("Achievements/HIDDEN", Family, Size, Size, true, Hidden);
    }

    /// <summary>
    /// The centre sits four pixels above the middle of the plate. The disc of radius 104 therefore
    /// covers y 20 to 228, and its shadow, five lower, ends at 233.
    /// </summary>
    static readonly Vector2 C = new(128, 124);
    /// <summary>
    /// Reaches four pixels past the picture on each side, so that the plate's hatching is not
    /// bounded right at the visible border.
    /// </summary>
    static readonly Box All = new(-4, -4, 260, 260);
    static readonly Color Enamel = Hex(0x0F2C2E), Bronze = Hex(0xA8703C), Silver = Hex(0xB8C0C0), Gold = Hex(0xE0B850), Crimson = Hex(0xC04060);

    /// <summary>Rank 0.. of an achievement among those watching the same counter, and how many ranks there are.</summary>
    static (int rank, int ranks) Rank(AchievementDefinition d)
    {
        // The sort is stable, so entries with equal targets keep their catalogue order and still
        // get different ranks. With targets 10, 50 and 100 on one metric, the entry for 50 gives
        // (1, 3). The definition has to come from the catalogue, as it does in Pictures, or
        // IndexOf answers -1.
        var same = AchievementCatalog.All.Where(a => a.metric == d.metric).OrderBy(a => a.target).ToList();
        return (same.IndexOf(d), same.Count);
    }

    /// <summary>
    /// Counts down from the top rank, so the highest is gold however many ranks there are. Of three
    /// ranks, 2 is gold, 1 silver and 0 bronze; of two, 0 is already silver; with four or more,
    /// whatever lies below bronze shares one duller bronze. An achievement alone on its metric is
    /// gold.
    /// </summary>
    static Color Metal(int rank, int ranks) => ranks <= 1 ? Gold : (ranks - 1 - rank) switch { 0 => Gold, 1 => Silver, 2 => Bronze, _ => Mix(Bronze, Sepia, 0.4f) };

    /// <summary>
    /// The seed shifts both the noise and the hatching, so each medal's plate has its own texture
    /// while a repeated bake with the same seed asks for the same one.
    /// </summary>
    static Scene Plate(ulong seed)
    {
        var s = new Scene(Size, Size);
        // Turns a noise value between -1 and 1 into a mixing weight between 0 and 1.
        s.Ground(p => Mix(Deep, Hex(0x1A2426), 0.5f + 0.5f * Perlin.Noise(p.X * 0.03f + seed, p.Y * 0.03f)), 0.5f);
        // The shape is a constant -1, a negative distance, so each point counts as inside and the
        // strokes cover the whole plate.
        s.Hatch(_ => -1, All, Mix(Deep, Plaster, 0.6f), 3, 60, 8, seed, 0.08f, 0, 2, 40);
        return s;
    }

    static Color32[] Medal(AchievementDefinition d)
    {
        // The hash is computed by hand because .NET's own string hash changes from one process to
        // the next, which would alter the texture at each bake. It starts at 17 and takes h * 31 +
        // ch: the id "AB" gives 592 and then 18418. Long ids wrap round in int, and the mask keeps
        // the low 16 bits, so a negative result also ends up between 0 and 65535.
        ulong seed = (ulong)d.id.Aggregate(17, (h, ch) => h * 31 + ch) & 0xFFFF;
        var s = Plate(seed);
        var (rank, ranks) = Rank(d);
        // A hidden achievement is crimson whatever its rank. The choice carries on into the
        // emblem's tint and the pips, which still show the rank.
        var metal = d.hidden ? Crimson : Metal(rank, ranks);
        // The box must hold the disc and its shifted shadow: 104 plus the offset of 5 makes 109,
        // which leaves 9 pixels for the shadow's soft edge.
        var rim = Box.Around(C, 118, 118);
        // The shadow is the disc's own circle moved right and down, and it has to be laid before
        // the disc that covers most of it.
        s.Fill(p => Sdf.Circle(p, C + new Vector2(3, 5), 104), rim, Ink.WithAlpha(0.6f), 6, 0, 1);
        // The weight runs from 0 at the disc's top edge through 0.5 at the centre to 1 at its
        // foot, so the metal darkens downwards to 55 percent of its brightness.
        s.Fill(p => Sdf.Circle(p, C, 104), rim, p => Mix(metal, Times(metal, 0.55f), (p.Y - C.Y + 104) / 208), 1, 1.2f, 2);
        // Radius 88 leaves a metal ring 16 wide around the enamel. The glow is centred up and left
        // of the middle; the farthest enamel lies about 124 from that point, so the weight falls
        // from 1 to about 0.17 and does not turn negative inside the disc.
        s.Fill(p => Sdf.Circle(p, C, 88), rim, p => Mix(Enamel, Mix(Enamel, Lumen, 0.25f), 1 - Vector2.Distance(p, C - new Vector2(20, 30)) / 150), 1, 1, 3);
        s.Hatch(p => Sdf.Circle(p, C, 86), rim, Mix(Enamel, Plaster, 0.5f), 2.2f, 35, 6, seed + 1, 0.06f, 0, 1, 24);
        // Taking the absolute distance to a circle and subtracting a half-width makes a ring. This
        // one runs from 94.8 to 97.2, a dark groove in the middle of the metal band.
        s.Fill(p => MathF.Abs(Sdf.Circle(p, C, 96)) - 1.2f, rim, Times(metal, 0.5f), 0.8f, 0.4f, 4);
        // The emblem goes on after the enamel and its hatching, which would otherwise paint over
        // it.
        Emblem(s, d, metal);
        // Pips for the rank under the emblem.
        if (ranks > 1)
            for (int i = 0; i <= rank; i++)
            {
                // The row is centred whatever its length: rank 1 puts two pips at -8 and 8, rank 2
                // puts three at -16, 0 and 16. Ranks start at 0, so the loop draws rank + 1 of
                // them, and a metric with a single rank shows none.
                var pip = C + new Vector2((i - rank / 2f) * 16, 70);
                s.Fill(p => Sdf.Poly(p, [pip + new Vector2(0, -6), pip + new Vector2(5, 0), pip + new Vector2(0, 6), pip + new Vector2(-5, 0)]), Box.Around(pip, 8, 8), Mix(metal, Cream, 0.3f), 0.8f, 0.3f, 5);
            }
        // Laid last so that the highlight falls over emblem and pips as well as the enamel.
        s.Light(C - new Vector2(34, 44), 90, Cream, 0.08f);
        return s.Finish(0.02f, 30);
    }

    /// <summary>
    /// Chooses the picture by the metric's text. A metric with no case of its own falls through to
    /// the fan of cards without any error, so a new metric needs a case here to get its own emblem.
    /// Offsets are from C, and the box of 80 each way stays mostly on the enamel.
    /// </summary>
    static void Emblem(Scene s, AchievementDefinition d, Color metal)
    {
        var ink = Mix(Cream, metal, 0.25f);
        var box = Box.Around(C, 80, 80);
        switch (d.metric)
        {
            case "pages":
                // An open book, its pages fanning.
                s.Fill(p => Sdf.Poly(p, [C + new Vector2(-56, -22), C + new Vector2(0, -12), C + new Vector2(56, -22), C + new Vector2(56, 30), C + new Vector2(0, 40), C + new Vector2(-56, 30)]), box, Parchment, 1, 1, 10);
                s.Stroke(C + new Vector2(0, -12), C + new Vector2(0, 40), Sepia, 2);
                for (int i = 0; i < 4; i++)
                {
                    // The text lines drop 6 towards the spine, much as the page's top edge does,
                    // and the next statement mirrors them on the right page.
                    s.Stroke(C + new Vector2(-46, -8 + i * 10), C + new Vector2(-10, -2 + i * 10), Mix(Sepia, Parchment, 0.4f), 1.2f);
                    s.Stroke(C + new Vector2(10, -2 + i * 10), C + new Vector2(46, -8 + i * 10), Mix(Sepia, Parchment, 0.4f), 1.2f);
                }
                s.Fill(p => Sdf.Circle(p, C + new Vector2(-28, -36), 8), box, Lumen, 1, 0.6f, 11);
                s.Fill(p => Sdf.Circle(p, C + new Vector2(28, -36), 8), box, Lumen, 1, 0.6f, 12);
                break;
            case "variants":
                // Brushes crossed, as many as the ways the same creature was drawn.
                int brushes = d.target;
                // The target doubles as the number of brushes, so a target of zero draws none.
                for (int i = 0; i < brushes; i++)
                {
                    // Spreads the brushes evenly from -40 to 40 degrees: a target of 3 gives -40,
                    // 0 and 40. Math.Max keeps a target of 1 from dividing by zero; that one brush
                    // stands at -40.
                    float a = (-40 + 80f * i / Math.Max(1, brushes - 1)) * MathF.PI / 180;
                    // With y growing downwards, this makes angle 0 point straight up and positive
                    // angles lean right. The fan of cards uses the same form.
                    var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                    var foot = C + new Vector2(0, 44);
                    s.Stroke(foot, foot + dir * 70, Mix(Wood, WoodLight, 0.6f), 4);
                    s.Fill(p => Sdf.Taper(p, foot + dir * 70, foot + dir * 96, 6, 1), box, i % 2 == 0 ? Stamp : Lumen, 1, 0.6f, 13 + (ulong)i);
                }
                break;
            case "endA" or "endB" or "endC" or "endD":
                // The last character of the metric, such as B in "endB", picks the ending's
                // picture.
                Ending(s, d.metric[^1], box);
                break;
            case "matches":
                // An easel with its canvas.
                s.Stroke(C + new Vector2(-34, 56), C + new Vector2(-4, -50), WoodLight, 3.5f);
                s.Stroke(C + new Vector2(34, 56), C + new Vector2(4, -50), WoodLight, 3.5f);
                // Painted over the upper legs, so the easel seems to stand behind its canvas; the
                // ledge is then drawn across both.
                s.Fill(p => Sdf.Rect(p, C.X - 36, C.Y - 40, C.X + 36, C.Y + 16, 2), box, Parchment, 1, 1, 17);
                s.Fill(p => Sdf.Ellipse(p, C + new Vector2(0, -12), 18, 14), box, Tentacle, 1, 1.5f, 18);
                s.Stroke(C + new Vector2(-44, 20), C + new Vector2(44, 20), Wood, 3);
                break;
            case "adopted":
                // The adoption stamp.
                s.Fill(p => Sdf.Rect(p, C.X - 50, C.Y - 30, C.X + 50, C.Y + 30, 6), box, Parchment, 1, 1, 19);
                s.Fill(p => MathF.Abs(Sdf.Circle(p, C + new Vector2(14, 0), 22)) - 3, box, Stamp, 1, 1.2f, 20);
                s.Stroke(C + new Vector2(4, 0), C + new Vector2(12, 10), Stamp, 3);
                s.Stroke(C + new Vector2(12, 10), C + new Vector2(28, -12), Stamp, 3);
                for (int i = 0; i < 3; i++) s.Stroke(C + new Vector2(-40, -14 + i * 14), C + new Vector2(-16, -14 + i * 14), Sepia, 1.4f);
                break;
            // The eye is the overlap of two circles of radius 58 whose centres lie 34 above and
            // below. That leaves a lens 24 high from the centre and about 47 wide, so the iris of
            // 20 fits inside and the rays, starting at 56, stay clear of it.
            case "unanimous":
                // An eye that everyone saw the same thing with.
                s.Fill(p => Sdf.Both(Sdf.Circle(p, C + new Vector2(0, 34), 58), Sdf.Circle(p, C - new Vector2(0, 34), 58)), box, Cream, 1, 1, 21);
                s.Fill(p => Sdf.Circle(p, C, 20), box, Lumen, 1, 0.8f, 22);
                s.Fill(p => Sdf.Circle(p, C, 8), box, Ink, 1, 0.4f, 23);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    s.Stroke(C + dir * 56, C + dir * 74, ink, 2);
                }
                break;
            case "allCorrect":
                // A check inside a circle.
                s.Fill(p => MathF.Abs(Sdf.Circle(p, C, 50)) - 4, box, ink, 1, 1, 24);
                // Both arms of the tick are joined into one shape before filling, so their meeting
                // point at (-6, 24) is painted once.
                s.Fill(p => Sdf.Union(Sdf.Capsule(p, C + new Vector2(-26, 2), C + new Vector2(-6, 24), 7), Sdf.Capsule(p, C + new Vector2(-6, 24), C + new Vector2(30, -22), 7)), box, Lumen, 1, 1, 25);
                break;
            case "wins":
                // A laurel around a star.
                foreach (float side in new[] { -1f, 1f })
                    for (int i = 0; i < 6; i++)
                    {
                        // Runs from 200 down to 70 degrees in steps of 26. On the right side the
                        // first leaf lies near (49, 24) and the fifth near (5, -46); the last
                        // passes the middle to about (-18, -43), so the two sides interlace at the
                        // top and leave the foot open.
                        float a = (200 - i * 26) * MathF.PI / 180;
                        var leaf = C + new Vector2(side * MathF.Cos(a) * -52, MathF.Sin(a) * -52 + 6);
                        s.Fill(p => Sdf.Ellipse(p, leaf, 7, 12), Box.Around(leaf, 14, 14), Mix(Lumen, Deep, 0.2f), 1, 1, 26 + (ulong)i);
                    }
                var star = BrushArt.Regular(10, 30, 0.45f, C);
                s.Fill(p => Sdf.Poly(p, star), box, metal, 1, 1, 33);
                break;
            case "oil":
                // A pastel stick and its stroke.
                s.Curve([C + new Vector2(-50, 40), C + new Vector2(-20, 10), C + new Vector2(10, 30), C + new Vector2(46, -4)], Stamp, 9);
                s.Fill(p => Sdf.Capsule(p, C + new Vector2(-10, -14), C + new Vector2(36, -56), 11), box, Mix(Candle, Stamp, 0.3f), 1, 1, 34);
                // One unit thicker than the pastel stick and shorter, so it reads as a wrapper
                // with the stick showing at both ends.
                s.Fill(p => Sdf.Capsule(p, C + new Vector2(2, -26), C + new Vector2(26, -48), 12), box, Parchment, 1, 0.6f, 35);
                break;
            case "shapes":
                // The shapes a drawing is built from.
                s.Fill(p => Sdf.Circle(p, C + new Vector2(-24, 16), 28), box, Lumen, 1, 1, 36);
                s.Fill(p => Sdf.Poly(p, [C + new Vector2(24, -52), C + new Vector2(58, 6), C + new Vector2(-10, 6)]), box, Stamp, 1, 1, 37);
                s.Fill(p => Sdf.Rect(p, C.X + 4, C.Y + 12, C.X + 50, C.Y + 52, 2), box, Parchment, 1, 1, 38);
                break;
            case "orders":
                // The president's order: a letter sealed with her crimson wax.
                s.Fill(p => Sdf.Rect(p, C.X - 52, C.Y - 34, C.X + 52, C.Y + 34, 3), box, Parchment, 1, 1, 39);
                s.Stroke(C + new Vector2(-52, -34), C + new Vector2(0, 4), Sepia, 1.5f);
                s.Stroke(C + new Vector2(52, -34), C + new Vector2(0, 4), Sepia, 1.5f);
                // Covers the point at (0, 4) where the two fold lines meet, so it must follow
                // them.
                s.Fill(p => Sdf.Circle(p, C + new Vector2(0, 6), 14), box, Stamp, 1, 1.5f, 40);
                s.Curve([C + new Vector2(-6, 24), C + new Vector2(-12, 48), C + new Vector2(2, 60)], Tentacle, 3);
                break;
            default:
                // Five pictures fanned like a winning hand.
                for (int i = 0; i < 5; i++)
                {
                    // The five cards stand at -32, -16, 0, 16 and 32 degrees around a shared foot
                    // below the centre.
                    float a = (i - 2) * 16 * MathF.PI / 180;
                    var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                    var across = new Vector2(-dir.Y, dir.X);
                    var foot = C + new Vector2(0, 46);
                    // The corners go round the card in order, as a polygon needs; swapping two
                    // would cross its sides. The card is 36 wide and 84 long.
                    Vector2[] card = [foot - across * 18, foot + across * 18, foot + across * 18 + dir * 84, foot - across * 18 + dir * 84];
                    s.Fill(p => Sdf.Poly(p, card), box, Mix(Parchment, Sepia, 0.1f * (i % 2)), 1, 0.8f, 41 + (ulong)i);
                    var mid = foot + dir * 56;
                    // Each mark is painted with its card, before the next card, so a neighbour can
                    // cover it as it would in a real fan.
                    s.Fill(p => Sdf.Circle(p, mid, 7), box, i == 2 ? Stamp : Lumen, 1, 0.5f, 46 + (ulong)i);
                }
                break;
        }
    }

    /// <summary>
    /// An ending's medal carries that ending's own picture in small, as its title card shows it,
    /// with the ending's letter in the logos' hand at its foot.
    /// </summary>
    static void Ending(Scene s, char letter, Box box)
    {
        // Seeded by the letter, 765 for A, so the cracks of A and the ripples of the last case
        // fall the same way at each bake.
        var dice = new Dice(700 + (ulong)letter);
        // Ten above the medal's centre, to leave room for the letter at the foot. The last case
        // measures from C instead.
        var c = C + new Vector2(0, -10);
        switch (letter)
        {
            case 'A':
                // The halo holding the seal, the seal cracking with light.
                s.Light(c, 80, Lumen, 0.3f);
                s.Fill(p => MathF.Abs(Sdf.Circle(p, c, 60)) - 3.5f, box, Mix(Lumen, Moon, 0.5f), 1.5f, 1, 14);
                for (int i = 0; i < 16; i++)
                {
                    float a = i / 16f * MathF.Tau;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Sixteen rays, with the even ones ending at 78 and the odd ones at 72.
                    s.Stroke(c + dir * 66, c + dir * (i % 2 == 0 ? 78 : 72), Mix(Lumen, Moon, 0.4f).WithAlpha(0.7f), 1.2f);
                }
                Lettered.Seal(s, c, 44, false);
                for (int i = 0; i < 5; i++)
                {
                    float a = i / 5f * MathF.Tau + 0.4f;
                    var crack = new List<Vector2> { c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 8 };
                    for (int j = 0; j < 4; j++)
                    {
                        // The turn is added to the running angle, so a crack wanders instead of
                        // shaking about one line. It starts 8 from the centre and takes four steps
                        // of 11, so it cannot get beyond 52, within the halo's inner edge at 56.5.
                        a += dice.Range(-0.5f, 0.5f);
                        crack.Add(crack[^1] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 11);
                    }
                    // The wide dark stroke goes first and the thin bright one over it, which
                    // leaves an ink edge along the light.
                    s.Stroke(crack, Ink, 2);
                    s.Stroke(crack, Mix(Lumen, Moon, 0.4f), 0.8f);
                }
                break;
            case 'B':
                // The book with the mark carved in it, in the ring of candles.
                s.Fill(p => MathF.Abs(Sdf.Ellipse(p, c + new Vector2(0, 40), 70, 18)) - 2.5f, box, Stamp, 1, 1, 14);
                var book = new Box(c.X - 30, c.Y - 44, c.X + 30, c.Y + 36);
                s.Fill(p => Sdf.Rect(p, book.X0, book.Y0, book.X1, book.Y1, 3), box, Hex(0x3A1C1E), 1, 0.8f, 15);
                s.Fill(p => Sdf.Rect(p, book.X0, book.Y0, book.X0 + 6, book.Y1, 2), box, Hex(0x1E0E10), 1, 0.5f, 16);
                var m = c + new Vector2(3, -4);
                s.Fill(p => MathF.Abs(Sdf.Circle(p, m, 18)) - 1.6f, box, Gilt, 1, 0.5f, 17);
                s.Curve([m + new Vector2(-12, -8), m + new Vector2(-2, -14), m + new Vector2(4, -4)], Gilt, 1.3f);
                s.Curve([m + new Vector2(10, -10), m + new Vector2(12, 4), m + new Vector2(4, 12)], Gilt, 1.3f);
                s.Fill(p => Sdf.Circle(p, m, 5), box, Stamp, 1, 0.4f, 18);
                foreach (float x in new[] { -62f, -40f, 40f, 62f })
                {
                    // The inner candles stand ten lower than the outer ones, following the front
                    // curve of the ring drawn at the book's foot.
                    var foot = c + new Vector2(x, 40 + (MathF.Abs(x) < 50 ? 14 : 4));
                    s.Light(foot - new Vector2(0, 22), 26, Candle, 0.3f);
                    s.Fill(p => Sdf.Rect(p, foot.X - 4, foot.Y - 18, foot.X + 4, foot.Y, 1.5f), Box.Around(foot, 8, 24), Cream, 1, 0.4f, 19);
                    s.Fill(p => Sdf.Blend(Sdf.Circle(p, foot - new Vector2(0, 23), 3), Sdf.Circle(p, foot - new Vector2(0, 31), 0.5f), 5), Box.Around(foot - new Vector2(0, 26), 6, 10), Mix(Candle, Moon, 0.3f), 0.8f, 0.3f, 20);
                }
                break;
            case 'C':
                // The portrait drinking in streams of the room's colours.
                for (int i = 0; i < 6; i++)
                {
                    var stream = new List<Vector2>();
                    float a0 = i / 6f * MathF.Tau;
                    for (int j = 0; j <= 16; j++)
                    {
                        // Each stream turns 1.8 radians while its radius shrinks from 82 to 42. It
                        // ends inside the frame's outer edge of 43 by 53, so the portrait and
                        // frame painted later hide the ends.
                        float t = j / 16f, a = a0 + t * 1.8f, r = 82 - t * 40;
                        stream.Add(c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.9f));
                    }
                    s.Stroke(stream, ((i % 3) switch { 0 => Cream, 1 => Lumen, _ => Candle }).WithAlpha(0.75f), 1.6f);
                }
                // Dividing by the ellipse's radii makes the distance 0 at the centre and 1 on the
                // edge all round, so the darkening follows the oval and not a circle.
                s.Fill(p => Sdf.Ellipse(p, c, 34, 44), box, p => Mix(Mix(Hex(0xC8B0F0), Lumen, 0.3f), VelvetDark, Math.Clamp(Vector2.Distance((p - c) / new Vector2(34, 44), Vector2.Zero), 0, 1)), 1, 0.6f, 14);
                for (int i = 0; i < 4; i++)
                {
                    var arm = new List<Vector2>();
                    for (int j = 0; j <= 12; j++)
                    {
                        float t = j / 12f, a = i / 4f * MathF.Tau + t * 3;
                        // The factor 1 - t draws the arm in from the portrait's edge to its centre
                        // while the angle turns by 3 radians, which gives a spiral.
                        arm.Add(c + new Vector2(MathF.Cos(a) * 32 * (1 - t), MathF.Sin(a) * 42 * (1 - t)));
                    }
                    s.Stroke(arm, Hex(0x8A6AC0), 2.2f);
                }
                // The inner ellipse cut away here is the portrait's own outline, so frame and
                // portrait meet without a gap.
                s.Fill(p => Sdf.Cut(Sdf.Ellipse(p, c, 43, 53), Sdf.Ellipse(p, c, 34, 44)), box, Mix(Gilt, Candle, 0.2f), 1, 0.6f, 15);
                s.Fill(p => MathF.Abs(Sdf.Ellipse(p, c, 38.5f, 48.5f)) - 0.8f, box, Brass, 0.8f, 0.3f, 16);
                break;
            default:
                // The book at rest over the calm sea, under the moon.
                s.Fill(p => Sdf.Both(Sdf.Circle(p, C, 86), C.Y + 12 - p.Y), box, Hex(0x1E3E46), 1, 0.5f, 14);
                // The same horizon as the sea, 12 below the centre, with its sign turned, so sky
                // and water divide the disc exactly between them.
                s.Fill(p => Sdf.Both(Sdf.Circle(p, C, 86), -(C.Y + 12 - p.Y)), box, p => Mix(Hex(0x123036), Hex(0x8AA8A0), Math.Clamp((C.Y + 12 - p.Y) / 80, 0, 1) * 0.6f), 1, 0.5f, 15);
                var moon = C + new Vector2(38, -48);
                s.Light(moon, 40, Moon, 0.25f);
                s.Fill(p => Sdf.Circle(p, moon, 12), box, Moon, 1, 0.5f, 16);
                for (int i = 0; i < 12; i++)
                {
                    // The glints widen from 3 to about 20 each way as they come nearer, and the
                    // dice shift their two ends separately.
                    float y = C.Y + 18 + i * 5, w = 3 + i * 1.6f;
                    s.Stroke(new Vector2(moon.X - w + dice.Range(-3, 3), y), new Vector2(moon.X + w + dice.Range(-3, 3), y), Mix(Moon, Candle, 0.3f).WithAlpha(0.8f), 1);
                }
                var cover = new Box(C.X - 34, C.Y - 40, C.X + 6, C.Y + 14);
                s.Fill(p => Sdf.Rect(p, cover.X0, cover.Y0, cover.X1, cover.Y1, 2), box, Hex(0x3A1C1E), 1, 0.5f, 17);
                s.Fill(p => Sdf.Rect(p, cover.X1 - 1, cover.Y0 + 3, cover.X1 + 3, cover.Y1 - 1, 1), box, Parchment, 0.8f, 0.3f, 18);
                s.Fill(p => MathF.Abs(Sdf.Circle(p, new Vector2(C.X - 14, C.Y - 13), 11)) - 1.2f, box, Gilt, 0.8f, 0.3f, 19);
                s.Fill(p => Sdf.Circle(p, new Vector2(C.X - 14, C.Y - 13), 3), box, Stamp, 0.8f, 0.3f, 20);
                s.Stroke(new Vector2(C.X - 56, C.Y + 16), new Vector2(C.X + 28, C.Y + 16), Mix(Hex(0x3A1C1E), Hex(0x123036), 0.5f), 2);
                break;
        }
        // The coverage plane must have the scene's own size, because Letters looks it up by whole
        // pixel positions. The letter comes after the picture so that it stays readable over it.
        var plane = Lettered.Place(Lettering.Set("Fonts/YuseiMagic", letter.ToString(), 120), Size, Size, new Box(C.X - 14, C.Y + 56, C.X + 14, C.Y + 82), out _);
        Lettered.Letters(s, plane, 2, Cream, Mix(Cream, Moon, 0.5f), Ink, 21, 1.2f);
    }

    /// <summary>The locked medal: the same emblem as a dim grey shadow on the plate.</summary>
    static Color32[] Dimmed(Color32[] medal)
    {
        // A new array is needed because the source is shared with the achieved picture.
        var dim = new Color32[medal.Length];
        for (int i = 0; i < medal.Length; i++)
        {
            var c = medal[i];
            float grey = (c.r * 0.3f + c.g * 0.55f + c.b * 0.15f) / 255f;
            // Squeezes the brightness into 0.05 to 0.47: black stays just visible and white turns
            // to a middling grey. The next line leans it slightly to blue and makes each pixel
            // opaque.
            float v = 0.05f + grey * 0.42f;
            dim[i] = new Color(v * 0.96f, v, v * 1.04f, 1).To32();
        }
        return dim;
    }

    /// <summary>
    /// Takes no definition and uses fixed seeds, so the plate gives nothing away about the
    /// achievement it stands for.
    /// </summary>
    static Color32[] Hidden()
    {
        var s = Plate(99);
        var rim = Box.Around(C, 118, 118);
        s.Fill(p => Sdf.Circle(p, C + new Vector2(3, 5), 104), rim, Ink.WithAlpha(0.6f), 6, 0, 1);
        s.Fill(p => Sdf.Circle(p, C, 104), rim, Mix(Deep, Plaster, 0.5f), 1, 1.2f, 2);
        s.Hatch(p => Sdf.Circle(p, C, 100), rim, Mix(Deep, Plaster, 0.8f), 2.5f, 120, 7, 50, 0.06f, 0, 1, 30);
        // A blob of wax with a cord under it, stamped with the closed eye.
        s.Curve([C + new Vector2(-104, -30), C + new Vector2(-40, -6), C + new Vector2(40, 10), C + new Vector2(104, 34)], Mix(Sepia, Ink, 0.3f), 4);
        // The sine moves the wax's edge between radius 45 and 51 in seven lobes. The factor must
        // be a whole number, since the angle jumps from pi to -pi on the left and any other factor
        // would leave a notch there. The wax also covers the middle of the cord.
        s.Fill(p => Sdf.Circle(p, C, 48) + 3 * MathF.Sin(MathF.Atan2(p.Y - C.Y, p.X - C.X) * 7), rim, VelvetDark, 1.5f, 2, 3);
        // The weight goes from 0 at the stamp's top to 0.8 at its foot, so it darkens downwards.
        s.Fill(p => Sdf.Circle(p, C, 40), rim, p => Mix(Stamp, VelvetDark, (p.Y - C.Y + 40) / 100), 1, 1.5f, 4);
        s.Fill(p => MathF.Abs(Sdf.Circle(p, C, 30)) - 1.5f, rim, Mix(Stamp, Cream, 0.3f), 1, 0.8f, 5);
        s.Curve([C + new Vector2(-16, -2), C + new Vector2(0, 7), C + new Vector2(16, -2)], Mix(Stamp, Cream, 0.4f), 2.2f, 6);
        for (int i = -1; i <= 1; i++) s.Stroke(C + new Vector2(i * 7, 6), C + new Vector2(i * 9, 13), Mix(Stamp, Cream, 0.4f), 1.4f);
        s.Light(C - new Vector2(20, 20), 60, Stamp, 0.1f);
        return s.Finish(0.02f, 31);
    }
}
