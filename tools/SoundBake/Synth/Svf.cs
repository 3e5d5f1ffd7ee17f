/*
 * Carries two state values from sample to sample and works out all three outputs from them and the
 * new input.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>A state-variable filter (trapezoidal): low, band and high pass outputs from one state.</summary>
public sealed class Svf
{
    double ic1, ic2, g, k, a1, a2, a3;
    public double Low, Band, High;

    public Svf(double cutoff, double q = 0.707) => Set(cutoff, q);

    /// <summary>
    /// Changes only the coefficients, so a filter can be retuned mid-sound; q must not be 0.
    /// </summary>
    public void Set(double cutoff, double q = 0.707)
    {
        cutoff = Math.Clamp(cutoff, 10, Audio.Rate * 0.45);
        g = DMath.Tan(DMath.Pi * cutoff / Audio.Rate);
        k = 1 / q;
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>
    /// Returns Low; to use Band or High, call this first and then read the field.
    /// </summary>
    public double Process(double v0)
    {
        double v3 = v0 - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = v0 - k * v1 - v2;
        return v2;
    }
}
