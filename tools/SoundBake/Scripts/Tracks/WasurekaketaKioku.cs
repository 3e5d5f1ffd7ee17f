/*
 * Lets fragments of a tune surface on a music box over piano arpeggios and a dulled string pad.
 * Piano and pad read the same chords, while the fragments are placed by hand.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>Returning: a half-remembered memory in A minor, piano chords and the theme's head on a distant music box, echoing.</summary>
public static class WasurekaketaKioku
{
    public static Rendered Score()
    {
        // At tempo 72 a beat lasts 60 / 72 = 0.833 seconds, so an echo of 0.625 falls three
        // quarters of a beat late; a new tempo needs a new value.
        var s = new Song("WasurekaketaKioku", 72, 4, 14) { RoomSize = 0.9, EchoSeconds = 0.625, EchoFeedback = 0.4, EchoLevel = 0.5 };
        var chords = s.Progression("Am F C G Am F Dm E Am F C G Dm E7 Am Am");
        var piano = s.Add("piano", Band.Piano, 0.36, -0.1, 0.45);
        Accompany.Arpeggio(piano, chords, 48, 0.5, [0, 1, 2, 4, 3, 2, 1, 2], 0.45, 2);
        var box = s.Add("music box", Band.MusicBox, 0.24, 0.25, 0.5);
        box.Echo = 0.6;
        box.Line(2, "e5:1 a5:1/2 b5:1/2 c6:1 b5:1/2 a5:1/2 | g#5:1 a5:1 e5:2", 0, 0.8);
        box.Line(6, "e5:1 a5:1/2 b5:1/2 c6:1 d6:1 | e6:2 b5:2", 0, 0.7);
        // Each two-bar fragment is followed by two bars without the box and is softer than the
        // last: 0.8, 0.7, 0.6.
        box.Line(10, "e5:1 a5:1/2 b5:1/2 c6:1 b5:1/2 a5:1/2 | g#5:1 b5:1 a5:2", 0, 0.6);
        var pad = s.Add("pad", Band.Strings, 0.16, 0.1, 0.6);
        Accompany.Pad(pad, chords, 52, 0.4, 0.3);
        pad.LowPass = 1400;
        return s;
    }
}
