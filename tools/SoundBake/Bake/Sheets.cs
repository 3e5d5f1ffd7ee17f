/*
 * Draws clips into Color32 arrays that hold the bottom row first. Waveform and Spectrogram each
 * turn one clip's samples into a picture of fixed size, and Contact copies those finished pictures
 * into one grid and encodes it as PNG. Set and Blit take y from the top and flip it, while
 * Spectrogram writes its rows directly because its lowest frequency belongs at the bottom. Nothing
 * mutable is shared, so several clips can be drawn at once.
 */
using Inkmire.Engine;

namespace Inkmire.Tools.SoundBake;

/// <summary>
/// Pictures to judge the clips by eye: a waveform (peak envelope per column, with the ±1 dBFS lines)
/// and a spectrogram on a log frequency axis (50 Hz to 16 kHz, 100 dB of range) per clip, and one
/// contact sheet of them all.
/// </summary>
public static class Sheets
{
    public const int Width = 600, WaveHeight = 90, SpecHeight = 150;

    /// <summary>The clip's interleaved samples folded to mono.</summary>
    static double Mono(float[] s, int channels, int frame) =>
        channels == 1 ? s[frame] : (s[frame * 2] + s[frame * 2 + 1]) * 0.5;

    public static Color32[] Waveform(float[] samples, int channels)
    {
        var px = Fill(Width, WaveHeight, new Color32(16, 20, 24, 255));
        int n = samples.Length / channels;
        double ceiling = DMath.Db(-1);
        for (int x = 0; x < Width; x++)
        {
            // Column x covers frames a up to but not including b. The product is taken as long
            // because 100 s at 44.1 kHz times 599 already passes the int range. Max keeps at least
            // one frame per column: with 300 frames, columns 0 and 1 both show frame 0.
            int a = (int)((long)n * x / Width), b = Math.Max(a + 1, (int)((long)n * (x + 1) / Width));
            // Starting lo and hi at zero makes the band touch the middle line even where the
            // samples all lie on one side of it.
            double lo = 0, hi = 0, sq = 0;
            for (int i = a; i < b && i < n; i++)
            {
                double v = Mono(samples, channels, i);
                lo = Math.Min(lo, v); hi = Math.Max(hi, v); sq += v * v;
            }
            double rms = Math.Sqrt(sq / (b - a));
            Column(px, x, hi, lo, new Color32(90, 170, 160, 255));
            // Drawn after the peaks so that the brighter RMS band lies over them.
            Column(px, x, rms, -rms, new Color32(200, 240, 220, 255));
            foreach (var line in new[] { ceiling, -ceiling })
                Set(px, WaveHeight, x, Y(line), new Color32(150, 50, 60, 255));
        }
        return px;
    }

    /// <summary>
    /// Row from the top for a sample value: +1 gives 0, 0 gives 44 and −1 gives 89. Louder samples
    /// are held at the edge, so Set stays inside the picture.
    /// </summary>
    static int Y(double v) => (int)Math.Clamp((1 - (v + 1) / 2) * (WaveHeight - 1), 0, WaveHeight - 1);

    static void Column(Color32[] px, int x, double hi, double lo, Color32 c)
    {
        // Rows grow downwards, so hi gives the smaller row. Both ends are included, and silence
        // still draws one pixel.
        for (int y = Y(hi); y <= Y(lo); y++) Set(px, WaveHeight, x, y, c);
    }

