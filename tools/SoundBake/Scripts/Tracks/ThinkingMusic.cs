namespace Inkmire.Tools.SoundBake;

/// <summary>Answering: a clock ticks while a pizzicato ostinato ponders in G minor and a celesta wonders aloud.</summary>
public static class ThinkingMusic
{
    public static Rendered Score()
    {
        var s = new Song("ThinkingMusic", 100, 4, 24);
        const string prog = "Gm Gm Eb Eb Cm Cm D7 D7";
        var chords = s.Progression(prog + " " + prog + " " + prog);
        s.Add("tick", Band.Tick, 0.28, -0.35, 0.1).Pattern(0, 24, "x.x.x.x.");
        s.Add("tock", Band.Block, 0.16, 0.35, 0.1).Pattern(0, 24, "..x...x.", 60, 0.6);
        var pizz = s.Add("ostinato", Band.Pizz, 0.38, -0.15, 0.2);
        Accompany.Arpeggio(pizz, chords, 55, 0.5, [0, 2, 1, 2], 0.6, 0.9);
        var bass = s.Add("bass", Band.Bass, 0.5, 0, 0.1);
        Accompany.Figure(bass, chords, "1:1 r:1/2 1:1/2 5:1 r:1", 31, 0.8);
        const string m = "d5:1 g5:1 a5:1/2 bb5:1/2 a5:1 | g5:2 d5:2 | eb5:1 g5:1 bb5:1/2 c6:1/2 bb5:1 | g5:4 | c5:1 eb5:1 g5:1/2 a5:1/2 bb5:1 | a5:1 g5:1 eb5:2 | d5:1/2 f#5:1/2 a5:1 c6:1 bb5:1/2 a5:1/2 | f#5:2 d5:2";
        var celesta = s.Add("celesta", Band.Celesta, 0.34, 0.2, 0.4);
        celesta.Line(8, m).Line(16, m, 0, 0.8);
        var clar = s.Add("clarinet", Band.Clarinet, 0.22, -0.2, 0.35);
        clar.Line(16, "bb4:4 | a4:2 g4:2 | g4:4 | bb4:4 | eb5:4 | d5:2 c5:2 | a4:4 | f#4:4", 0, 0.6);
        return s;
    }
}
