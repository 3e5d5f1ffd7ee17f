namespace Inkmire.Tools.SoundBake;

/// <summary>The lobby: a crooked carnival waltz in E minor, a wobbling calliope on tuba oom and accordion pah-pah, glockenspiel winks.</summary>
public static class WaltzOfTheCarnies
{
    public static Rendered Score()
    {
        var s = new Song("WaltzOfTheCarnies", 152, 3, 40);
        const string prog = "Em Em B7 B7 B7 B7 Em Em Am Am Em Em F#7 B7 Em Em";
        var chords = s.Progression(prog + " " + prog + " Am Am Em Em B7 B7 Em Em");
        var tuba = s.Add("tuba", Band.Tuba, 0.6, 0, 0.15);
        Accompany.Figure(tuba, chords, "1:3 5:3", 28, 0.85);
        var acc = s.Add("accordion", Band.Accordion, 0.22, -0.3, 0.2);
        Accompany.Strum(acc, chords, "r:1 x:1 x:1", 52, 0.55, 0.55);
        const string a = "b4:1 e5 f#5 | g5:2 f#5:1 | f5:1 f#5 a5 | b5:3 | a5:1 g5 f#5 | f5:1 f#5 d#5 | e5:1 b4 g4 | e4:3 | c5:1 e5 a5 | c6:2 b5:1 | b5:1 g5 e5 | b4:3 | c5:1 b4 a#4 | b4:1 d#5 f#5 | e5:3 | r:3";
        var calliope = s.Add("calliope", Band.Calliope, 0.3, 0.15, 0.3);
        calliope.Line(0, a);
        calliope.Line(16, a, 12, 0.7);
        calliope.Line(32, "e5:1 d#5 e5 | c6:3 | b5:1 a#5 b5 | g5:3 | f#5:1 f5 f#5 | a5:2 d#5:1 | e5:3 | r:3", 0, 0.8);
        var glock = s.Add("glock", Band.Glock, 0.14, 0.45, 0.4);
        glock.Line(16, "r:3 | r:2 b6:1 | r:3 | r:2 f6:1 | r:3 | r:2 a6:1 | r:3 | e6:1 r:2");
        s.Add("block", Band.Block, 0.12, -0.4, 0.2).Pattern(16, 24, "x x .", 60, 0.6);
        return s;
    }
}
