namespace Inkmire.Tools.SoundBake;

/// <summary>The plan: a sneaky swung tiptoe in E minor, walking bass, finger snaps and a clarinet plotting, its last bar creeping back into its first.</summary>
public static class HalloweenNight
{
    public static Rendered Score()
    {
        var s = new Song("HalloweenNight", 120, 4, 24) { Swing = 0.6 };
        const string a = "Em Em Am Am Em C B7 Em";
        var chords = s.Progression(a + " Am Em Am B7 C Am F#m7b5 B7 " + a);
        var bass = s.Add("bass", Band.Bass, 0.5, 0, 0.15);
        Accompany.Figure(bass, chords, "1:1 3:1 5:1 8:1", 28, 0.8);
        s.Add("snap", Band.Clap, 0.16, 0.3, 0.3).Pattern(0, 24, "....x.......x...");
        s.Add("brush", Band.Hat, 0.12, -0.3, 0.1).Pattern(0, 24, "x.xxx.xxx.xxx.xx", 60, 0.5);
        var pizz = s.Add("pizzicato", Band.Pizz, 0.24, -0.25, 0.25);
        Accompany.Strum(pizz, chords, "r:1/2 x:1/2 r:1 r:1/2 x:1/2 r:1", 55, 0.45, 0.5);
        const string m = "b4:1/2 e5:1/2 r:1/2 g5:1/2 f#5:1/2 e5:1/2 d#5:1 | e5:1/2 b4:1/2 r:1 r:2 | c5:1/2 e5:1/2 r:1/2 a5:1/2 g5:1/2 f#5:1/2 e5:1 | c5:2 r:2 | b4:1/2 e5:1/2 g5:1/2 b5:1/2 a#5:1/2 b5:1/2 g5:1 | c6:1/2 b5:1/2 a5:1/2 g5:1/2 e5:2 | f#5:1/2 a5:1/2 d#5:1 f#5:1 b4:1 | e5:2 r:2";
        var clar = s.Add("clarinet", Band.Clarinet, 0.34, 0.15, 0.3);
        clar.Line(0, m);
        // The second time round the last bar does not stop: it tiptoes back up into the first.
        clar.Line(16, m[..m.LastIndexOf('|')] + "| e5:1/2 g5:1/2 f#5:1/2 e5:1/2 d#5:1/2 f#5:1/2 a5:1/2 f#5:1/2", 0, 0.8);
        var celesta = s.Add("celesta", Band.Celesta, 0.26, 0.3, 0.4);
        celesta.Line(8, "e5:1 a5:1 c6:2 | b5:1 g5:1 e5:2 | a5:1 c6:1 e6:1 c6:1 | b5:2 d#5:2 | e5:1 g5:1 c6:1 e6:1 | a5:2 e5:2 | a5:1 c6:1 d#6:1 f#6:1 | f#6:2 d#6:2");
        return s;
    }
}
