using Inkmire.Tools.SoundBake;

namespace Inkmire.Tests.Audio;

/// <summary>The bake's meter reads tones as the broadcast meter does: its weighting, its gates and its true peak.</summary>
public sealed class LoudnessMeterTests
{
    const int Rate = 44100;

    /// <summary>Interleaved seconds of a sine of <paramref name="amplitude"/> in every channel, then as many of it scaled by <paramref name="then"/>.</summary>
    static float[] Tone(double hz, double amplitude, int channels, double seconds, double then = 1, double phase = 0)
    {
        int frames = (int)(seconds * Rate);
        var s = new float[frames * 2 * channels];
        for (int f = 0; f < frames * 2; f++)
        {
            double v = amplitude * (f < frames ? 1 : then) * Math.Sin(2 * Math.PI * hz * f / Rate + phase);
            for (int c = 0; c < channels; c++) s[f * channels + c] = (float)v;
        }
        return s;
    }

    [Theory]
    // A 1 kHz tone reads its mean square in LUFS: −20 dBFS peak is −23 in one channel, 3 LU more in two.
    [InlineData(997, 0.1, 1, -23.0)]
    [InlineData(997, 0.1, 2, -20.0)]
    [InlineData(997, 1.0, 1, -3.0)]
    // The weighting's shelf lifts 8 kHz 3.3 dB over 1 kHz, and its low cut,
    // a second-order high pass at 38 Hz, is 10.4 dB down at 25 Hz.
    [InlineData(8000, 0.1, 1, -19.7)]
    [InlineData(25, 0.1, 1, -34.1)]
    public void Tones_read_as_the_meter_reads_them(double hz, double amplitude, int channels, double lufs) =>
        Assert.InRange(Loudness.Integrated(Tone(hz, amplitude, channels, 5), channels, Rate), lufs - 0.3, lufs + 0.3);

    [Theory]
    // Silence, and a stretch 20 LU under the rest, fall outside the gates and leave the level alone;
    // a stretch 6 LU under it is inside them and pulls the level down.
    [InlineData(0.0, -23.0, -23.0)]
    [InlineData(0.1, -23.0, -23.0)]
    [InlineData(0.5, -26.0, -24.5)]
    public void The_gates_leave_out_what_is_much_quieter(double then, double least, double most) =>
        Assert.InRange(Loudness.Integrated(Tone(997, 0.1, 1, 10, then), 1, Rate), least - 0.1, most + 0.1);

    [Fact]
    public void True_peak_finds_the_crest_between_samples()
    {
        // A quarter of the rate, sampled half-way between its crests: every sample is at 0.707, the
        // wave itself reaches 1.
        var s = Tone(Rate / 4.0, 1, 1, 0.5, 1, Math.PI / 4);
        Assert.InRange(ClipMeasure.PeakDb(s), -3.1, -2.9);
        Assert.InRange(Loudness.TruePeak(s, 1), -0.3, 0.1);
    }
}
