namespace Inkmire.Tools.SoundBake;

/// <summary>The winner's moment: a brass sting and a room of applause.</summary>
public static class WinnerSounds
{
    /// <summary>A brass "ta-da" in D: a pickup of two quick notes into a held major chord over a timpani roll and a cymbal.</summary>
    public static Rendered Sting()
    {
        var song = new Song("winner-sting", 120, 4, 2) { TailSeconds = 0.6, RoomSize = 0.8 };
        var brass = new Analog { Voices = 3, Detune = 8, Amp = new(0.03, 0.3, 0.75, 0.25), Cutoff = 900, CutoffEnv = 3200, CutoffDecay = 0.25, VibratoCents = 10, VibratoDelay = 0.4 };
        song.Add("brass", brass, 0.5, 0, 0.3).Line(0, "a4:1/2 a4:1/2 d5+f#5+a5:2.5 r:1/2", 0, 0.9);
        song.Add("low brass", brass, 0.4, -0.2, 0.3).Line(0, "a3:1/2 a3:1/2 d3+a3+d4:2.5 r:1/2", 0, 0.8);
        var timp = song.Add("timpani", new Drum(Drum.Kind.Timpani), 0.5, 0.2, 0.3);
        for (int i = 0; i < 6; i++) timp.Note(i * 0.083, 0.1, "a2", 0.4 + i * 0.05);
        timp.Note(1, 1, "d2", 1);
        song.Add("cymbal", new Drum(Drum.Kind.Crash), 0.35, 0.3, 0.3).Note(1, 1, 60, 0.8);
        return song;
    }

    /// <summary>
    /// Applause: hundreds of single claps, each its own short band of noise, swelling and then thinning
    /// and softening over its last second and a half, so it dies away in the room instead of stopping.
    /// </summary>
    public static Rendered Applause()
    {
        const double length = 3.9, fade = 1.5;
        var rng = new Rng(Rng.Seed("applause"));
        var l = Fx.Buffer(length + 1.1);
        double t = 0;
        while (t < length)
        {
            double density = Fx.Hump(t / length, 0.2);
            double tail = Math.Min(1, (length - t) / fade);
            double centre = rng.Range(900, 2600);
            double v = rng.Range(0.3, 1) * (0.3 + 0.7 * density) * tail * tail;
            Fx.Noise(l, t, 0.025, _ => centre, 1.1, x => (1 - x) * (1 - x) * (1 - x) * v, rng);
            t += 0.004 + 0.03 * (1 - density) * rng.Unit() + 0.004 * rng.Unit();
        }
        return Fx.Room(l, 0.7, 0.35);
    }
}
