namespace Inkmire.Tools.SoundBake;

/// <summary>The staff roll: the family theme in full, music box first, then strings and piano, the answer in F major before it comes home to D minor.</summary>
public static class PresentFor
{
    public static Rendered Score()
    {
        var s = new Song("PresentFor", 96, 3, 32) { RoomSize = 0.86 };
        var chords = s.Progression(Theme.WaltzA + " " + Theme.WaltzB + " F C Dm Am Bb F Gm A7 " + Theme.WaltzB);
        var box = s.Add("music box", Band.MusicBox, 0.34, 0.2, 0.4);
        box.Line(0, Theme.Waltz1).Line(24, Theme.Waltz2, 12, 0.6);
        var piano = s.Add("piano", Band.Piano, 0.34, -0.15, 0.4);
        Accompany.Figure(piano, chords, "1:1 5:1 8:1", 38, 0.5);
        piano.Line(8, Theme.Waltz2, 0, 0.75);
        var strings = s.Add("strings", Band.Strings, 0.24, 0.15, 0.55);
        strings.Line(16, "c6:2 a5:1 | g5:2 e5:1 | f5:2 d5:1 | e5:3 | d5:2 f5:1 | a5:2 c6:1 | bb5:1 a5:1 g5:1 | a5:3", 0, 0.8);
        Accompany.Pad(strings, s.Progression(Theme.WaltzB, 24), 50, 0.4);
        strings.Chorus = 0.5;
        var harp = s.Add("harp", Band.Harp, 0.18, -0.35, 0.5);
        Accompany.Arpeggio(harp, s.Progression("F C Dm Am Bb F Gm A7 " + Theme.WaltzB, 16), 60, 1, [0, 1, 2], 0.5, 1.2);
        return s;
    }
}
