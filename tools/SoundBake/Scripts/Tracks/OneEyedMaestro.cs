/*
 * Scores a 20-bar fanfare as two eight-bar strains and a four-bar close. A single progression is
 * shared by strings, organ, low brass and timpani, each turning it into its own rhythm through
 * Accompany. The brass melody is written out against the same bars, so a chord changed in one
 * place must be checked against the tune in the other.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>The results: a grand one-eyed maestro conducting brass, strings, organ and timpani through the theme's head in D minor, turning to F major.</summary>
public static class OneEyedMaestro
{
    public static Rendered Score()
    {
        var s = new Song("OneEyedMaestro", 96, 4, 20) { RoomSize = 0.88 };
        const string a = "Dm A7 Dm Gm,A7 Bb F Gm,A7 Dm";
        const string b = "F C Dm A Bb Gm A7 A7";
        // Gm,A7 counts as one bar, which keeps the first strain at eight; the melody splits that
        // bar the same way, bb4 and d5 over Gm, then c#5 over A7.
        var chords = s.Progression(a + " " + b + " Dm Gm A7 Dm");
        var strings = s.Add("strings", Band.Strings, 0.3, -0.25, 0.45);
        Accompany.Strum(strings, chords, "X:1 x:1 x:1 x:1", 50, 0.55, 0.95);
        strings.Chorus = 0.4;
        var organ = s.Add("organ", Band.Organ, 0.12, 0.25, 0.5);
        Accompany.Pad(organ, chords, 45, 0.5);
        var low = s.Add("low brass", Band.Brass, 0.35, -0.1, 0.3);
        Accompany.Figure(low, chords, "1:1 1:1/2 1:1/2 5:1 1:1", 33, 0.8);
        var timp = s.Add("timpani", Band.Timpani, 0.45, 0.15, 0.3);
        Accompany.Figure(timp, chords, "1:1 r:1 -5:1/2 -5:1/2 1:1", 38, 0.7);
        const string m1 = "a4:1 d5:1/2 e5:1/2 f5:1 e5:1/2 d5:1/2 | c#5:1 d5:1 e5:2 | f5:1 a5:1/2 g5:1/2 f5:1 d5:1 | bb4:1 d5:1 c#5:2 | d5:1 f5:1 bb5:1 a5:1 | a5:1/2 g5:1/2 f5:1 c5:2 | bb4:1 d5:1 e5:1/2 f5:1/2 c#5:1 | d5:4";
        const string m2 = "f5:1 a5:1 c6:2 | e5:1 g5:1 c6:2 | d5:1 f5:1 a5:1 d6:1 | c#6:2 a5:2 | bb5:1 a5:1 g5:1 f5:1 | g5:1 f5:1 e5:1 d5:1 | c#5:1 e5:1 a5:1 g5:1 | e5:2 a4:2";
        var brass = s.Add("brass", Band.Brass, 0.4, 0.1, 0.35);
        // The three lines run end to end, 8 + 8 + 4 bars, so lengthening one would make it overlap
        // the next.
        brass.Line(0, m1).Line(8, m2).Line(16, "a4:1 d5:1/2 e5:1/2 f5:1 a5:1 | bb5:2 g5:2 | a5:1 g5:1/2 f5:1/2 e5:1 c#5:1 | d5:4");
        var cym = s.Add("cymbal", Band.Crash, 0.2, 0.3, 0.3);
        // Beats 0, 32 and 64 are bars 0, 8 and 16, so a crash opens each strain and the close.
        cym.Note(0, 1, 60, 0.8).Note(32, 1, 60, 0.8).Note(64, 1, 60, 0.9);
        s.Add("snare", Band.Snare, 0.14, -0.2, 0.3).Pattern(8, 12, "x...x...x.xxx...", 60, 0.5);
        return s;
    }
}
