namespace Inkmire.Tools.SoundBake;

/// <summary>Building blocks for the effect scripts: buffers, struck notes, sweeps, noise shapes and a room.</summary>
public static class Fx
{
    public static double[] Buffer(double seconds) => new double[Audio.Samples(seconds)];

    public static void Strike(double[] buffer, Instrument instrument, double at, string pitch, double hold, double velocity, Rng rng) =>
        instrument.Note(buffer, Audio.Samples(at), DMath.Hz(Pitch.Parse(pitch)), hold, velocity, rng);

    public static void Strike(double[] buffer, Instrument instrument, double at, double hz, double hold, double velocity, Rng rng) =>
        instrument.Note(buffer, Audio.Samples(at), hz, hold, velocity, rng);

    /// <summary>A sine gliding from <paramref name="from"/> to <paramref name="to"/> Hz (time constant <paramref name="glide"/>), dying with <paramref name="decay"/>.</summary>
    public static void Sweep(double[] buffer, double at, double from, double to, double glide, double decay, double amp, double attack = 0.002)
    {
        int start = Audio.Samples(at);
        double phase = 0, level = 1, k = Audio.Decay(decay);
        for (int i = 0; start + i < buffer.Length && level > 1e-5; i++)
        {
            double t = (double)i / Audio.Rate;
            double hz = to + (from - to) * DMath.Exp(-t / glide);
            double a = t < attack ? t / attack : 1;
            buffer[start + i] += Wave.Sine(phase) * level * amp * a;
            phase += hz / Audio.Rate;
            level *= k;
        }
    }

    /// <summary>Band-passed noise from <paramref name="at"/> for <paramref name="length"/> s, its centre and level given over the normalised time 0..1.</summary>
    public static void Noise(double[] buffer, double at, double length, Func<double, double> centre, double q, Func<double, double> level, Rng rng, bool high = false)
    {
        int start = Audio.Samples(at), n = Audio.Samples(length);
        var f = new Svf(centre(0), q);
        for (int i = 0; i < n && start + i < buffer.Length; i++)
        {
            double t = (double)i / n;
            if ((i & 15) == 0) f.Set(centre(t), q);
            f.Process(rng.Signed());
            buffer[start + i] += (high ? f.High : f.Band) * level(t);
        }
    }

    /// <summary>The buffer with a room added (mono: both sides of the reverb averaged).</summary>
    public static double[] Room(double[] dry, double size, double wet, double damping = 0.4)
    {
        var l = new double[dry.Length];
        var r = new double[dry.Length];
        new Reverb(size, damping).Process(dry, l, r, 1);
        var output = (double[])dry.Clone();
        for (int i = 0; i < dry.Length; i++) output[i] += (l[i] + r[i]) * 0.5 * wet;
        return output;
    }

    /// <summary>A stereo room over a mono dry signal.</summary>
    public static Rendered StereoRoom(double[] dry, double size, double wet, double damping = 0.4)
    {
        var l = (double[])dry.Clone();
        var r = (double[])dry.Clone();
        var wl = new double[dry.Length];
        var wr = new double[dry.Length];
        new Reverb(size, damping).Process(dry, wl, wr, 1);
        for (int i = 0; i < dry.Length; i++) { l[i] += wl[i] * wet; r[i] += wr[i] * wet; }
        return Rendered.Stereo(l, r);
    }

    /// <summary>Smooth rise and fall over 0..1 peaking at <paramref name="peak"/>.</summary>
    public static double Hump(double t, double peak = 0.5) =>
        t < peak ? DMath.Sin(DMath.Pi / 2 * t / peak) : DMath.Cos(DMath.Pi / 2 * (t - peak) / (1 - peak));
}