    public static Color32[] Spectrogram(float[] samples, int channels)
    {
        const int N = 2048;
        var px = Fill(Width, SpecHeight, new Color32(0, 0, 0, 255));
        int n = samples.Length / channels;
        var window = new double[N];
        // A Hann window: fading the block's ends to zero keeps the cut from smearing a tone over
        // distant bins.
        for (int i = 0; i < N; i++) window[i] = 0.5 - 0.5 * DMath.Cos(DMath.TwoPi * i / N);
        double lowF = 50, highF = 16000;
        for (int x = 0; x < Width; x++)
        {
            int centre = (int)((long)n * x / Width);
            var re = new double[N];
            var im = new double[N];
            for (int i = 0; i < N; i++)
            {
                int s = centre - N / 2 + i;
                // Places before the start or past the end stay zero, so the first and last columns
                // are partly padded with silence.
                if (s < 0 || s >= n) continue;
                re[i] = Mono(samples, channels, s) * window[i];
            }
            Fft.Transform(re, im);
            for (int y = 0; y < SpecHeight; y++)
            {
                double f0 = lowF * DMath.Pow(highF / lowF, (double)y / SpecHeight);
                double f1 = lowF * DMath.Pow(highF / lowF, (double)(y + 1) / SpecHeight);
                // A bin is about 21.5 Hz wide, more than the lowest rows span: row 0 runs from 50
                // to 52 Hz, both ends fall in bin 2, and Max makes it read that one bin. Higher
                // rows cover several bins and take the strongest, so a thin tone is not averaged
                // away.
                int b0 = (int)(f0 * N / Audio.Rate), b1 = Math.Max(b0 + 1, (int)(f1 * N / Audio.Rate));
                double m = 0;
                for (int b = b0; b < b1 && b < N / 2; b++) m = Math.Max(m, re[b] * re[b] + im[b] * im[b]);
                // A full-scale sine under this window peaks at N/4, so dividing the power by N²/16
                // puts it at 0 dB. The 1e-20 keeps the logarithm finite: pure silence gives −200
                // dB, which the clamp below turns into 0.
                double db = 10 * DMath.Log(m / (N * N / 16.0) + 1e-20) / DMath.Log(10);
                double t = Math.Clamp((db + 100) / 100, 0, 1);
                // Bottom row first: row 0 is the lowest frequency.
                px[y * Width + x] = Heat(t);
            }
        }
        return px;
    }

    static Color32 Heat(double t)
    {
        // Black at 0, through blue and red to yellow at 1: red sets in near 0.27, green near 0.55,
        // and blue peaks at 0.5 and is gone at 1.
        byte r = (byte)(255 * Math.Clamp(t * 2.2 - 0.6, 0, 1));
        byte g = (byte)(255 * Math.Clamp(t * 2.2 - 1.2, 0, 1));
        byte b = (byte)(255 * Math.Clamp(t < 0.5 ? t * 1.6 : 1.6 - t * 1.6, 0, 1));
        return new Color32(r, g, b, 255);
    }

    static Color32[] Fill(int w, int h, Color32 c)
    {
        var px = new Color32[w * h];
        Array.Fill(px, c);
        return px;
    }

    /// <summary>Sets a pixel with y counted from the top (the arrays are bottom row first).</summary>
    static void Set(Color32[] px, int h, int x, int y, Color32 c) => px[(h - 1 - y) * Width + x] = c;

    /// <summary>All clips' waveforms over their spectrograms in a grid of <paramref name="columns"/>; returns the PNG and each cell's top-left.</summary>
    public static (byte[] png, List<(string name, int x, int y)> cells) Contact(IReadOnlyList<(string name, Color32[] wave, Color32[] spec)> clips, int columns = 4)
    {
        const int gap = 8;
        int cellH = WaveHeight + SpecHeight + gap, cellW = Width + gap;
        // Rounds up so a part-filled last row gets its space: 9 clips in 4 columns need 3 rows.
        int rows = (clips.Count + columns - 1) / columns;
        int w = columns * cellW, h = rows * cellH;
        var px = Fill(w, h, new Color32(60, 60, 60, 255));
        var cells = new List<(string, int, int)>();
        for (int k = 0; k < clips.Count; k++)
        {
            int cx = k % columns * cellW, cy = k / columns * cellH;
            Blit(px, w, h, clips[k].wave, WaveHeight, cx, cy);
            Blit(px, w, h, clips[k].spec, SpecHeight, cx, cy + WaveHeight);
            cells.Add((clips[k].name, cx, cy));
        }
        return (Png.Encode(w, h, px), cells);
    }

    static void Blit(Color32[] into, int w, int h, Color32[] from, int fh, int x0, int y0)
    {
        // Both arrays are bottom row first, so both row numbers are flipped. The source's row
        // length is Width, the target's is w.
        for (int y = 0; y < fh; y++)
            for (int x = 0; x < Width; x++)
                into[(h - 1 - (y0 + y)) * w + x0 + x] = from[(fh - 1 - y) * Width + x];
    }
}
