namespace Inkmire.Tools.SoundBake;

/// <summary>The aura's breathing drone: a low hum on D with a slow in-and-out of breath, four breaths a loop.</summary>
public static class Ambience
{
    public static Rendered Aura()
    {
        var song = new Song("tonmere_aura1", 60, 4, 4) { TailSeconds = 6, RoomSize = 0.9 };
        var hum = song.Add("hum", new Choir('u', 4, 1.6, 0.7, 0.02), 0.5, 0, 0.5);
        var drone = song.Add("drone", Band.Drone, 0.35, 0, 0.4);
        var breath = song.Add("breath", Band.Breath, 0.5, 0, 0.5);
        for (int b = 0; b < 4; b++)
        {
            double at = b * 4;
            foreach (var p in new[] { "d2", "a2", "d3" }) hum.Note(at, 2.6, p, 0.7);
            hum.Note(at, 2.6, b % 2 == 0 ? "f3" : "e3", 0.45);
            drone.Note(at, 4, "d2", 0.6).Note(at, 4, "a2", 0.4);
            breath.Note(at, 2.2, "d5", 0.8).Note(at + 2.4, 1.2, "a4", 0.45);
        }
        hum.Chorus = 0.5;
        return song;
    }
}
