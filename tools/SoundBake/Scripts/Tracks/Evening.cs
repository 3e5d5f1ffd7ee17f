namespace Inkmire.Tools.SoundBake;

/// <summary>An ending: a bittersweet evening waltz, piano and strings with a flute, the theme's answer turning from D minor to F major.</summary>
public static class Evening
{
    public static Rendered Score()
    {
        var s = new Song("Evening", 76, 3, 20) { RoomSize = 0.88 };
        var chords = s.Progression(Theme.WaltzB + " F C Dm Am Bb F Gm,A7 Dm Bb A7 Dm Dm");
        var piano = s.Add("piano", Band.Piano, 0.36, -0.1, 0.4);
        Accompany.Figure(piano, chords, "1:1 5:1 8:1", 38, 0.55);
        Accompany.Strum(piano, chords, "r:1 x:2", 57, 0.35, 0.9);
        var strings = s.Add("strings", Band.Strings, 0.2, 0.2, 0.55);
        Accompany.Pad(strings, chords, 50, 0.5);
        strings.Chorus = 0.6;
        var flute = s.Add("flute", Band.Flute, 0.3, 0.25, 0.45);
        flute.Line(0, Theme.Waltz2);
        flute.Line(8, "c6:2 a5:1 | g5:2 e5:1 | f5:2 d5:1 | e5:3 | d5:2 f5:1 | a5:2 c6:1 | bb5:1 a5:1 g5:1 | a5:3", 0, 0.85);
        piano.Line(16, "f5:2 e5:1 | e5:2 c#5:1 | d5:3 | d5:3", 0, 0.6);
        return s;
    }
}
