namespace Inkmire.Tools.SoundBake;

/// <summary>Band-limited oscillator shapes, on a phase in cycles.</summary>
public static class Wave
{
    const int Size = 8192;
    static readonly double[] table = MakeTable();

    static double[] MakeTable()
    {
        var t = new double[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = DMath.Sin(DMath.TwoPi * i / Size);
        return t;
    }

    /// <summary>sin(2π·phase) from a table, for any phase.</summary>
    public static double Sine(double phase)
    {
        phase -= Math.Floor(phase);
        double x = phase * Size;
        int i = (int)x;
        double f = x - i;
        return table[i] + (table[i + 1] - table[i]) * f;
    }

    /// <summary>The polynomial band-limited step correction at phase t for a step of width dt.</summary>
    public static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Saw from -1 to 1 at phase in [0, 1) with increment dt.</summary>
    public static double Saw(double phase, double dt) => 2 * phase - 1 - Blep(phase, dt);

    /// <summary>Pulse of duty <paramref name="width"/>.</summary>
    public static double Pulse(double phase, double dt, double width)
    {
        double v = phase < width ? 1 : -1;
        v += Blep(phase, dt);
        double p2 = phase - width;
        if (p2 < 0) p2 += 1;
        v -= Blep(p2, dt);
        return v;
    }

    public static double Triangle(double phase) => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;
}
