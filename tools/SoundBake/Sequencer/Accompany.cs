namespace Inkmire.Tools.SoundBake;

/// <summary>Ways of laying chords out on a part: held pads, bass figures, oom-pah rhythms and arpeggios.</summary>
public static class Accompany
{
    /// <summary>Each chord held for its length, voiced close from <paramref name="low"/>.</summary>
    public static void Pad(Part part, IEnumerable<(double beat, double length, Chord chord)> chords, int low, double velocity = 0.6, double overlap = 0.05)
    {
        foreach (var (beat, length, chord) in chords)
            foreach (var m in chord.Voicing(low))
                part.Note(beat, length + overlap, m, velocity);
    }

    /// <summary>
    /// A figure of chord degrees repeated through each chord: "1:1 5:1 8:1" (degree:beats; 1 root,
    /// 3 third, 5 fifth, 7 seventh, 8 root above, "-5" the fifth below, "r" rest, "1/2" half a beat).
    /// </summary>
    public static void Figure(Part part, IEnumerable<(double beat, double length, Chord chord)> chords, string figure, int low, double velocity = 0.75)
    {
        var steps = figure.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t =>
        {
            var bits = t.Split(':');
            double len = bits.Length > 1 ? Len(bits[1]) : 1;
            return (bits[0], len);
        }).ToArray();
        foreach (var (beat, length, chord) in chords)
        {
            int root = chord.RootNear(low);
            double at = 0;
            int i = 0;
            while (at < length - 1e-6)
            {
                var (deg, len) = steps[i++ % steps.Length];
                len = Math.Min(len, length - at);
                if (deg != "r")
                {
                    bool accent = deg.StartsWith('>');
                    var d = deg.TrimStart('>');
                    int midi = d.StartsWith('-') ? chord.Tone(int.Parse(d[1..]), root) - 12 : chord.Tone(int.Parse(d), root);
                    part.Note(beat + at, len, midi, velocity * (accent ? 1.25 : 1));
                }
                at += len;
            }
        }
    }

    /// <summary>The whole chord struck on a rhythm of "x" (strike) and "r" (rest) tokens with lengths: "r:1 x:1 x:1".</summary>
    public static void Strum(Part part, IEnumerable<(double beat, double length, Chord chord)> chords, string rhythm, int low, double velocity = 0.6, double gate = 0.8)
    {
        var steps = rhythm.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t =>
        {
            var bits = t.Split(':');
            return (bits[0], bits.Length > 1 ? Len(bits[1]) : 1);
        }).ToArray();
        foreach (var (beat, length, chord) in chords)
        {
            var notes = chord.Voicing(low);
            double at = 0;
            int i = 0;
            while (at < length - 1e-6)
            {
                var (kind, len) = steps[i++ % steps.Length];
                len = Math.Min(len, length - at);
                if (kind != "r")
                    foreach (var m in notes) part.Note(beat + at, len * gate, m, velocity * (kind == "X" ? 1.25 : 1));
                at += len;
            }
        }
    }

    /// <summary>Broken chords: the chord's tones climbing through <paramref name="octaves"/>, one every <paramref name="step"/> beats, in the order of <paramref name="order"/>.</summary>
    public static void Arpeggio(Part part, IEnumerable<(double beat, double length, Chord chord)> chords, int low, double step, int[] order, double velocity = 0.6, double gate = 1.5)
    {
        foreach (var (beat, length, chord) in chords)
        {
            var v = chord.Voicing(low);
            var tones = v.Concat(v.Select(x => x + 12)).Concat(v.Select(x => x + 24)).ToArray();
            int k = 0;
            for (double at = 0; at < length - 1e-6; at += step)
                part.Note(beat + at, step * gate, tones[order[k++ % order.Length] % tones.Length], velocity);
        }
    }

    static double Len(string s)
    {
        int slash = s.IndexOf('/');
        return slash < 0 ? double.Parse(s, System.Globalization.CultureInfo.InvariantCulture)
            : double.Parse(s[..slash], System.Globalization.CultureInfo.InvariantCulture) / double.Parse(s[(slash + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }
}
