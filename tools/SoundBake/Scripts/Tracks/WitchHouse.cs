/*
 * Builds 18 uneasy bars from a progression of one chord per bar, shared by the strings and bass. A
 * detuned music box plays one eight-bar tune twice above them, with creaks and a slow clock around
 * it.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>Unease: a slightly warped music box in B minor in a creaking house, the strings hanging on half-diminished chords and rests where a step should be.</summary>
public static class WitchHouse
{
    public static Rendered Score()
    {
        var s = new Song("WitchHouse", 90, 4, 18) { RoomSize = 0.88 };
        var chords = s.Progression("Bm Bm G F#7 Bm C#m7b5 F#7 Bm Em Bm C#m7b5 F#7 G Em7b5 F#7 Bm Bm F#7");
        var strings = s.Add("strings", Band.Strings, 0.24, -0.2, 0.55);
        Accompany.Pad(strings, chords, 50, 0.5, 0.2);
        strings.LowPass = 1600;
        var bass = s.Add("bass", Band.Bass, 0.35, 0, 0.2);
        Accompany.Figure(bass, chords, "1:2 r:1 -5:1", 35, 0.6);
        const string m = "f#5:1 b5:1/2 c#6:1/2 d6:1 r:1 | c#6:1/2 b5:1/2 a#5:1 f#5:2 | g5:1 b5:1/2 d6:1/2 g6:1 r:1 | f#6:1/2 e6:1/2 c#6:1 a#5:2 | b5:1 d6:1 f#6:1/2 e6:1/2 d6:1 | e6:1/2 d6:1/2 c#6:1 g5:2 | f#5:1 a#5:1 c#6:1 e6:1 | d6:2 r:2";
        var box = s.Add("music box", Band.MusicBox, 0.34, 0.25, 0.5);
        // Entering at bar 1 leaves the first and last bars without the box. The first pass is 0.15
        // of a semitone sharp and the second 0.2 flat, a drop of 0.35 between them.
        box.Line(1, m, 0.15).Line(9, m, -0.2, 0.8);
        var creak = s.Add("creak", new NoiseWash(1, 12, new Envelope(0.3, 0, 1, 0.4)), 0.12, 0.4, 0.5);
        // Beats 6, 30, 50 and 62 are each the third beat of a bar (6 = 4 + 2), where the bass
        // figure rests.
        creak.Note(6, 1.5, "c5", 0.7).Note(30, 1.2, "g4", 0.6).Note(50, 1.5, "d5", 0.7).Note(62, 1, "a4", 0.5);
        var low = s.Add("clock", Band.Block, 0.08, -0.4, 0.3);
        // Two strokes in sixteen steps make one every two beats, about 1.33 seconds apart at tempo
        // 90.
        low.Pattern(0, 18, "x.......x.......", 60, 0.4);
        return s;
    }
}
