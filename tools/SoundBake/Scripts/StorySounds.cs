namespace Inkmire.Tools.SoundBake;

/// <summary>The story's hits, strikes and textures.</summary>
public static class StorySounds
{
    static Rng For(string name) => new(Rng.Seed(name));

    /// <summary>The eye opens: a sub boom under a stabbing cluster of strings and a breath of noise, in a dark room.</summary>
    public static Rendered HorrorHit()
    {
        var rng = For("eye");
        var b = Fx.Buffer(2.8);
        Fx.Sweep(b, 0, 90, 34, 0.25, 0.7, 0.9, 0.004);
        var strings = new Analog { Voices = 3, Detune = 18, Amp = new(0.004, 0.35, 0.2, 0.3), Cutoff = 900, CutoffEnv = 5000, CutoffDecay = 0.25 };
        foreach (var p in new[] { "c#3", "d3", "g3", "g#3", "d4", "eb4" })
            Fx.Strike(b, strings, 0, p, 0.6, 0.45, rng);
        Fx.Noise(b, 0, 0.5, t => 3000 - 2500 * t, 0.8, t => (1 - t) * (1 - t) * 0.8, rng);
        Effects.Saturate(b, 1.6);
        return Fx.StereoRoom(b, 0.85, 0.45, 0.5);
    }

    /// <summary>Madness opens: a low piano cluster, then a falling tritone figure that will not resolve.</summary>
    public static Rendered AnxietyPiano()
    {
        var rng = For("madness-open");
        var b = Fx.Buffer(3.4);
        var piano = new Piano(0.7, 2.6, 3);
        foreach (var p in new[] { "c2", "c#2", "g2", "c3", "f#3" }) Fx.Strike(b, piano, 0, p, 2.4, 0.95, rng);
        string[] line = ["g#5", "d5", "g5", "c#5", "f#5", "c5"];
        for (int i = 0; i < line.Length; i++) Fx.Strike(b, piano, 0.35 + i * 0.21 + i * i * 0.012, line[i], 0.5, 0.7 - i * 0.05, rng);
        return Fx.StereoRoom(b, 0.8, 0.35);
    }

    /// <summary>A holy strike: a bright bell chord on an impact, a short sung flash and a shimmer.</summary>
    public static Rendered HolyStrike()
    {
        var rng = For("seal");
        var b = Fx.Buffer(2.8);
        Fx.Sweep(b, 0, 140, 48, 0.06, 0.35, 0.9);
        Fx.Noise(b, 0, 0.08, t => 5000 - 3000 * t, 0.9, t => 1 - t, rng);
        var bell = Additive.Bell(1.6);
        foreach (var p in new[] { "d5", "a5", "d6", "f#6" }) Fx.Strike(b, bell, 0.005, p, 1.2, 0.45, rng);
        var choir = new Choir('a', 4, 0.02, 0.35);
        foreach (var p in new[] { "d4", "a4", "d5", "f#5" }) Fx.Strike(b, choir, 0, p, 0.35, 0.35, rng);
        Fx.Noise(b, 0.05, 1.6, t => 9000, 1.5, t => 0.25 * (1 - t) * (1 - t), rng, high: true);
        return Fx.StereoRoom(b, 0.88, 0.5);
    }

    /// <summary>A page turned: a rising then settling swish of paper with a soft flap at the end.</summary>
    public static Rendered PageTurn()
    {
        var rng = For("page");
        var b = Fx.Buffer(1.1);
        Fx.Noise(b, 0, 0.42, t => 1400 + 3200 * Fx.Hump(t, 0.4), 1.1, t => 0.6 * Fx.Hump(t, 0.35), rng);
        Fx.Noise(b, 0.36, 0.09, _ => 900, 1.4, t => (1 - t) * 0.9, rng);
        // The leaf settles: a soft brush of paper on paper dying away rather than stopping.
        Fx.Noise(b, 0.38, 0.55, t => 1800 - 900 * t, 0.9, t => 0.32 * Fx.Hump(t, 0.08) * DMath.Exp(-4 * t), rng);
        return Fx.Room(b, 0.45, 0.16);
    }

