namespace Inkmire.Tools.SoundBake;

/// <summary>Madness, last step: a choir sinking in D minor, its chords sliding apart, a music box playing the theme out of tune, a muffled heartbeat and a bell far above.</summary>
public static class DrownedChoir
{
    public static Rendered Score()
    {
        var s = new Song("DrownedChoir", 70, 4, 14) { RoomSize = 0.92, RoomDamping = 0.6 };
        const string prog = "Dm Bbm Gm A7 Dm Ebmaj7 C#dim7 Dm Bbm Gm Ebmaj7 A7 Dm Dm";
        var chords = s.Progression(prog);
        var choir = s.Add("choir", new Choir('o', 5, 0.8, 1.0), 0.42, 0, 0.6);
        Accompany.Pad(choir, chords, 50, 0.6, 0.3);
        choir.LowPass = 2200;
        choir.Chorus = 1;
        var sunk = s.Add("sunk choir", new Choir('u', 4, 1.2, 1.0), 0.3, 0, 0.6);
        foreach (var (beat, length, chord) in chords)
            foreach (var m in chord.Voicing(38)) sunk.Note(beat, length + 0.3, m - 0.3, 0.5);
        var heart = s.Add("heart", Band.Kick, 0.45, 0, 0.3);
        heart.Pattern(0, 14, "x.x.............", 60, 0.7);
        heart.LowPass = 300;
        var box = s.Add("music box", Band.MusicBox, 0.25, 0.3, 0.6);
        box.Line(2, "a5:1 d6:1/2 e6:1/2 f6:1 e6:1/2 d6:1/2 | c#6:1 d6:1 a5:2", 0.35, 0.7);
        box.Line(6, "a5:1 d6:1/2 e6:1/2 f6:1 e6:1/2 d6:1/2 | c6:1 db6:1 ab5:2", -0.45, 0.6);
        box.Line(10, "a5:1 d6:1/2 eb6:1/2 f#6:1 e6:1/2 d6:1/2 | c#6:1 d6:1 a5:2", 0.6, 0.5);
        s.Add("bell", Band.Bell, 0.2, -0.3, 0.6).Note(0, 2, "d5", 0.6).Note(16, 2, "c#5", 0.5).Note(32, 2, "d5", 0.6).Note(48, 2, "ab4", 0.5);
        return s;
    }
}
