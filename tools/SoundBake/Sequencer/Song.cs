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

    /// <summary>Samples a block of the mix holds: about three quarters of a second.</summary>
    const int Block = 32768;

    /// <summary>
    /// The mix as left and right, one pass long when <paramref name="loop"/>, else to the end of the
    /// tail. It is made a block at a time, every part, echo and room running on from block to block,
    /// so a long piece needs little more memory than its output.
    /// </summary>
    public (double[] left, double[] right) Render(bool loop)
    {
        int body = LoopSamples, length = body + Audio.Samples(TailSeconds), total = loop ? body : length;
        if (loop && length - body > body) throw new InvalidOperationException($"{Name}: the tail is longer than the loop");
        var left = new double[total];
        var right = new double[total];
        var voices = Parts.Select(p => p.Start(length, new Rng(Rng.Seed(Name + "/" + p.Name)))).ToArray();
        var gains = Parts.Select(p =>
        {
            double angle = (Math.Clamp(p.Pan, -1, 1) + 1) * DMath.Pi / 4;
            return (l: DMath.Cos(angle) * p.Gain * 1.4142, r: DMath.Sin(angle) * p.Gain * 1.4142);
        }).ToArray();
        var chorus = Parts.Select((p, i) => p.Chorus > 0 ? new ChorusLine(2.5 + p.Chorus * 4, 0.4 + p.Chorus * 0.5, 0.5, gains[i].l, gains[i].r) : null).ToArray();
        var echo = EchoSeconds > 0 ? new EchoLine(EchoSeconds, EchoFeedback, EchoLevel) : null;
        var reverb = new Reverb(RoomSize, RoomDamping);
        var monos = Parts.Select(_ => new double[Block]).ToArray();
        double[] l = new double[Block], r = new double[Block], room = new double[Block], echoL = new double[Block], echoR = new double[Block];
        for (int from = 0; from < length; from += Block)
        {
            int n = Math.Min(Block, length - from);
            Parallel.For(0, Parts.Count, i => voices[i].Render(monos[i], from, n));
            foreach (var a in new[] { l, r, room, echoL, echoR }) Array.Clear(a);
            for (int i = 0; i < Parts.Count; i++)
            {
                var p = Parts[i];
                var mono = monos[i];
                var (gl, gr) = gains[i];
                if (chorus[i] is { } c) c.Process(mono, l, r, n);
                else
                    for (int s = 0; s < n; s++)
                    {
                        l[s] += mono[s] * gl;
                        r[s] += mono[s] * gr;
                    }
                if (p.Room > 0) Effects.Mix(room, mono, p.Room * p.Gain);
                if (p.Echo > 0)
                    for (int s = 0; s < n; s++)
                    {
                        echoL[s] += mono[s] * gl * p.Echo;
                        echoR[s] += mono[s] * gr * p.Echo;
                    }
            }
            if (echo != null)
            {
                echo.Process(echoL, echoR, l, r, n);
                Effects.Mix(room, echoL, 0.3);
            }
            reverb.Process(room, l, r, RoomLevel, n);
            // A loop's tail (the room and the releases past its last bar) folds back onto its start.
            for (int s = 0; s < n; s++)
            {
                int at = from + s;
                if (at >= total) at -= body;
                left[at] += l[s];
                right[at] += r[s];
            }
        }
        return (left, right);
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
