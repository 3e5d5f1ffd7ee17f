using Inkmire.Engine;

namespace Inkmire.Tools.SoundBake;

/// <summary>Decodes every playable clip through the platform and prints name, seconds, sample and true peak, integrated loudness, offset and loop join.</summary>
public static class Table
{
    public static int Print(string resources)
    {
        Inkmire.Engine.Resources.Root = resources;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        int failed = 0;
        var loops = SoundCatalogue.All.Where(c => c.Loops).Select(c => c.Resource).ToHashSet();
        Console.WriteLine($"{"clip",-48} {"ch",2} {"rate",6} {"seconds",8} {"peak dB",8} {"dBTP",7} {"LUFS",7} {"mean",8} {"join",6} {"seam LU",7} {"burst",7} {"fall dB",7}");
        foreach (var name in Playable.Resources())
        {
            var clip = AudioClip.Load(name);
            var sound = clip?.Decode();
            if (sound == null)
            {
                Console.WriteLine($"{name,-48} {(clip == null ? "missing" : "does not decode: " + (clip.Problem ?? "decoder refused"))}");
                failed++;
                continue;
            }
            var s = sound.Samples.AsSpan();
            // Loops: the step and the level change at the restart; one-shots: the loudest 50 ms and the steepest fall over 0.2 s.
            string join = loops.Contains(name)
                ? $"{ClipMeasure.Join(s, sound.Channels),6:F2} {ClipMeasure.Seam(s, sound.Channels, sound.SampleRate),7:F2} {"-",7} {"-",7}"
                : $"{"-",6} {"-",7} {ClipMeasure.Loudest(s, sound.Channels, sound.SampleRate),7:F2} {ClipMeasure.SteepestFall(s, sound.Channels, sound.SampleRate),7:F2}";
            Console.WriteLine($"{name,-48} {sound.Channels,2} {sound.SampleRate,6} {sound.Seconds,8:F2} {ClipMeasure.PeakDb(s),8:F2} {Loudness.TruePeak(s, sound.Channels),7:F2} {Loudness.Integrated(s, sound.Channels, sound.SampleRate),7:F2} {ClipMeasure.Mean(s, sound.Channels),8:F5} {join}");
        }
        Console.WriteLine(failed == 0 ? "every clip decodes" : $"{failed} clips missing or unreadable");
        return failed == 0 ? 0 : 1;
    }
}
