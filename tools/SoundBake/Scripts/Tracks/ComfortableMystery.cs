/*
 * Arranges twenty bars as a celesta tune, its repeat with clarinet and shaker added, and a
 * four-bar close with glockenspiel, all over pizzicato and bass figures drawn from one
 * progression.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>The gallery: curious celesta over tiptoeing pizzicato in A minor, a clarinet wondering in the middle.</summary>
public static class ComfortableMystery
{
    public static Rendered Score()
    {
        var s = new Song("ComfortableMystery", 100, 4, 20);
        // The comma puts Bdim and E7 in one bar, which keeps this at eight bars to match the
        // melody; two passes plus four closing chords make twenty.
        const string prog = "Am Am Dm E7 Am F Bdim,E7 Am";
        var chords = s.Progression(prog + " " + prog + " Am Dm E7 Am");
        var pizz = s.Add("pizzicato", Band.Pizz, 0.42, -0.25, 0.25);
        Accompany.Figure(pizz, chords, "1:1/2 r:1/2 5:1/2 r:1/2 8:1/2 r:1/2 5:1/2 r:1/2", 45, 0.7);
        var bass = s.Add("bass", Band.Bass, 0.45, 0, 0.15);
        Accompany.Figure(bass, chords, "1:1 r:1 -5:1 r:1", 33, 0.8);
        const string a = "e5:1/2 a5:1/2 r:1/2 c6:1/2 b5:1/2 a5:1/2 g#5:1 | a5:1/2 e5:1/2 r:1 c5:1/2 d5:1/2 e5:1 | f5:1/2 a5:1/2 r:1/2 d6:1/2 c6:1/2 b5:1/2 a5:1 | g#5:1/2 b5:1/2 e6:1 d6:1/2 b5:1/2 g#5:1 | a5:1/2 c6:1/2 e6:1 d6:1/2 c6:1/2 a5:1 | f5:1/2 a5:1/2 c6:1 a5:1/2 f5:1/2 c5:1 | d5:1/2 f5:1/2 g#5:1/2 b5:1/2 d6:1 e6:1 | a5:3 r:1";
        var celesta = s.Add("celesta", Band.Celesta, 0.38, 0.2, 0.4);
        celesta.Line(0, a);
        // Raised an octave, the tune's lowest note becomes c6, clear of the clarinet, which enters
        // here and reaches no higher than f5.
        celesta.Line(8, a, 12, 0.6);
        var clarinet = s.Add("clarinet", Band.Clarinet, 0.3, -0.15, 0.35);
        clarinet.Line(8, "r:2 e4:1 a4:1 | c5:3 b4:1 | a4:2 f4:1 d4:1 | e4:4 | r:2 c5:1 e5:1 | f5:3 e5:1 | d5:1 b4:1 g#4:1 b4:1 | a4:4", 0, 0.7);
        celesta.Line(16, "e5:1/2 a5:1/2 r:1/2 c6:1/2 b5:1/2 a5:1/2 g#5:1 | f5:1/2 a5:1/2 d6:1 c6:1/2 a5:1/2 f5:1 | g#5:1/2 b5:1/2 d6:1 e6:1/2 d6:1/2 b5:1 | a5:1 e5:1 c5:1/2 d5:1/2 e5:1");
        var glock = s.Add("glock", Band.Glock, 0.12, 0.4, 0.5);
        // The first three bars sound only on their last beat, in the gap after the celesta's
        // busier figures.
        glock.Line(16, "r:3 e6:1 | r:3 f6:1 | r:3 g#6:1 | a6:1 r:2 e6:1");
        s.Add("shaker", Band.Shaker, 0.1, 0.3, 0.1).Pattern(8, 12, "..x...x...x...x.");
        return s;
    }
}
