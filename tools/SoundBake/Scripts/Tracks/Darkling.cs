namespace Inkmire.Tools.SoundBake;

/// <summary>The last ten seconds: a fast chase in D minor, driving semiquavers, four-on-the-floor, the horns calling the theme from the first beat and their stabs climbing.</summary>
public static class Darkling
{
    public static Rendered Score()
    {
        var s = new Song("Darkling", 168, 4, 32) { RoomSize = 0.7 };
        const string a = "Dm Dm Bb Bb Gm Gm A A";
        var chords = s.Progression(a + " " + a + " Dm Dm C C Bb Bb A A " + a);
        s.Add("kick", Band.Kick, 0.7, 0, 0.05).Pattern(0, 32, "x...x...x...x...");
        s.Add("snare", Band.Snare, 0.3, 0.1, 0.2).Pattern(0, 32, "....x.......x...");
        s.Add("hat", Band.Hat, 0.16, 0.35, 0.05).Pattern(0, 32, "x.x.x.x.x.x.x.xx");
        var ost = s.Add("ostinato", new Analog { Voices = 2, Detune = 8, Amp = new(0.002, 0.08, 0.2, 0.04), Cutoff = 700, CutoffEnv = 2500, CutoffDecay = 0.06 }, 0.34, -0.2, 0.15);
        Accompany.Arpeggio(ost, chords, 50, 0.25, [0, 0, 2, 0, 1, 0, 2, 1], 0.7, 0.8);
        var bass = s.Add("bass", Band.SynthBass, 0.5, 0, 0.05);
        Accompany.Figure(bass, chords, "1:1/2 1:1/2 8:1/2 1:1/2", 26, 0.8);
        var brass = s.Add("brass", Band.Brass, 0.32, 0.2, 0.3);
        // The track is heard only in a countdown's last seconds: the horns state the theme at once,
        // twice, before the stabs.
        brass.Line(0, Theme.Head + " | a4:1 d5:1/2 e5:1/2 f5:1 g5:1/2 a5:1/2 | bb5:1 a5:1 f5:2", 0, 0.9);
        brass.Line(4, "g4:1 d5:1/2 e5:1/2 f5:1 e5:1/2 d5:1/2 | bb4:1 d5:1 g4:2 | a4:1 c#5:1/2 d5:1/2 e5:1 g5:1/2 f5:1/2 | e5:2 c#5:2", 0, 0.8);
        const string stabs = "d5:1/2 r:1 d5:1/2 f5:1 e5:1 | d5:4 | d5:1/2 r:1 d5:1/2 f5:1 g5:1 | f5:4 | bb4:1/2 r:1 d5:1/2 g5:1 f5:1 | e5:4 | c#5:1/2 r:1 e5:1/2 a5:1 g5:1 | e5:2 c#5:2";
        brass.Line(8, stabs).Line(24, stabs, 12, 0.85);
        var strings = s.Add("strings", Band.Tremolo, 0.18, -0.3, 0.35);
        Accompany.Pad(strings, s.Progression("Dm Dm C C Bb Bb A A", 16), 57, 0.6);
        s.Add("crash", Band.Crash, 0.16, 0.3, 0.2).Note(0, 1, 60, 0.6).Note(64, 1, 60, 0.7).Note(96, 1, 60, 0.7);
        return s;
    }
}
