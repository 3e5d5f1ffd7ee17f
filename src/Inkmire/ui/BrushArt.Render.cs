using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

public static partial class BrushArt
{
    /// <summary>
    /// Paints the whole sprite of a key into memory, without a texture, for the tool that writes
    /// the pre-rendered sprites. Pixels are bottom row first. False, with no pixels, for a key that
    /// names no known form.
    /// </summary>
    public static bool Render(string key, out Color32[]? pixels, out int width, out int height,
        out Vector4 border, out float ppu, out bool mip)
    {
        var spec = Describe(key);
        if (spec is null)
        {
            (pixels, width, height, border, ppu, mip) = (null, 0, 0, Vector4.Zero, 100, false);
            return false;
        }
        var job = new Job(spec);
        job.Draw(job.Height);
        (pixels, width, height, border, ppu, mip) = (job.Pixels, job.Width, job.Height, spec.Border, spec.Ppu, spec.Mip);
        return true;
    }
}
