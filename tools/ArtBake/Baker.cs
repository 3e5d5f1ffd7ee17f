using Inkmire.Engine;

namespace Inkmire.Tools.ArtBake;

/// <summary>Paints pictures as they are shipped, and writes only the files whose pixels changed.</summary>
public static class Baker
{
    /// <summary>The shipped pixels of a picture: its script's painting, checked, with transparent pixels given their edge colour.</summary>
    public static Color32[] Paint(Picture picture)
    {
        var pixels = picture.Paint();
        if (pixels.Length != picture.Width * picture.Height)
            throw new InvalidOperationException($"{picture.Name} painted {pixels.Length} pixels, not {picture.Width} × {picture.Height}");
        if (picture.Opaque)
        {
            for (int i = 0; i < pixels.Length; i++)
                if (pixels[i].a != 255) throw new InvalidOperationException($"{picture.Name} is opaque but painted a translucent pixel");
        }
        else
        {
            pixels = (Color32[])pixels.Clone();
            EdgeColour.Bleed(pixels, picture.Width, picture.Height);
        }
        return pixels;
    }

    /// <summary>Writes the picture's file unless the file there already holds these pixels; true when it wrote.</summary>
    public static bool Store(string resources, Picture picture, Color32[] pixels)
    {
        var path = Path.Combine(resources, picture.File);
        if (File.Exists(path))
        {
            try
            {
                var (w, h, old) = Png.Decode(File.ReadAllBytes(path));
                if (w == picture.Width && h == picture.Height && old.AsSpan().SequenceEqual(pixels)) return false;
            }
            catch (InvalidDataException)
            {
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, CompactPng.Encode(picture.Width, picture.Height, pixels, picture.Opaque));
        return true;
    }

    public static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Inkmire.slnx"))) return dir.FullName;
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Inkmire.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Run inside the repository or give the resources folder.");
    }
}
