/*
 * Runs the external oggenc program over a temporary WAV and hands back the bytes of the Ogg it
 * writes. Available is the question to ask first, because Encode lets the exception of a missing
 * program through to its caller. Each call to Encode works in a temporary folder of its own, so
 * clips can be encoded in parallel.
 */
using System.Diagnostics;

namespace Inkmire.Tools.SoundBake;

/// <summary>
/// Ogg Vorbis through Debian's oggenc (package vorbis-tools), only at bake time. The stream serial is
/// fixed per clip so the same samples give the same file.
/// </summary>
public static class OggEncoder
{
    public const double Quality = 2;

    public static bool Available()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("oggenc", "--version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be found or run, which here simply
            // means "no".
            return false;
        }
    }

    public static byte[] Encode(string name, short[] pcm, int channels)
    {
        var dir = Directory.CreateTempSubdirectory("soundbake");
        try
        {
            var wav = Path.Combine(dir.FullName, "in.wav");
            var ogg = Path.Combine(dir.FullName, "out.ogg");
            File.WriteAllBytes(wav, WavFile.Encode(pcm, channels));
            // Masking off the top bit keeps the serial within 0 to 2147483647.
            uint serial = (uint)(Rng.Seed(name) & 0x7FFFFFFF);
            var info = new ProcessStartInfo("oggenc") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-Q", "-q", Quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", serial.ToString(System.Globalization.CultureInfo.InvariantCulture), "--discard-comments", "-o", ogg, wav })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // Read before waiting: a child blocked on a full error pipe would never exit.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"oggenc failed on {name}: {err}");
            return File.ReadAllBytes(ogg);
        }
        finally
        {
            // Runs after a failed encode too, and takes both files with the folder.
            dir.Delete(true);
        }
    }
}
