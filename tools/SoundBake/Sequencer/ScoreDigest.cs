using System.Globalization;
using System.Reflection;
using System.Text;

namespace Inkmire.Tools.SoundBake;

/// <summary>
/// A digest of everything a song's script decides, without rendering it: tempo, metre, bars, the
/// mix settings, each part's instrument with its settings, and every note. A changed script changes
/// it, so a test can find a stale track in milliseconds instead of rendering a minute of music.
/// </summary>
public static class ScoreDigest
{
    public static string Of(Song song)
    {
        var b = new StringBuilder();
        Fields(b, song);
        foreach (var p in song.Parts)
        {
            b.Append('\n').Append(p.Name).Append(' ').Append(p.Instrument.GetType().Name);
            Fields(b, p);
            Fields(b, p.Instrument);
            foreach (var n in p.Notes) b.Append(' ').Append(Num(n.Beat)).Append(',').Append(Num(n.Length)).Append(',').Append(Num(n.Midi)).Append(',').Append(Num(n.Velocity));
        }
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(b.ToString())));
    }

    static void Fields(StringBuilder b, object o)
    {
        foreach (var f in o.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            var v = f.GetValue(o);
            b.Append(' ').Append(f.Name).Append('=');
            switch (v)
            {
                case double d: b.Append(Num(d)); break;
                case int or bool or char or string or Enum: b.Append(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                case double[] a: b.Append(string.Join(",", a.Select(Num))); break;
                case Envelope e: b.Append($"{Num(e.Attack)},{Num(e.Decay)},{Num(e.Sustain)},{Num(e.Release)}"); break;
            }
        }
    }

    static string Num(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}
