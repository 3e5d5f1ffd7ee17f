using Inkmire.Engine;

namespace Inkmire.Tools.SoundBake;

/// <summary>Decodes every playable clip through the platform and prints name, seconds, peak, loudness and loop join.</summary>
public static class Table
{
    public static int Print(string resources)
    {
        Inkmire.Engine.Resources.Root = resources;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        int failed = 0;
        var loops = SoundCatalogue.All.Where(c => c.Loops).Select(c => c.Resource).ToHashSet();
        Console.WriteLine($"{"clip",-48} {"ch",2} {"rate",6} {"seconds",8} {"peak dB",8} {"loud dB",8} {"join",6}");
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
            string join = loops.Contains(name) ? $"{ClipMeasure.Join(s, sound.Channels),6:F2}" : $"{"-",6}";
            Console.WriteLine($"{name,-48} {sound.Channels,2} {sound.SampleRate,6} {sound.Seconds,8:F2} {ClipMeasure.PeakDb(s),8:F2} {Loudness.Gated(s, sound.Channels, sound.SampleRate),8:F2} {join}");
        }
        Console.WriteLine(failed == 0 ? "every clip decodes" : $"{failed} clips missing or unreadable");
        return failed == 0 ? 0 : 1;
    }
}
