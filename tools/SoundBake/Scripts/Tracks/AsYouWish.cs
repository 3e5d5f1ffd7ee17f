/*
 * Layers an eighteen-bar Song without a chord progression: drone, drums and bell repeat on fixed
 * grids, and two choir tracks share the same pair of four-bar phrases.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>The ritual: a chant over a drone on D, in the Phrygian turn (E flat), frame drums circling and a bell marking each cycle.</summary>
public static class AsYouWish
{
    public static Rendered Score()
    {
        var s = new Song("AsYouWish", 84, 4, 18) { RoomSize = 0.9 };
        var drone = s.Add("drone", Band.Drone, 0.4, 0, 0.4);
        // Notes last 8.2 beats but restart every 8, so the 0.2 overlap keeps the drone from
        // gapping.
        for (int b = 0; b < 18; b += 2) drone.Note(b * 4, 8.2, "d2", 0.7).Note(b * 4, 8.2, "a2", 0.5);
        var drum = s.Add("frame drum", Band.Tom, 0.5, -0.1, 0.35);
        drum.Pattern(0, 18, "X..x..x...x.x...", 50, 0.8);
        s.Add("shaker", Band.Shaker, 0.12, 0.3, 0.2).Pattern(2, 16, "x...x...x...x...");
        const string chant = "d4:2 eb4:1 d4:1 | c4:2 d4:2 | f4:1 eb4:1 d4:1 c4:1 | d4:4";
        const string high = "a4:2 bb4:1 a4:1 | g4:2 a4:2 | c5:1 bb4:1 a4:1 g4:1 | a4:4";
        var choir = s.Add("choir", Band.Choir('o'), 0.42, 0, 0.55);
        choir.Line(2, chant).Line(6, chant).Line(10, high).Line(14, chant);
        var answer = s.Add("answer", Band.Choir('a'), 0.28, 0.2, 0.55);
        // While the choir sings the high form, a fifth above the chant, this track takes the chant
        // an octave down; at bar 14 they swap.
        answer.Line(10, chant, -12, 0.7).Line(14, high, 0, 0.6);
        var bell = s.Add("bell", Band.Bell, 0.22, -0.3, 0.6);
        for (int b = 0; b < 18; b += 4) bell.Note(b * 4, 3, b % 8 == 0 ? "d5" : "eb5", 0.6);
        return s;
    }
}
