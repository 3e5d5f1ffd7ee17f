namespace Inkmire.Tools.SoundBake;

/// <summary>
/// A chord symbol: a root and a quality ("Dm", "A7", "Bbmaj7", "F#dim7", "Gsus4", "Em7b5", "Caug",
/// "Dm6", "Dmmaj7"), as intervals above the root.
/// </summary>
public readonly record struct Chord(int Root, int[] Intervals)
{
    public static Chord Parse(string symbol)
    {
        int i = 1;
        if (symbol.Length > 1 && (symbol[1] == '#' || symbol[1] == 'b')) i = 2;
        int root = Pitch.Class(symbol[..i]);
        string q = symbol[i..];
        int[] iv = q switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "mmaj7" => [0, 3, 7, 11],
            "dim" => [0, 3, 6],
            "dim7" => [0, 3, 6, 9],
            "m7b5" => [0, 3, 6, 10],
            "aug" => [0, 4, 8],
            "sus4" => [0, 5, 7],
            "sus2" => [0, 2, 7],
            "m6" => [0, 3, 7, 9],
            "6" => [0, 4, 7, 9],
            "m9" => [0, 3, 7, 10, 14],
            "7b9" => [0, 4, 7, 10, 13],
            "5" => [0, 7],
            _ => throw new FormatException($"\"{symbol}\" is no chord"),
        };
        return new Chord(root, iv);
    }

    /// <summary>The root as a MIDI note in the octave starting at <paramref name="low"/>.</summary>
    public int RootNear(int low) => low + ((Root - low) % 12 + 12) % 12;

    /// <summary>A close voicing: chord tones placed at or above <paramref name="low"/>, within an octave and a bit.</summary>
    public int[] Voicing(int low)
    {
        var notes = new List<int>();
        foreach (var iv in Intervals)
        {
            int pc = (Root + iv) % 12;
            notes.Add(low + ((pc - low) % 12 + 12) % 12);
        }
        notes.Sort();
        return notes.ToArray();
    }

    /// <summary>The chord's degree: 1 root, 3 third, 5 fifth, 7 seventh (wrapping by octaves: 8 is the root above).</summary>
    public int Tone(int degree, int rootMidi)
    {
        int idx = degree switch { 1 => 0, 3 => 1, 5 => 2, 7 => 3, 8 => 0, 10 => 1, 12 => 2, _ => 0 };
        int octave = degree >= 8 ? 12 : 0;
        if (idx >= Intervals.Length) idx = Intervals.Length - 1;
        return rootMidi + Intervals[idx] + octave;
    }
}
