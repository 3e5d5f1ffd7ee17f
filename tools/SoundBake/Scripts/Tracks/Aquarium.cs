/*
 * Builds a thirteen-bar Song in which pad, harp and bass read one shared chord progression, while
 * glass and breath are written out by hand and must be kept in step with it.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>Dark story scenes: slow water in E minor, harp ripples, glass bells, a deep pad and a long swell of breath.</summary>
public static class Aquarium
{
    public static Rendered Score()
    {
        var s = new Song("Aquarium", 66, 4, 13) { RoomSize = 0.92 };
        var chords = s.Progression("Em Cmaj7 Am7 B7 Em Cmaj7 F#m7b5 B7 Em Am Cmaj7 B7 Em");
        var pad = s.Add("pad", Band.Strings, 0.26, 0, 0.6);
        Accompany.Pad(pad, chords, 47, 0.5, 0.3);
        pad.Chorus = 0.8;
        pad.LowPass = 1800;
        var harp = s.Add("harp", Band.Harp, 0.26, -0.3, 0.6);
        Accompany.Arpeggio(harp, chords, 52, 0.5, [0, 1, 2, 3, 4, 3, 2, 1], 0.45, 1.5);
        var bass = s.Add("bass", Band.Drone, 0.35, 0, 0.2);
        Accompany.Figure(bass, chords, "1:4", 28, 0.7);
        var glass = s.Add("glass", new FmBell(2.0, 0.8, 0.2, 1.6), 0.2, 0.35, 0.7);
        glass.Line(2, "b5:2 g5:1 e5:1 | f#5:4 | r:4 | b5:2 a5:1 g5:1 | f#5:2 e5:2 | r:4 | d#5:4");
        // Bars count from 0: the seven-bar line placed at 2 ends with bar 8, so this one fills
        // bars 9 to 12.
        glass.Line(9, "e6:2 b5:2 | g5:2 e5:2 | d#5:2 f#5:2 | e5:4", 0, 0.7);
        // Note takes beats where Line takes bars, so 24 is the start of bar 6.
        s.Add("breath", Band.Breath, 0.25, 0, 0.6).Note(0, 8, "e4", 0.5).Note(24, 8, "b4", 0.5).Note(40, 8, "e4", 0.5);
        return s;
    }
}
