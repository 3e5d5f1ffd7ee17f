namespace Inkmire.Tools.SoundBake;

/// <summary>
/// One instrument's line in a song: its notes, level, place in the stereo field, what it sends to
/// the room and the echo, and its own filter, saturation and chorus.
/// </summary>
public sealed class Part(Song song, string name, Instrument instrument)
{
    public readonly string Name = name;
    public readonly Instrument Instrument = instrument;
    public readonly List<NoteEvent> Notes = new();
    public double Gain = 0.5, Pan = 0, Room = 0.25, Echo = 0;
    public double LowPass = 0, HighPass = 0, Drive = 0, Chorus = 0;
    /// <summary>Random timing (beats) and loudness spread, seeded per part.</summary>
    public double Loose = 0.006, Spread = 0.08;

    /// <summary>Adds notes written as a line starting at bar <paramref name="bar"/> (0-based); see <see cref="Score"/>.</summary>
    public Part Line(int bar, string line, double transpose = 0, double velocity = 0.8)
    {
        foreach (var n in Score.Parse(line, song.BeatsPerBar))
            Notes.Add(n with { Beat = n.Beat + bar * song.BeatsPerBar, Midi = n.Midi + transpose, Velocity = n.Velocity * velocity });
        return this;
    }

    public Part Note(double beat, double length, double midi, double velocity = 0.8)
    {
        Notes.Add(new NoteEvent(beat, length, midi, velocity));
        return this;
    }

    public Part Note(double beat, double length, string pitch, double velocity = 0.8) => Note(beat, length, Pitch.Parse(pitch), velocity);

    /// <summary>A step pattern per bar over <paramref name="bars"/> from <paramref name="bar"/>: "x" hit, "X" accent, "." rest; steps share the bar evenly.</summary>
    public Part Pattern(int bar, int bars, string pattern, double midi = 60, double velocity = 0.8)
    {
        var steps = pattern.Replace(" ", "");
        double step = (double)song.BeatsPerBar / steps.Length;
        for (int b = 0; b < bars; b++)
            for (int s = 0; s < steps.Length; s++)
                if (steps[s] is 'x' or 'X' or 'o')
                    Notes.Add(new NoteEvent((bar + b) * song.BeatsPerBar + s * step, step, midi, velocity * (steps[s] == 'X' ? 1 : steps[s] == 'o' ? 0.45 : 0.75)));
        return this;
    }

    /// <summary>Renders the part's notes (with swing and looseness) to a mono buffer of <paramref name="length"/> samples.</summary>
    internal double[] Render(int length, Rng rng)
    {
        var buffer = new double[length];
        foreach (var n in Notes)
        {
            double beat = song.Swung(n.Beat) + rng.Signed() * Loose;
            int start = Math.Max(0, (int)Math.Round(beat * song.SecondsPerBeat * Audio.Rate));
            if (start >= length) continue;
            double vel = Math.Clamp(n.Velocity * (1 + rng.Signed() * Spread), 0, 1.2);
            Instrument.Note(buffer, start, DMath.Hz(n.Midi), n.Length * song.SecondsPerBeat, vel, rng);
        }
        if (HighPass > 0) Effects.HighPass(buffer, HighPass);
        if (LowPass > 0) Effects.LowPass(buffer, LowPass);
        Effects.Saturate(buffer, Drive);
        return buffer;
    }
}
