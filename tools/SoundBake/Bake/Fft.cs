/*
 * Reorders the samples by bit-reversed index, then merges them in butterfly passes of doubling
 * length, leaving an unscaled forward spectrum in both arrays.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>An in-place radix-2 complex FFT, for the spectrogram sheets.</summary>
public static class Fft
{
    /// <summary>
    /// The length must be a power of two, with im at least as long as re.
    /// </summary>
    public static void Transform(double[] re, double[] im)
    {
        int n = re.Length;
        // j counts with its bits mirrored: for n = 8, i = 1 meets j = 4, swapped once because i <
        // j.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -DMath.TwoPi / len, wr = DMath.Cos(ang), wi = DMath.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    // b goes first, while a still holds its old value.
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}
