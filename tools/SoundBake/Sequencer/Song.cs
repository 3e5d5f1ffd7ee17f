namespace Inkmire.Tools.SoundBake;

/// <summary>
/// A piece: tempo, metre, bars, swing and its parts, mixed through one room and one echo. A looping
/// song renders one pass plus its tail and folds the tail back onto the start, so the file can
/// restart without a step or a gap; a one-shot song keeps its tail and ends in silence.
/// </summary>
public sealed class Song(string name, double bpm, int beatsPerBar, int bars)
{
    public readonly string Name = name;
    public readonly double Bpm = bpm;
    public readonly int BeatsPerBar = beatsPerBar;
    public readonly int Bars = bars;
    public readonly List<Part> Parts = new();
    /// <summary>0 straight, 1 full triplet swing of the off-beat quavers.</summary>
    public double Swing;
    public double RoomSize = 0.82, RoomDamping = 0.45, RoomLevel = 1;
    public double EchoSeconds = 0, EchoFeedback = 0.35, EchoLevel = 0.5;
    /// <summary>Seconds rendered past the last bar: long enough for the room and every release to die.</summary>
    public double TailSeconds = 7;

    public double SecondsPerBeat => 60 / Bpm;

    public int LoopSamples => Audio.Samples(Bars * BeatsPerBar * SecondsPerBeat);

    public Part Add(string part, Instrument instrument, double gain = 0.5, double pan = 0, double room = 0.25)
    {
        var p = new Part(this, part, instrument) { Gain = gain, Pan = pan, Room = room };
        Parts.Add(p);
        return p;
    }

    internal double Swung(double beat)
    {
        double frac = beat - Math.Floor(beat);
        return Math.Abs(frac - 0.5) < 1e-6 ? beat + Swing / 6 : beat;
    }

    /// <summary>The mix as left and right, one pass long when <paramref name="loop"/>, else to the end of the tail.</summary>
    public (double[] left, double[] right) Render(bool loop)
    {
        int body = LoopSamples, length = body + Audio.Samples(TailSeconds);
        var rendered = new double[Parts.Count][];
        Parallel.For(0, Parts.Count, i =>
            rendered[i] = Parts[i].Render(length, new Rng(Rng.Seed(Name + "/" + Parts[i].Name))));

        var left = new double[length];
        var right = new double[length];
        var room = new double[length];
        var echoL = new double[length];
        var echoR = new double[length];
        for (int i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i];
            var mono = rendered[i];
            double angle = (Math.Clamp(p.Pan, -1, 1) + 1) * DMath.Pi / 4;
            double gl = DMath.Cos(angle) * p.Gain * 1.4142, gr = DMath.Sin(angle) * p.Gain * 1.4142;
            if (p.Chorus > 0) Effects.Chorus(mono, left, right, 2.5 + p.Chorus * 4, 0.4 + p.Chorus * 0.5, 0.5, gl, gr);
            else
                for (int s = 0; s < length; s++)
                {
                    left[s] += mono[s] * gl;
                    right[s] += mono[s] * gr;
                }
            if (p.Room > 0) Effects.Mix(room, mono, p.Room * p.Gain);
            if (p.Echo > 0)
                for (int s = 0; s < length; s++)
                {
                    echoL[s] += mono[s] * gl * p.Echo;
                    echoR[s] += mono[s] * gr * p.Echo;
                }
        }
        if (EchoSeconds > 0)
        {
            Effects.Echo(echoL, echoR, left, right, EchoSeconds, EchoFeedback, EchoLevel);
            Effects.Mix(room, echoL, 0.3);
        }
        new Reverb(RoomSize, RoomDamping).Process(room, left, right, RoomLevel);

        if (!loop) return (left, right);
        int tail = length - body;
        for (int s = 0; s < tail && s < body; s++)
        {
            left[s] += left[body + s];
            right[s] += right[body + s];
        }
        return (left[..body], right[..body]);
    }

    /// <summary>
    /// Chords over bars, one symbol a bar ("Dm A7 | Gm"); "Dm,A7" splits a bar into equal halves
    /// (or thirds with three). Bar lines are only for the reader.
    /// </summary>
    public List<(double beat, double length, Chord chord)> Progression(string text, int startBar = 0)
    {
        var list = new List<(double, double, Chord)>();
        int bar = startBar;
        foreach (var token in text.Split([' ', '\n', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(',');
            double each = (double)BeatsPerBar / parts.Length;
            for (int i = 0; i < parts.Length; i++)
                list.Add((bar * BeatsPerBar + i * each, each, Chord.Parse(parts[i])));
            bar++;
        }
        return list;
    }
}
