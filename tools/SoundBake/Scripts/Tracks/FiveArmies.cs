/*
 * Writes a 28-bar battle piece onto one Song and returns it as the Rendered result. One chord
 * progression feeds both string parts through Accompany.Figure, while drums and brass are placed
 * by bar number, counted from zero. Those numbers must keep to the sections, which begin at bars
 * 0, 8, 16 and 24.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>Battle: war drums and driving strings in D minor, a brass call of the theme answered by the horns an octave down.</summary>
public static class FiveArmies
{
    public static Rendered Score()
    {
        var s = new Song("FiveArmies", 138, 4, 28) { RoomSize = 0.85 };
        const string a = "Dm Dm Bb C Dm Dm Gm A";
        // Bars add up as 8 + 8 + 8 + 4 = 28, and the space after the last A keeps it from running
        // into Dm.
        var chords = s.Progression(a + " " + a + " Bb C Dm Dm Bb C A A " + "Dm Bb Gm A");
        var war = s.Add("war drum", Band.Tom, 0.6, 0, 0.3);
        war.Pattern(0, 28, "X..x..x.X...x.x.", 45, 0.9);
        s.Add("kick", Band.Kick, 0.45, 0, 0.1).Pattern(0, 28, "x.......x.......");
        s.Add("snare", Band.Snare, 0.22, 0.2, 0.25).Pattern(8, 20, "....x.......x.xx", 60, 0.7);
        var ost = s.Add("strings", new Analog { Voices = 3, Detune = 12, Amp = new(0.004, 0.1, 0.4, 0.05), Cutoff = 1200, CutoffEnv = 2500, CutoffDecay = 0.08 }, 0.3, -0.25, 0.3);
        Accompany.Figure(ost, chords, "1:1/2 1:1/2 8:1/2 1:1/2 5:1/2 1:1/2 8:1/2 5:1/2", 50, 0.7);
        var low = s.Add("low strings", Band.SynthBass, 0.45, 0, 0.1);
        Accompany.Figure(low, chords, "1:1/2 1:1/2 1:1/2 1:1/2", 26, 0.7);
        const string call = "a4:1 d5:1/2 e5:1/2 f5:1 a5:1 | g5:1/2 f5:1/2 e5:1 d5:2 | f5:1 bb5:1 a5:1/2 g5:1/2 f5:1 | e5:2 c5:2 | a4:1 d5:1/2 e5:1/2 f5:1 a5:1 | d6:2 a5:2 | bb5:1 a5:1 g5:1 f5:1 | e5:2 c#5:2";
        var brass = s.Add("brass", Band.Brass, 0.38, 0.2, 0.35);
        brass.Line(8, call).Line(16, "bb4:1 d5:1 f5:2 | c5:1 e5:1 g5:2 | a5:1 f5:1 d5:1 a5:1 | d6:4 | bb5:2 g5:2 | c6:2 g5:2 | a5:1 e5:1 c#5:1 e5:1 | a5:4");
        var horns = s.Add("horns", Band.Brass, 0.3, -0.2, 0.35);
        // The horns double the brass from bar 8, 12 semitones lower, then hold long notes from bar
        // 24, where the brass has finished.
        horns.Line(8, call, -12, 0.7).Line(24, "d5:4 | bb4:4 | g4:2 bb4:2 | a4:4", 0, 0.8);
        // Note counts in beats, so 32, 64 and 96 open bars 8, 16 and 24.
        s.Add("crash", Band.Crash, 0.2, 0.3, 0.35).Note(0, 1, 60, 0.7).Note(32, 1, 60, 0.8).Note(64, 1, 60, 0.8).Note(96, 1, 60, 0.8);
        return s;
    }
}
