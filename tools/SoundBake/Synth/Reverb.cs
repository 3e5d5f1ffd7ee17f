namespace Inkmire.Tools.SoundBake;

/// <summary>
/// A stereo room: eight damped feedback combs and four all-passes per side, the right side's
/// delays a little longer so the two decorrelate. Delays are scaled from their 44.1 kHz lengths.
/// </summary>
public sealed class Reverb
{
    static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    static readonly int[] PassLengths = [556, 441, 341, 225];
    const int Spread = 23;

    readonly Line[] combsL, combsR, passL, passR;
    readonly double[] damp1L = new double[8], damp1R = new double[8];
    readonly double feedback, damp;
    readonly OnePole lowCut = new(180), lowCutR = new(180);

    /// <param name="size">0..1: how long the tail rings (0.9 is a hall).</param>
    /// <param name="damping">0..1: how fast the highs die.</param>
    public Reverb(double size = 0.8, double damping = 0.4, double scale = 1)
    {
        feedback = 0.7 + 0.28 * size;
        damp = damping;
        combsL = CombLengths.Select(n => new Line((int)(n * scale))).ToArray();
        combsR = CombLengths.Select(n => new Line((int)((n + Spread) * scale))).ToArray();
        passL = PassLengths.Select(n => new Line((int)(n * scale))).ToArray();
        passR = PassLengths.Select(n => new Line((int)((n + Spread) * scale))).ToArray();
    }

    /// <summary>Adds the wet signal of the mono send <paramref name="send"/> into the two outputs.</summary>
    public void Process(double[] send, double[] outL, double[] outR, double wet) => Process(send, outL, outR, wet, send.Length);

    /// <summary>The first <paramref name="count"/> samples only; the room keeps ringing into the next call.</summary>
    public void Process(double[] send, double[] outL, double[] outR, double wet, int count)
    {
        for (int i = 0; i < count; i++)
        {
            double input = send[i] * 0.015;
            double l = 0, r = 0;
            for (int c = 0; c < 8; c++)
            {
                l += Comb(combsL[c], ref damp1L[c], input);
                r += Comb(combsR[c], ref damp1R[c], input);
            }
            for (int a = 0; a < 4; a++)
            {
                l = Pass(passL[a], l);
                r = Pass(passR[a], r);
            }
            outL[i] += lowCut.HighPass(l) * wet;
            outR[i] += lowCutR.HighPass(r) * wet;
        }
    }

    double Comb(Line line, ref double store, double input)
    {
        double output = line.Read();
        store = output * (1 - damp) + store * damp;
        line.Write(input + store * feedback);
        return output;
    }

    static double Pass(Line line, double input)
    {
        double delayed = line.Read();
        line.Write(input + delayed * 0.5);
        return delayed - input;
    }

    sealed class Line(int length)
    {
        readonly double[] buffer = new double[Math.Max(1, length)];
        int at;

        public double Read() => buffer[at];

        public void Write(double v)
        {
            buffer[at] = v;
            if (++at == buffer.Length) at = 0;
        }
    }
}
