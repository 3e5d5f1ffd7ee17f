/*
 * Lays out 24 swung bars as a strain, a contrasting strain and the first again. The chords for all
 * three go to the bass and pizzicato through Accompany. The written tunes sit on top at bars 0, 8
 * and 16, so each strain's melody must stay eight bars long to meet its own chords.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>The opening and tutorial: light ghostly play in A minor, a whistling flute skipping over pizzicato, celesta and a soft shaker.</summary>
public static class ObakeBiyori
{
    public static Rendered Score()
    {
        var s = new Song("ObakeBiyori", 116, 4, 24) { Swing = 0.4 };
        const string a = "Am Am Dm E7 F C Dm,E7 Am";
        const string b = "F G Em Am Dm G C E7";
        var chords = s.Progression(a + " " + b + " " + a);
        var bass = s.Add("bass", Band.Bass, 0.45, 0, 0.15);
        Accompany.Figure(bass, chords, "1:1 5:1 8:1 5:1", 33, 0.75);
        var pizz = s.Add("pizzicato", Band.Pizz, 0.3, -0.3, 0.25);
        // Rests fall on the beats and strums on the half beats, leaving the beat itself to the
        // bass, which steps once a beat.
        Accompany.Strum(pizz, chords, "r:1/2 x:1/2 r:1/2 x:1/2", 57, 0.45, 0.4);
        s.Add("shaker", Band.Shaker, 0.12, 0.3, 0.1).Pattern(0, 24, "x.x.x.x.");
        const string ma = "e5:1/2 a5:1/2 c6:1/2 b5:1/2 a5:1 e5:1 | a5:1/2 b5:1/2 c6:1 b5:1/2 a5:1/2 g#5:1 | f5:1/2 a5:1/2 d6:1/2 c6:1/2 b5:1 a5:1 | g#5:2 e5:2 | f5:1/2 g5:1/2 a5:1 c6:1 a5:1 | g5:1/2 e5:1/2 c5:1 e5:1 g5:1 | f5:1/2 e5:1/2 d5:1 b4:1 g#4:1 | a4:4";
        const string mb = "a5:1 c6:1/2 a5:1/2 f5:2 | g5:1 b5:1/2 g5:1/2 d5:2 | e5:1/2 g5:1/2 b5:1 a5:1/2 g5:1/2 e5:1 | c5:1 e5:1 a5:2 | d5:1/2 f5:1/2 a5:1 d6:1 c6:1 | b5:1 g5:1 d5:2 | e5:1/2 g5:1/2 c6:1 e6:1 c6:1 | b5:2 g#5:2";
        var flute = s.Add("flute", Band.Whistle, 0.3, 0.15, 0.35);
        flute.Line(0, ma).Line(8, mb);
        var celesta = s.Add("celesta", Band.Celesta, 0.3, -0.1, 0.4);
        celesta.Line(16, ma);
        // The celesta has the tune here, so the flute only shadows it: three bars of rest, then
        // long notes that enter in bar 19 on the E7.
        flute.Line(16, "r:4 | r:4 | r:4 | e5:2 g#5:2 | a5:4 | g5:4 | f5:2 g#5:2 | a5:4", 0, 0.6);
        return s;
    }
}
