namespace Inkmire;

public static partial class BrushArt
{
    /// <summary>
    /// A repeating tile: while a periodic spec paints, every noise, wave, hash, grain and streak
    /// repeats every <see cref="Tile"/> units from (X, Y), so a nine-slice centre tiles without a seam.
    /// </summary>
    public readonly record struct Period(bool On, float X, float Y, float Tile);
}
