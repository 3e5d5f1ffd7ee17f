namespace Inkmire.Tools.SoundBake;

/// <summary>
/// The lobby: a crooked carnival waltz in E minor, a wobbling calliope on tuba oom and accordion
/// pah-pah, glockenspiel winks. After the tune and its echo up high comes a trio in G major, the
/// accordion singing and the calliope only winking back, then a darker strain in A minor on the
/// clarinet; the tune returns and its coda climbs back onto the opening's B.
/// </summary>
public static class WaltzOfTheCarnies
{
    const string Prog = "Em Em B7 B7 B7 B7 Em Em Am Am Em Em F#7 B7 Em Em";
    const string A = "b4:1 e5 f#5 | g5:2 f#5:1 | f5:1 f#5 a5 | b5:3 | a5:1 g5 f#5 | f5:1 f#5 d#5 | e5:1 b4 g4 | e4:3 | c5:1 e5 a5 | c6:2 b5:1 | b5:1 g5 e5 | b4:3 | c5:1 b4 a#4 | b4:1 d#5 f#5 | e5:3 | r:3";
    const string Trio = "G G D7 D7 D7 D7 G G C C G G A7 D7 G E7";
    const string TrioTune = "d5:1 g5 a5 | b5:2 a5:1 | c6:1 b5 a5 | f#5:3 | a5:1 f#5 d5 | c6:2 a5:1 | b5:1 a5 g5 | d5:3 | e5:1 g5 c6 | e6:2 d6:1 | d6:1 b5 g5 | d5:3 | c#5:1 e5 a5 | c6:1 b5 a5 | g5:3 | e5:1 g#5 b5";
    const string Dark = "Am Am Em Em B7 B7 Em Em Am D7 G C F#7 F#7 B7 B7";
    const string DarkTune = "e5:1 a5 b5 | c6:2 b5:1 | g5:1 b5 e6 | b5:3 | a5:1 g5 f#5 | d#5:2 f#5:1 | e5:1 g5 b5 | e5:3 | c5:1 e5 a5 | f#5:2 c6:1 | b5:1 g5 d5 | e5:2 g5:1 | f#5:1 a#5 c#6 | e6:2 c#6:1 | b5:3 | f#5:1 a5 d#5";

    public static Rendered Score()
    {
        var s = new Song("WaltzOfTheCarnies", 152, 3, 88);
        var chords = s.Progression(Prog + " " + Prog + " " + Trio + " " + Dark + " " + Prog + " Am Am Em Em B7 B7 Em B7");
        var tuba = s.Add("tuba", Band.Tuba, 0.6, 0, 0.15);
        Accompany.Figure(tuba, chords, "1:3 5:3", 28, 0.85);
        var acc = s.Add("accordion", Band.Accordion, 0.22, -0.3, 0.2);
        Accompany.Strum(acc, chords.Where(c => c.beat < 32 * 3 || c.beat >= 48 * 3), "r:1 x:1 x:1", 52, 0.55, 0.55);
        var calliope = s.Add("calliope", Band.Calliope, 0.3, 0.15, 0.3);
        calliope.Line(0, A);
        calliope.Line(16, A, 12, 0.7);
        calliope.Line(32, "r:3 | r:3 | r:2 a5:1 | r:3 | r:3 | r:2 d6:1 | r:3 | r:2 d5:1 | r:3 | r:3 | r:2 g5:1 | r:3 | r:3 | r:2 a5:1 | r:3 | r:3", 0, 0.6);
        calliope.Line(64, A, 0, 0.9);
        calliope.Line(80, "e5:1 d#5 e5 | c6:3 | b5:1 a#5 b5 | g5:3 | f#5:1 f5 f#5 | a5:2 d#5:1 | e5:3 | f#5:1 a5 d#5", 0, 0.8);
        // In the trio the accordion leaves its pah-pah for the tune, and a pizzicato keeps the beat.
        var sing = s.Add("accordion tune", Band.Accordion, 0.3, -0.15, 0.3);
        sing.Line(32, TrioTune, 0, 0.85);
        var pizz = s.Add("pizzicato", Band.Pizz, 0.26, -0.35, 0.25);
        Accompany.Strum(pizz, chords.Where(c => c.beat >= 32 * 3 && c.beat < 48 * 3), "r:1 x:1 x:1", 55, 0.5, 0.4);
        var clar = s.Add("clarinet", Band.Clarinet, 0.3, 0.1, 0.35);
        clar.Line(48, DarkTune, -12, 0.85);
        var strings = s.Add("strings", Band.Tremolo, 0.12, 0.3, 0.4);
        Accompany.Pad(strings, chords.Where(c => c.beat >= 48 * 3 && c.beat < 64 * 3), 52, 0.5);
        var glock = s.Add("glock", Band.Glock, 0.14, 0.45, 0.4);
        glock.Line(16, "r:3 | r:2 b6:1 | r:3 | r:2 f6:1 | r:3 | r:2 a6:1 | r:3 | e6:1 r:2");
        glock.Line(40, "r:3 | r:2 d7:1 | r:3 | r:2 g6:1 | r:3 | r:2 e6:1 | r:3 | d6:1 r:2");
        glock.Line(72, "r:3 | r:2 b6:1 | r:3 | r:2 f6:1 | r:3 | r:2 a6:1 | r:3 | e6:1 r:2");
        s.Add("block", Band.Block, 0.12, -0.4, 0.2).Pattern(16, 72, "x x .", 60, 0.6);
        return s;
    }
}
