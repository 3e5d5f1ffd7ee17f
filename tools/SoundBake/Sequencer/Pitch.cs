namespace Inkmire.Tools.SoundBake;

/// <summary>Note names to MIDI numbers: "c4" is 60, "eb3", "f#5", "bb2"; octaves as in scientific pitch.</summary>
public static class Pitch
{
    public static int Parse(string name)
    {
        name = name.Trim().ToLowerInvariant();
        if (name.Length < 2) throw new FormatException($"\"{name}\" is no note");
        int step = name[0] switch
        {
            'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, 'b' => 11,
            _ => throw new FormatException($"\"{name}\" is no note"),
        };
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            step += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name[i..], out int octave)) throw new FormatException($"\"{name}\" has no octave");
        return (octave + 1) * 12 + step;
    }

    /// <summary>Pitch class of a root name without octave ("c", "eb", "f#").</summary>
    public static int Class(string root) => ((Parse(root + "4") - 60) % 12 + 12) % 12;
}
