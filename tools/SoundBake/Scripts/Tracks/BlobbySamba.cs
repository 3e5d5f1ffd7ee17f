/*
 * Stacks a 28-bar samba from one-bar drum patterns, a bass and guitar that follow a shared
 * progression, and hand-written organ and whistle lines whose small pitch offsets supply the
 * drift.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>Madness, second step: a samba in F minor gone soft at the edges, surdo and tamborim under a wobbling organ that drifts off pitch.</summary>
public static class BlobbySamba
{
    public static Rendered Score()
    {
        var s = new Song("BlobbySamba", 126, 4, 28);
        const string a = "Fm Fm Bbm C7 Fm Db C7 Fm";
        // One chord per bar: 8 + 8 + 8 + 4 gives the 28 bars passed to Song, so a change to either
        // must be matched in the other.
        var chords = s.Progression(a + " " + a + " Bbm Eb Ab Db Gm7b5 C7 Fm Fm " + "Fm Bbm C7 Fm");
        s.Add("surdo", Band.Kick, 0.6, 0, 0.1).Pattern(0, 28, "x.......X.......");
        s.Add("tamborim", Band.Rim, 0.18, 0.3, 0.15).Pattern(0, 28, "x.xx.x.xx.x.x.x.");
        s.Add("shaker", Band.Shaker, 0.14, -0.3, 0.1).Pattern(0, 28, "xxxxxxxxxxxxxxxx");
        s.Add("agogo", new Drum(Drum.Kind.Block), 0.12, 0.4, 0.2).Pattern(8, 20, "x..x..x.x.x.....", 60, 0.6);
        var bass = s.Add("bass", Band.Bass, 0.5, 0, 0.1);
        Accompany.Figure(bass, chords, "1:3/2 5:1/2 8:1 5:1", 29, 0.8);
        var guitar = s.Add("guitar", new Pluck(0.5, 0.99, 0.05), 0.22, -0.25, 0.25);
        Accompany.Strum(guitar, chords, "x:1/2 r:1/4 x:1/4 r:1/2 x:1/2 r:1/4 x:1/4 x:1/2 r:1/2 x:1/2", 53, 0.5, 0.6);
        const string m = "c5:1/2 f5:1/2 r:1/4 f5:1/4 ab5:1/2 g5:1 f5:1 | e5:1/2 g5:1/2 bb5:1 c6:2 | db6:1/2 c6:1/2 bb5:1/2 ab5:1/2 g5:1 f5:1 | e5:1 g5:1 c5:2 | f5:1/2 ab5:1/2 r:1/4 c6:1/4 db6:1/2 c6:1 ab5:1 | f5:1/2 db5:1/2 f5:1 ab5:2 | g5:1/2 e5:1/2 c5:1 e5:1 g5:1 | f5:4";
        var organ = s.Add("organ", new Additive([1, 2, 3, 4, 6], [1, 0.6, 0.4, 0.3, 0.15], [0, 0, 0, 0, 0], new Envelope(0.02, 0, 1, 0.1), 30, 0.012), 0.3, 0.15, 0.35);
        // The third argument shifts pitch in semitones, so the tune is true at bar 0, 0.3 sharp at
        // bar 8 and 0.4 flat at bar 20.
        organ.Line(0, m).Line(8, m, 0.3, 0.9).Line(20, m, -0.4, 0.9);
        organ.Chorus = 1;
        var whistle = s.Add("whistle", Band.Whistle, 0.18, 0.35, 0.4);
        // Alone with the rhythm section for bars 16 to 19, then over the organ's last run, where
        // 0.2 against -0.4 sets them 0.6 of a semitone apart.
        whistle.Line(16, "bb5:2 c6:2 | eb6:2 bb5:2 | c6:2 ab5:2 | f5:4 | e5:2 g5:2 | bb5:2 g5:2 | ab5:4 | c6:4", 0.2, 0.7);
        return s;
    }
}
