namespace Inkmire.Tools.SoundBake;

/// <summary>The title and menus: a slow music-box waltz of the family theme, with harp, a soft pizzicato bass and strings far off.</summary>
public static class WillowAndTheLight
{
    public static Rendered Score()
    {
        var s = new Song("WillowAndTheLight", 88, 3, 24);
        var box = s.Add("music box", Band.MusicBox, 0.42, 0.15, 0.35);
        box.Line(0, Theme.Waltz1);
        box.Line(8, Theme.Waltz2);
        box.Line(16, Theme.Waltz1, 12, 0.7);
        var celesta = s.Add("celesta", Band.Celesta, 0.25, -0.35, 0.4);
        celesta.Line(16, "r:1 f5 a5 | d6:3 | r:1 e5 g5 | f5:3 | r:1 d5 bb5 | a5:3 | r:1 g5 e5 | c#5:1 e5 a5");
        var chords = s.Progression(Theme.WaltzA + " " + Theme.WaltzB + " " + Theme.WaltzA);
        var bass = s.Add("bass", Band.Pizz, 0.45, -0.1, 0.2);
        Accompany.Figure(bass, chords, "1:3", 38, 0.75);
        var harp = s.Add("harp", Band.Harp, 0.2, -0.3, 0.45);
        Accompany.Arpeggio(harp, chords, 57, 1, [0, 1, 2], 0.5, 1.2);
        var strings = s.Add("strings", Band.Strings, 0.16, 0.3, 0.6);
        Accompany.Pad(strings, s.Progression(Theme.WaltzB, 8), 53, 0.5);
        Accompany.Pad(strings, s.Progression(Theme.WaltzA, 16), 53, 0.55);
        strings.Chorus = 0.5;
        return s;
    }
}
