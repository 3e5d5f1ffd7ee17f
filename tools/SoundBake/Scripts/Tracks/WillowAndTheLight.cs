namespace Inkmire.Tools.SoundBake;

/// <summary>
/// The title and menus: a slow music-box waltz of the family theme, with harp, a soft pizzicato bass
/// and strings far off. The theme, its answer and the theme up high; then a flute turns it to the
/// major for a while over the strings, the answer comes back with everyone, and the music box takes
/// the theme home over an A7 that leans straight into the opening bar.
/// </summary>
public static class WillowAndTheLight
{
    const string Major = "c5:1 f5 g5 | a5:2 g5:1 | f5:1 e5 f5 | c5:3 | d5:1 c5 bb4 | a4:1 bb4 c5 | g4:1 a4 bb4 | c5:2 e5:1";
    const string MajorChords = "F F C7 F Bb F C7 C7";
    const string MajorAnswer = "f5:1 a5 c6 | bb5:2 a5:1 | g5:1 f5 e5 | f5:3 | d5:1 f5 bb5 | a5:1 g5 f5 | e5:1 g5 c#5 | e5:3";
    const string MajorAnswerChords = "F Bb C F Bb F Gm,A7 A7";

    public static Rendered Score()
    {
        var s = new Song("WillowAndTheLight", 88, 3, 48);
        var box = s.Add("music box", Band.MusicBox, 0.42, 0.15, 0.35);
        box.Line(0, Theme.Waltz1);
        box.Line(8, Theme.Waltz2);
        box.Line(16, Theme.Waltz1, 12, 0.7);
        // Home: the theme once more, its last bar turned into a climb that lands on the opening's A.
        box.Line(40, "a4:1 d5 e5 | f5:2 e5:1 | d5:1 c#5 d5 | a4:3 | bb4:1 a4 g4 | f4:1 g4 a4 | e4:1 f4 g4 | c#5:1 e5 g5");
        var celesta = s.Add("celesta", Band.Celesta, 0.25, -0.35, 0.4);
        celesta.Line(16, "r:1 f5 a5 | d6:3 | r:1 e5 g5 | f5:3 | r:1 d5 bb5 | a5:3 | r:1 g5 e5 | c#5:1 e5 a5");
        celesta.Line(32, MajorAnswer, 12, 0.45);
        var flute = s.Add("flute", Band.Flute, 0.24, -0.2, 0.45);
        flute.Line(24, Major);
        flute.Line(32, "a5:3 | bb5:3 | g5:3 | a5:3 | bb5:3 | a5:3 | g5:1/2 f5:1/2 e5:2 | c#5:3", 0, 0.5);
        var harpLine = s.Add("harp line", Band.Harp, 0.24, 0.3, 0.45);
        harpLine.Line(32, MajorAnswer, 0, 0.8);
        var chords = s.Progression(Theme.WaltzA + " " + Theme.WaltzB + " " + Theme.WaltzA + " " + MajorChords + " " + MajorAnswerChords + " " + Theme.WaltzA);
        var bass = s.Add("bass", Band.Pizz, 0.45, -0.1, 0.2);
        Accompany.Figure(bass, chords, "1:3", 38, 0.75);
        var harp = s.Add("harp", Band.Harp, 0.2, -0.3, 0.45);
        Accompany.Arpeggio(harp, chords, 57, 1, [0, 1, 2], 0.5, 1.2);
        var strings = s.Add("strings", Band.Strings, 0.16, 0.3, 0.6);
        // The strings hold through the opening too, so the end's strings carry on over the restart.
        Accompany.Pad(strings, s.Progression(Theme.WaltzA, 0), 53, 0.4);
        Accompany.Pad(strings, s.Progression(Theme.WaltzB, 8), 53, 0.5);
        Accompany.Pad(strings, s.Progression(Theme.WaltzA, 16), 53, 0.55);
        Accompany.Pad(strings, s.Progression(MajorChords + " " + MajorAnswerChords, 24), 53, 0.6);
        Accompany.Pad(strings, s.Progression(Theme.WaltzA, 40), 53, 0.45);
        strings.Chorus = 0.5;
        return s;
    }
}
