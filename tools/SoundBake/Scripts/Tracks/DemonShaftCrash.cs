/*
 * Sets a sixteen-bar Song in which organ, choir, strings and timpani take their notes from one
 * progression, and only the brass and crash are placed by hand.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>The true form: organ pedal and choir in D minor, timpani blows and trembling strings, the theme's head shouted by brass.</summary>
public static class DemonShaftCrash
{
    public static Rendered Score()
    {
        var s = new Song("DemonShaftCrash", 80, 4, 16) { RoomSize = 0.9 };
        var chords = s.Progression("Dm Dm Bb A Dm Gm Eb A Dm Bb Gm A Bb C#dim7 A7 Dm");
        var organ = s.Add("organ", Band.Organ, 0.22, 0, 0.5);
        Accompany.Pad(organ, chords, 38, 0.6);
        // Shares the organ track with the pad above, adding each chord's root as a four-beat pedal
        // beneath it.
        Accompany.Figure(organ, chords, "1:4", 26, 0.6);
        var choir = s.Add("choir", Band.Choir('a'), 0.34, 0, 0.6);
        Accompany.Pad(choir, chords, 55, 0.7, 0.2);
        choir.Chorus = 0.8;
        var trem = s.Add("strings", Band.Tremolo, 0.2, -0.3, 0.4);
        Accompany.Pad(trem, chords, 62, 0.5);
        var timp = s.Add("timpani", Band.Timpani, 0.6, 0.1, 0.35);
        Accompany.Figure(timp, chords, ">1:1 r:1 1:1/2 1:1/2 1:1", 38, 0.8);
        var brass = s.Add("brass", Band.Brass, 0.34, 0.2, 0.4);
        // Theme.Head is two bars with no closing bar line, so the joined text supplies one; the
        // four bars fill 4 to 7, an octave down.
        brass.Line(4, Theme.Head + " | bb4:1 d5:1 g5:1 f5:1 | e5:4", -12, 0.9);
        brass.Line(8, Theme.Head + " | g4:1 bb4:1 d5:1 g5:1 | e5:4", 0, 0.9);
        // Beat 32 is bar 8, where the brass returns at written pitch.
        s.Add("crash", Band.Crash, 0.2, 0.3, 0.4).Note(0, 1, 60, 0.8).Note(32, 1, 60, 0.8);
        return s;
    }
}