    /// <summary>Holy magic: a rising bell arpeggio in D major over a swelling choir, with glitter on top.</summary>
    public static Rendered HolyMagic()
    {
        var rng = For("holy");
        var b = Fx.Buffer(3.4);
        var choir = new Choir('a', 4, 0.5, 0.6);
        foreach (var p in new[] { "d3", "a3", "d4", "f#4", "a4" }) Fx.Strike(b, choir, 0, p, 1.6, 0.4, rng);
        var bell = new FmBell(3.5, 1.2, 0.05, 0.9);
        string[] run = ["d5", "f#5", "a5", "d6", "f#6", "a6", "d7"];
        for (int i = 0; i < run.Length; i++) Fx.Strike(b, bell, 0.1 + i * 0.11, run[i], 0.5, 0.5, rng);
        Fx.Noise(b, 0.3, 2.4, t => 8000 + 3000 * t, 3, t => 0.12 * Fx.Hump(t, 0.3), rng);
        return Fx.StereoRoom(b, 0.9, 0.55);
    }

    /// <summary>Remembering: a soft swell into a glassy bell and a drifting minor chord.</summary>
    public static Rendered RememberThePast()
    {
        var rng = For("mark");
        var b = Fx.Buffer(2.8);
        Fx.Noise(b, 0, 0.5, t => 2000 + 4000 * t, 2, t => 0.25 * t * t, rng);
        var glass = new FmBell(2.0, 0.8, 0.2, 1.4);
        foreach (var (p, at) in new[] { ("a5", 0.5), ("e6", 0.52), ("c6", 0.85), ("a6", 1.2) }) Fx.Strike(b, glass, at, p, 1, 0.5, rng);
        var pad = new Analog { Voices = 3, Detune = 10, Amp = new(0.4, 0, 1, 0.6), Cutoff = 1400 };
        foreach (var p in new[] { "a3", "c4", "e4" }) Fx.Strike(b, pad, 0.4, p, 0.9, 0.3, rng);
        return Fx.StereoRoom(b, 0.9, 0.6);
    }

    /// <summary>Discovery: a celesta climbing the D minor triad to the octave, sparkling in the room.</summary>
    public static Rendered Discovery()
    {
        var rng = For("discovery");
        var b = Fx.Buffer(1.9);
        var celesta = new FmBell(1, 1.5, 0.1, 0.8, overtone: 0.15);
        string[] run = ["d5", "f5", "a5", "d6", "e6"];
        double[] at = [0, 0.08, 0.16, 0.24, 0.38];
        for (int i = 0; i < run.Length; i++) Fx.Strike(b, celesta, at[i], run[i], 0.6, i == 4 ? 0.8 : 0.6, rng);
        Fx.Noise(b, 0.2, 1.0, _ => 10000, 3, t => 0.08 * Fx.Hump(t, 0.2), rng);
        return Fx.StereoRoom(b, 0.75, 0.4);
    }

    /// <summary>A key dropped on stone: bright inharmonic pings bouncing closer together.</summary>
    public static Rendered KeyDrop()
    {
        var rng = For("key");
        var b = Fx.Buffer(1.4);
        var metal = new Additive([1, 2.76, 5.4, 8.93], [1, 0.6, 0.35, 0.2], [0.25, 0.12, 0.07, 0.04], new Envelope(0.0005, 0, 1, 0.25));
        double t = 0, gap = 0.2, v = 1;
        for (int i = 0; i < 6; i++)
        {
            Fx.Strike(b, metal, t, 2100 + rng.Range(-200, 200), 0, v, rng);
            Fx.Noise(b, t, 0.01, _ => 7000, 1, x => (1 - x) * v * 0.5, rng);
            t += gap;
            gap *= 0.62;
            v *= 0.7;
        }
        return Fx.Room(b, 0.45, 0.2);
    }

