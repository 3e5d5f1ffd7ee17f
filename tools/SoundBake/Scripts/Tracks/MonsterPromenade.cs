/*
 * Builds a 24-bar promenade in which one eight-bar tune frames a different middle strain. The
 * chord progression drives the tuba, and the melodies are set over it by bar number. Chords and
 * melodies therefore have to change together.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>Madness, first step: a monsters' promenade in C minor, tuba and bassoon walking, the tune slipping a semitone where it should not.</summary>
public static class MonsterPromenade
{
    public static Rendered Score()
    {
        var s = new Song("MonsterPromenade", 104, 4, 24);
        const string a = "Cm Cm Ab G7 Cm Db G7 Cm";
        // The comma puts Db and G7 in one bar, so the middle is still eight bars; the clarinet
        // follows with db5 and f5, then b4 and d5.
        var chords = s.Progression(a + " Fm Cm Db G7 Fm Cm Db,G7 Cm " + a);
        var tuba = s.Add("tuba", Band.Tuba, 0.55, 0, 0.15);
        Accompany.Figure(tuba, chords, "1:1 5:1 1:1 -5:1", 31, 0.8);
        s.Add("block", Band.Block, 0.16, -0.35, 0.15).Pattern(0, 24, "x.x.x.x.", 60, 0.6);
        s.Add("rim", Band.Rim, 0.1, 0.35, 0.15).Pattern(8, 16, "..x...x.", 60, 0.6);
        const string m = "g4:1 c5:1/2 d5:1/2 eb5:1 d5:1/2 c5:1/2 | b4:1 c5:1 g4:2 | ab4:1 c5:1/2 eb5:1/2 ab5:1 g5:1/2 f5:1/2 | g5:2 d5:2 | eb5:1 d5:1/2 c5:1/2 b4:1 c5:1 | db5:1 c5:1/2 bb4:1/2 ab4:2 | g4:1/2 b4:1/2 d5:1 f5:1 d5:1 | c5:4";
        var bassoon = s.Add("bassoon", Band.Bassoon, 0.38, 0.1, 0.3);
        bassoon.Line(0, m, -12);
        var clar = s.Add("clarinet", Band.Clarinet, 0.3, -0.1, 0.3);
        clar.Line(8, "c5:1 f5:1/2 g5:1/2 ab5:1 g5:1 | f#5:1 g5:1 eb5:2 | db5:1 f5:1 ab5:1 g5:1 | g5:1/2 f5:1/2 d5:1 b4:2 | c5:1 f5:1/2 g5:1/2 ab5:1 c6:1 | g5:1 eb5:1 c5:2 | db5:1 f5:1 b4:1 d5:1 | c5:4");
        clar.Line(16, m, 0, 0.8);
        // An octave would be -12; the extra 0.35 of a semitone makes the bassoon rub against the
        // clarinet, which plays the same tune from the same bar.
        bassoon.Line(16, m, -12.35, 0.6);
        return s;
    }
}
