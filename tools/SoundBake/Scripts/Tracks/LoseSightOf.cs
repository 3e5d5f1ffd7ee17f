namespace Inkmire.Tools.SoundBake;

/// <summary>The aftermath: almost nothing left, a grey pad in D minor, a distant piano note now and then, and a bell that answers late.</summary>
public static class LoseSightOf
{
    public static Rendered Score()
    {
        var s = new Song("LoseSightOf", 60, 4, 12) { RoomSize = 0.93, EchoSeconds = 1.5, EchoFeedback = 0.35, EchoLevel = 0.4 };
        var chords = s.Progression("Dm Bb Gm A Dm Bb Gm,A Dm Bb F Gm Asus4,A");
        var pad = s.Add("pad", Band.Strings, 0.3, 0, 0.6);
        Accompany.Pad(pad, chords, 50, 0.45, 0.4);
        pad.LowPass = 1200;
        pad.Chorus = 0.8;
        var drone = s.Add("drone", Band.Drone, 0.3, 0, 0.4);
        Accompany.Figure(drone, chords, "1:4", 26, 0.6);
        var piano = s.Add("piano", Band.Piano, 0.3, 0.2, 0.55);
        piano.Echo = 0.5;
        piano.Line(0, "r:2 a5:2 | r:4 | f5:2 r:1 d5:1 | e5:4 | r:2 a5:2 | d6:2 r:2 | c6:2 bb5:1 a5:1 | a5:4 | r:4 | f5:2 e5:2 | d5:4 | c#5:4");
        s.Add("bell", Band.Bell, 0.16, -0.3, 0.6).Note(6, 3, "d5", 0.5).Note(38, 3, "a4", 0.5);
        return s;
    }
}
