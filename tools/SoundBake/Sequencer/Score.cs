namespace Inkmire.Tools.SoundBake;

/// <summary>
/// The line notation of the scripts: notes as "d5:2" (name and length in beats), "r:1" a rest,
/// "d4+f4+a4:3" notes struck together, a length left out repeats the last one, "&gt;" before a note
/// accents it and "~" softens it. "|" marks a bar line, and each bar must add up to the metre.
/// </summary>
public static class Score
{
    public static List<NoteEvent> Parse(string line, int beatsPerBar)
    {
        var notes = new List<NoteEvent>();
        double beat = 0, length = 1, barStart = 0;
        foreach (var raw in line.Split([' ', '\n', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|")
            {
                if (Math.Abs(beat - barStart - beatsPerBar) > 1e-6)
                    throw new FormatException($"a bar of {beat - barStart} beats before \"|\" at beat {beat} in \"{line}\"");
                barStart = beat;
                continue;
            }
            var token = raw;
            double vel = 0.8;
            if (token[0] == '>') { vel = 1; token = token[1..]; }
            else if (token[0] == '~') { vel = 0.5; token = token[1..]; }
            int colon = token.IndexOf(':');
            if (colon >= 0)
            {
                length = ParseLength(token[(colon + 1)..]);
                token = token[..colon];
            }
            if (token != "r")
                foreach (var name in token.Split('+'))
                    notes.Add(new NoteEvent(beat, length, Pitch.Parse(name), vel));
            beat += length;
        }
        return notes;
    }

    static double ParseLength(string s)
    {
        int slash = s.IndexOf('/');
        if (slash < 0) return double.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        return double.Parse(s[..slash], System.Globalization.CultureInfo.InvariantCulture) / double.Parse(s[(slash + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }
}
