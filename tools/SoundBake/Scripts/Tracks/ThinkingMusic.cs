namespace Inkmire.Tools.SoundBake;

/// <summary>
/// Answering: a clock ticks while a pizzicato ostinato ponders in G minor and a celesta wonders aloud.
/// The clarinet joins it; then the thought turns to E flat, a bassoon takes the tune and the clock
/// keeps time on a woodblock; the celesta's question comes back and the clarinet lets it go, so the
/// last bars are the first bars' ticking and ostinato again, and the piece runs on round.
/// </summary>
public static class ThinkingMusic
{
    const string Prog = "Gm Gm Eb Eb Cm Cm D7 D7";
    const string Turn = "Eb Eb Bb Bb Cm Cm Ab D7";
    const string Question = "d5:1 g5:1 a5:1/2 bb5:1/2 a5:1 | g5:2 d5:2 | eb5:1 g5:1 bb5:1/2 c6:1/2 bb5:1 | g5:4 | c5:1 eb5:1 g5:1/2 a5:1/2 bb5:1 | a5:1 g5:1 eb5:2 | d5:1/2 f#5:1/2 a5:1 c6:1 bb5:1/2 a5:1/2 | f#5:2 d5:2";

    public static Rendered Score()
    {
        var s = new Song("ThinkingMusic", 100, 4, 40);
        var chords = s.Progression(Prog + " " + Prog + " " + Prog + " " + Turn + " " + Prog);
        s.Add("tick", Band.Tick, 0.28, -0.35, 0.1).Pattern(0, 24, "x.x.x.x.").Pattern(32, 8, "x.x.x.x.");
        s.Add("tock", Band.Block, 0.16, 0.35, 0.1).Pattern(0, 24, "..x...x.", 60, 0.6).Pattern(24, 8, "x.x.x.xx", 60, 0.5).Pattern(32, 8, "..x...x.", 60, 0.6);
        var pizz = s.Add("ostinato", Band.Pizz, 0.38, -0.15, 0.2);
        Accompany.Arpeggio(pizz, chords.Where(c => c.beat < 24 * 4 || c.beat >= 32 * 4), 55, 0.5, [0, 2, 1, 2], 0.6, 0.9);
        Accompany.Arpeggio(pizz, chords.Where(c => c.beat >= 24 * 4 && c.beat < 32 * 4), 55, 0.5, [0, 1, 2, 3, 2, 1], 0.5, 0.9);
        var bass = s.Add("bass", Band.Bass, 0.5, 0, 0.1);
        Accompany.Figure(bass, chords, "1:1 r:1/2 1:1/2 5:1 r:1", 31, 0.8);
        var celesta = s.Add("celesta", Band.Celesta, 0.34, 0.2, 0.4);
        celesta.Line(8, Question).Line(16, Question, 0, 0.8);
        // The question once more, softly, before the clock is left alone with the ostinato.
        celesta.Line(32, "d5:1 g5:1 a5:1/2 bb5:1/2 a5:1 | g5:2 d5:2 | eb5:1 g5:1 bb5:1/2 c6:1/2 bb5:1 | g5:4", 0, 0.55);
        celesta.Line(36, "r:4 | r:2 d6:1 c6:1 | r:4 | r:2 a5:1 f#5:1", 0, 0.4);
        var clar = s.Add("clarinet", Band.Clarinet, 0.22, -0.2, 0.35);
        clar.Line(16, "bb4:4 | a4:2 g4:2 | g4:4 | bb4:4 | eb5:4 | d5:2 c5:2 | a4:4 | f#4:4", 0, 0.6);
        clar.Line(24, "g4:4 | f4:4 | f4:4 | d4:4 | eb4:4 | g4:4 | ab4:4 | a4:2 f#4:2", 0, 0.45);
        var bassoon = s.Add("bassoon", Band.Bassoon, 0.3, 0.15, 0.3);
        bassoon.Line(24, "bb3:1 eb4:1 f4:1/2 g4:1/2 f4:1 | eb4:2 bb3:2 | d4:1 f4:1 bb4:1/2 ab4:1/2 g4:1 | f4:4 | g4:1 eb4:1 c4:1/2 d4:1/2 eb4:1 | g4:2 c4:2 | ab3:1 c4:1 eb4:1 ab4:1 | f#4:2 d4:2", 0, 0.75);
        return s;
    }
}