    /// <summary>Words landing hard: a boom, a crack and a low drum under it.</summary>
    public static Rendered TextImpact()
    {
        var rng = For("battle");
        var b = Fx.Buffer(1.8);
        Fx.Sweep(b, 0, 160, 40, 0.05, 0.45, 1);
        Fx.Strike(b, new Drum(Drum.Kind.Tom), 0, 75, 0, 0.8, rng);
        Fx.Noise(b, 0, 0.12, t => 3500 - 2000 * t, 0.7, t => (1 - t) * 1.2, rng);
        Effects.Saturate(b, 2);
        return Fx.StereoRoom(b, 0.75, 0.35);
    }

    /// <summary>Fear approaching: a cluster of strings climbing and opening over three seconds, trembling faster, cut by a hit.</summary>
    public static Rendered ApproachingFear()
    {
        var rng = For("reveal");
        var b = Fx.Buffer(3.6);
        int n = Audio.Samples(2.6);
        double[] starts = [146.8, 155.6, 207.7, 220];
        var filter = new Svf(300, 1.2);
        var phases = new double[starts.Length * 2];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            if ((i & 31) == 0) filter.Set(300 + 4200 * t * t, 1.4);
            double s = 0;
            for (int v = 0; v < phases.Length; v++)
            {
                double hz = starts[v / 2] * DMath.Pow2(t * 0.75) * (v % 2 == 0 ? 1.004 : 0.996);
                s += Wave.Saw(phases[v], hz / Audio.Rate);
                phases[v] += hz / Audio.Rate;
                if (phases[v] >= 1) phases[v] -= 1;
            }
            double trem = 1 - 0.5 * (0.5 + 0.5 * Wave.Sine((double)i / Audio.Rate * (3 + 14 * t)));
            b[i] += filter.Process(s / phases.Length) * t * t * trem * 1.4;
        }
        Fx.Sweep(b, 2.6, 120, 38, 0.08, 0.5, 1);
        Fx.Noise(b, 2.6, 0.15, t => 4000 - 3000 * t, 0.8, t => 1 - t, rng);
        return Fx.StereoRoom(b, 0.85, 0.45);
    }

    /// <summary>The spotlight comes on: a heavy switch, then a warm hum and a rising major sixth.</summary>
    public static Rendered Spotlight()
    {
        var rng = For("spotlight");
        var b = Fx.Buffer(1.9);
        Fx.Sweep(b, 0, 300, 120, 0.01, 0.04, 0.8);
        Fx.Noise(b, 0, 0.02, _ => 3000, 1, t => 1 - t, rng);
        var warm = new Additive([1, 2, 3], [1, 0.3, 0.1], [0, 0, 0], new Envelope(0.25, 0, 1, 0.35));
        foreach (var p in new[] { "f3", "c4", "a4", "d5" }) Fx.Strike(b, warm, 0.05, p, 0.8, 0.3, rng);
        Fx.Noise(b, 0.05, 1.2, _ => 5500, 0.7, t => 0.06 * Fx.Hump(t, 0.3), rng, high: true);
        return Fx.StereoRoom(b, 0.7, 0.35);
    }

    /// <summary>A riffle through a book: some thirty flicks of paper, fast in the middle, over 2.4 s.</summary>
    public static Rendered BookRiffle()
    {
        var rng = For("riffle");
        var b = Fx.Buffer(2.7);
        double t = 0.02;
        while (t < 2.38)
        {
            double phase = t / 2.4;
            double gap = 0.11 - 0.075 * DMath.Sin(DMath.Pi * phase);
            double v = 0.5 + 0.5 * DMath.Sin(DMath.Pi * phase);
            double centre = rng.Range(1800, 4200);
            Fx.Noise(b, t, 0.03, x => centre + 1500 * x, 1.3, x => (1 - x) * (1 - x) * v, rng);
            t += gap * rng.Range(0.8, 1.2);
        }
        Fx.Noise(b, 2.36, 0.1, _ => 800, 1.2, x => (1 - x) * 0.8, rng);
        return Fx.Room(b, 0.3, 0.12);
    }

    /// <summary>A mechanical pencil writing a line: uneven strokes of dry, narrow scratch for 2.5 s.</summary>
    public static Rendered PencilWrite()
    {
        var rng = For("pencil");
        var b = Fx.Buffer(2.6);
        double t = 0.01;
        while (t < 2.42)
        {
            double len = rng.Range(0.05, 0.22);
            double centre = rng.Range(3500, 6000);
            double v = rng.Range(0.35, 0.9);
            len = Math.Min(len, 2.48 - t);
            Fx.Noise(b, t, len, x => centre + 800 * DMath.Sin(x * 9), 2.5, x => v * Fx.Hump(x, 0.2) * (0.7 + 0.3 * DMath.Sin(x * 40)), rng);
            t += len + rng.Range(0.01, 0.07);
        }
        return b;
    }

    /// <summary>Slow motion begins: a reversed wash of noise swelling into a low boom and a bowed drone.</summary>
    public static Rendered SlowMotionEntry()
    {
        var rng = For("portrait");
        var b = Fx.Buffer(3.0);
        Fx.Noise(b, 0, 1.2, t => 800 + 7000 * t * t, 0.8, t => 0.6 * t * t * t, rng);
        Fx.Sweep(b, 1.2, 70, 38, 0.3, 0.7, 1, 0.01);
        var drone = new Analog { Voices = 3, Detune = 12, Amp = new(0.05, 0.8, 0.3, 0.5), Cutoff = 600, CutoffEnv = 1200, CutoffDecay = 0.6 };
        foreach (var p in new[] { "d2", "a2", "d3" }) Fx.Strike(b, drone, 1.2, p, 0.9, 0.5, rng);
        return Fx.StereoRoom(b, 0.88, 0.5);
    }

    /// <summary>A pendulum clock in a long hall: tick and tock with their echoes, lasting well past 2.4 s.</summary>
    public static Rendered PendulumClock()
    {
        var rng = For("clock");
        var b = Fx.Buffer(3.6);
        var tick = new Drum(Drum.Kind.Block);
        for (int i = 0; i < 5; i++)
        {
            double at = 0.02 + i * 0.5;
            Fx.Strike(b, tick, at, i % 2 == 0 ? 1250 : 1050, 0, 0.8, rng);
            Fx.Noise(b, at, 0.02, _ => 5000, 1.2, x => (1 - x) * 0.4, rng);
        }
        var wet = new double[b.Length];
        var l = new double[b.Length];
        var r = new double[b.Length];
        Effects.Echo(b, b, l, r, 0.25, 0.5, 1, 2500);
        for (int i = 0; i < b.Length; i++) wet[i] = b[i] + (l[i] + r[i]) * 0.35;
        return Fx.StereoRoom(wet, 0.9, 0.45);
    }

    /// <summary>Glitter: a shower of tiny high bells, denser then thinning, rising in pitch.</summary>
    public static Rendered Glitter()
    {
        var rng = For("glitter");
        var b = Fx.Buffer(2.5);
        var bell = new FmBell(3.01, 0.6, 0.03, 0.35);
        string[] scale = ["d6", "e6", "f6", "a6", "c7", "d7", "e7", "f7", "a7"];
        double t = 0;
        int k = 0;
        while (t < 1.7)
        {
            int idx = Math.Min(scale.Length - 1, (int)(t / 1.7 * scale.Length + rng.Range(-2, 2)));
            Fx.Strike(b, bell, t, scale[Math.Max(0, idx)], 0.2, 0.3 + 0.3 * rng.Unit(), rng);
            t += 0.035 + 0.05 * rng.Unit() + t * 0.02;
            k++;
        }
        return Fx.StereoRoom(b, 0.8, 0.5);
    }
}
