namespace Inkmire.Engine;

/// <summary>
/// A texture of coverage alone, one byte a pixel, bottom row first: drawn as white with that alpha.
/// The window backend keeps it on the GPU at a byte a pixel and uploads only the rows marked changed
/// (<see cref="MarkRows"/>, then <see cref="Texture.Apply"/>). Its <see cref="Texture.Pixels"/> are a
/// white copy made when read, for readers that want colours; write <see cref="Alpha"/>, not them.
/// </summary>
public sealed class AlphaTexture : Texture
{
    int changedFrom, changedTo;

    /// <summary>A texture over <paramref name="alpha"/> (width × height bytes, bottom row first), which it shares, not copies.</summary>
    public AlphaTexture(int width, int height, byte[] alpha, TextureFilter filter = TextureFilter.Bilinear)
        : base(width, height, filter, () => Whitened(alpha))
    {
        if (alpha.Length != width * height) throw new ArgumentException($"Expected {width * height} coverage bytes, got {alpha.Length}.", nameof(alpha));
        Alpha = alpha;
        changedTo = height - 1;
    }

    /// <summary>The coverage, row-major from the bottom row. After changing rows, mark them and apply.</summary>
    public byte[] Alpha { get; }

    /// <summary>Marks rows <paramref name="from"/> to <paramref name="to"/> (inclusive) as changed for the next upload.</summary>
    public void MarkRows(int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(Height - 1, to);
        if (from > to) return;
        if (changedFrom > changedTo) (changedFrom, changedTo) = (from, to);
        else (changedFrom, changedTo) = (Math.Min(changedFrom, from), Math.Max(changedTo, to));
    }

    /// <summary>The rows changed since the last call (none when from > to), for the backend's upload.</summary>
    internal (int from, int to) TakeChangedRows()
    {
        var rows = (changedFrom, changedTo);
        (changedFrom, changedTo) = (0, -1);
        return rows;
    }

    static Color32[] Whitened(byte[] alpha)
    {
        var pixels = new Color32[alpha.Length];
        for (int i = 0; i < alpha.Length; i++) pixels[i] = new Color32(255, 255, 255, alpha[i]);
        return pixels;
    }
}
