/*
 * Sets a 22-bar minuet: two eight-bar strains for the lead harpsichord, then a six-bar ending for
 * the clarinet. A second harpsichord and the bassoon run under all of it, both drawn from the one
 * progression. The ending stops on D7 and not on the home chord, Gm.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>The contract: a stately, sly harpsichord minuet in G minor over bassoon steps, the signature sealed with a chord.</summary>
public static class PumpkinMansion
{
    public static Rendered Score()
    {
        var s = new Song("PumpkinMansion", 108, 4, 22);
        const string a = "Gm D7 Gm Cm,D7 Eb Cm D7 Gm";
        var chords = s.Progression(a + " Bb F Gm D Eb Cm Am7b5,D7 Gm " + "Gm Cm D7 Gm Eb D7");
        var harpsi = s.Add("harpsichord", Band.Harpsichord, 0.32, -0.2, 0.3);
        Accompany.Arpeggio(harpsi, chords, 55, 0.5, [0, 2, 1, 2, 0, 2, 1, 2], 0.5, 1);
        var bassoon = s.Add("bassoon", Band.Bassoon, 0.4, 0.1, 0.25);
        Accompany.Figure(bassoon, chords, "1:1 5:1 3:1 5:1", 36, 0.7);
        const string m = "d5:1 g5:1/2 a5:1/2 bb5:1 a5:1/2 g5:1/2 | f#5:1 g5:1 d5:2 | eb5:1/2 f5:1/2 g5:1 c5:1 eb5:1 | d5:3 r:1 | g5:1 bb5:1/2 a5:1/2 g5:1 eb5:1 | c5:1 eb5:1/2 d5:1/2 c5:1 a4:1 | d5:1/2 c5:1/2 bb4:1/2 a4:1/2 f#4:1 a4:1 | g4:4";
        var lead = s.Add("lead", Band.Harpsichord, 0.34, 0.25, 0.3);
        lead.Line(0, m).Line(8, "f5:1 bb5:1/2 c6:1/2 d6:1 c6:1/2 bb5:1/2 | a5:1 c6:1 f5:2 | g5:1 bb5:1 d6:1 g5:1 | f#5:2 d5:2 | g5:1 eb5:1 bb4:1 g5:1 | eb5:1 c5:1 g4:1 eb5:1 | c5:1 a4:1 d5:1 f#5:1 | g5:4");
        var clar = s.Add("clarinet", Band.Clarinet, 0.22, -0.1, 0.35);
        // Cuts the tune just before its fifth bar, leaving four bars that end where the next line
        // starts, at bar 20. The marker must match the text of m exactly: without a match IndexOf
        // gives -1 and the slice throws.
        clar.Line(16, m[..m.IndexOf("| g5:1 bb5")], -12, 0.7);
        clar.Line(20, "eb4:4 | d4:2 f#4:2", 0, 0.7);
        // Bar 21 starts at beat 84, so the two strokes take half of the last bar each.
        s.Add("timpani", Band.Timpani, 0.3, 0.2, 0.35).Note(84, 2, "g2", 0.8).Note(86, 2, "d2", 0.7);
        return s;
    }
}
