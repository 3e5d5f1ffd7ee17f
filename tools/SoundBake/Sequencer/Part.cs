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

    /// <summary>Starts rendering the part's notes (with swing and looseness) into a piece of <paramref name="length"/> samples, a block at a time.</summary>
    internal Voice Start(int length, Rng rng) => new(this, song, length, rng);

    /// <summary>
    /// A part being rendered: each note is played whole once its start comes up, into a carry that
    /// reaches past the block by the longest note, and the part's filters run on through the blocks,
    /// so what a block needs is no more than a block and the longest note.
    /// </summary>
    internal sealed class Voice
    {
        readonly Part part;
        readonly Rng rng;
        readonly (int start, double hz, double seconds, double velocity)[] notes;
        readonly Svf? high, low;
        double[] carry = [];
        int next, offset, longest;

        public Voice(Part part, Song song, int length, Rng rng)
        {
            this.part = part;
            this.rng = rng;
            var list = new List<(int, double, double, double)>();
            foreach (var n in part.Notes)
            {
                double beat = song.Swung(n.Beat) + rng.Signed() * part.Loose;
                int start = Math.Max(0, (int)Math.Round(beat * song.SecondsPerBeat * Audio.Rate));
                double vel = Math.Clamp(n.Velocity * (1 + rng.Signed() * part.Spread), 0, 1.2);
                if (start >= length) continue;
                list.Add((start, DMath.Hz(n.Midi), n.Length * song.SecondsPerBeat, vel));
                longest = Math.Max(longest, Audio.Samples(n.Length * song.SecondsPerBeat + part.Instrument.Tail));
            }
            // A stable sort keeps notes struck together in the order they were written.
            notes = list.OrderBy(n => n.Item1).ToArray();
            if (part.HighPass > 0) high = new Svf(part.HighPass);
            if (part.LowPass > 0) low = new Svf(part.LowPass);
        }

        /// <summary>Writes the part's samples <paramref name="from"/> on into the first <paramref name="count"/> of <paramref name="block"/>.</summary>
        public void Render(double[] block, int from, int count)
        {
            if (carry.Length < count + longest)
            {
                carry = new double[2 * (count + longest)];
                offset = 0;
            }
            else if (offset + count + longest > carry.Length)
            {
                Array.Copy(carry, offset, carry, 0, carry.Length - offset);
                Array.Clear(carry, carry.Length - offset, offset);
                offset = 0;
            }
            while (next < notes.Length && notes[next].start < from + count)
            {
                var (start, hz, seconds, velocity) = notes[next++];
                part.Instrument.Note(carry, offset + start - from, hz, seconds, velocity, rng);
            }
            Array.Copy(carry, offset, block, 0, count);
            Array.Clear(carry, offset, count);
            offset += count;
            // The high pass and then the low pass over the block: each sample meets them in that order.
            high?.Run(block.AsSpan(0, count), high: true);
            low?.Run(block.AsSpan(0, count));
            Effects.Saturate(block.AsSpan(0, count), part.Drive);
        }
    }
}
