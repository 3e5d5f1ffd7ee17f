using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Draws a picture's rectangle only where its texture has something to show: the rectangle becomes
/// the tiles of <see cref="Tile"/> texels square holding a texel that is not fully clear, or lying
/// within two texels of one (what bilinear filtering can reach). The pixels left out would have
/// blended nothing; a software rasteriser's time goes with the pixels a mesh covers, so a sparse
/// picture over much of the screen (a ring of glyphs) costs a fraction of its rectangle. Each tile is
/// its own rectangle on the shared grid, so that neighbours meet corner to corner and no pixel along
/// a seam is drawn twice or missed, however the picture turns. It applies to a plain quad over a
/// whole texture held in memory, clamped at its edges and without mipmaps (whose smaller levels reach
/// further); any other mesh is left as it is.
/// </summary>
public sealed class ContentMesh : MeshEffect
{
    /// <summary>The side of a tile in texels: smaller tiles follow the picture closer, with more triangles to send.</summary>
    public int Tile
    {
        get => tile;
        set
        {
            if (tile == Math.Max(4, value)) return;
            tile = Math.Max(4, value);
            cached = null;
            Graphic?.SetVerticesDirty();
        }
    }

    int tile = 16;

    /// <summary>
    /// For a picture that is never turned (moved and scaled only): each band of <see cref="Tile"/>
    /// rows is drawn as runs cut to the texel rather than as whole cells, joined across gaps narrower
    /// than a tile. The runs of two bands meet along a line of the same height, which stays one line
    /// only while the picture is upright; a turned one keeps the cells, whose neighbours share corners.
    /// </summary>
    public bool Upright
    {
        get => upright;
        set
        {
            if (upright == value) return;
            upright = value;
            cached = null;
            Graphic?.SetVerticesDirty();
        }
    }

    bool upright;

    /// <summary>
    /// Leaves out as well the texels the graphic's colour makes too faint to show: where a texel's alpha
    /// times the vertices' comes to under half a level (see <see cref="ClearDisc.UnseenAtLevel"/>) it
    /// blends nothing either, and a smooth sample reads no more than the most of the texels round it.
    /// For a soft light that fades in and out: its tiles are worked out again as its alpha changes, from
    /// the most alpha in each band's columns, read once a texture version while its pixels are held
    /// in main memory (a small picture: without them its tiles are those of every texel not clear).
    /// At an alpha that leaves every texel not clear showing, the tiles are the same as without it.
    /// </summary>
    public bool Faint
    {
        get => faint;
        set
        {
            if (faint == value) return;
            faint = value;
            cached = null;
            Graphic?.SetVerticesDirty();
        }
    }

    bool faint;
    // A faint mesh's most alpha by band and column (bands of `tile` rows, over the rows a band's tiles
    // can read), for the texture version and tile it was read for, and the alpha at and under which
    // the tiles worked out last leave a texel out (0 for those of every texel not clear).
    byte[]? bandMost;
    Texture? mostOf;
    int mostVersion = -1, mostTile, unseen;
    uint[]? faintColumns;

    // How far from a set texel bilinear filtering can still pick up some of it, with a texel to spare.
    const int Reach = 2;

    Texture? cached;
    int cachedVersion = -1;
    // The tiles to draw, in texels: x from, x to, y from, y to (rows bottom first).
    readonly List<(int x0, int x1, int y0, int y1)> tiles = [];

    /// <summary>The tiles of the texture last worked out, in texels (x0, x1, y0, y1), for tests.</summary>
    public IReadOnlyList<(int x0, int x1, int y0, int y1)> Tiles => tiles;

    /// <summary>
    /// Tiles worked out ahead (see <see cref="ContentOutlines.Measure"/>), taken in place of measuring
    /// a texture whose pixels may have gone from main memory after their upload (reading them would
    /// decode the picture again in the frame it first shows in).
    /// </summary>
    public ContentOutlines? Outlines { get; set; }

    /// <summary>Each tile shows the texels the whole quad shows there: the picture's placement is kept.</summary>
    public override bool KeepsPlacement => true;

    public override void ModifyMesh(VertexList mesh)
    {
        if (mesh.Count != 4 || mesh.IndexCount != 6 || Graphic?.MainTexture is not { } texture) return;
        if (texture is RenderTexture || texture.Mipmaps || texture.Wrap != TextureWrap.Clamp || texture.IsDestroyed) return;
        var bl = mesh.GetVertex(0);
        var tr = mesh.GetVertex(2);
        if (bl.Uv0 != Vector2.Zero || tr.Uv0 != Vector2.One || mesh.GetVertex(1).Uv0 != new Vector2(0, 1) || mesh.GetVertex(3).Uv0 != new Vector2(1, 0)) return;
        var colour = bl.Color;
        int hidden = faint && texture.PixelsHeld ? ClearDisc.UnseenAtLevel(colour.a) : 0;
        if (cached != texture || cachedVersion != texture.Version || hidden != unseen) Measure(texture, hidden);
        var min = new Vector2(bl.Position.X, bl.Position.Y);
        var size = new Vector2(tr.Position.X, tr.Position.Y) - min;
        mesh.Clear();
        float w = texture.Width, h = texture.Height;
        foreach (var (x0, x1, y0, y1) in tiles)
        {
            var uvMin = new Vector2(x0 / w, y0 / h);
            var uvMax = new Vector2(x1 / w, y1 / h);
            mesh.AddQuad(min + uvMin * size, min + uvMax * size, colour, uvMin, uvMax);
        }
    }

    void Measure(Texture texture, int hidden)
    {
        cached = texture;
        cachedVersion = texture.Version;
        unseen = hidden;
        tiles.Clear();
        if (hidden > 0)
        {
            if (mostOf != texture || mostVersion != texture.Version || mostTile != tile || bandMost == null)
            {
                bandMost = BandMost(texture.PixelsToRead, texture.Width, texture.Height, tile);
                (mostOf, mostVersion, mostTile) = (texture, texture.Version, tile);
            }
            if (faintColumns?.Length != texture.Width) faintColumns = new uint[texture.Width];
            FaintTiles(bandMost, faintColumns, texture.Height, tile, upright, hidden, tiles);
        }
        else if (Outlines?.Known(texture, tile, upright) is { } known) tiles.AddRange(known);
        else Measure(texture, tile, upright, tiles);
    }

    // The most alpha of each column over the rows each band of `tile` rows can read (those within
    // reach of it), band after band.
    static byte[] BandMost(ReadOnlySpan<Color32> pixels, int w, int h, int tile)
    {
        int bands = (h + tile - 1) / tile;
        var most = new byte[bands * w];
        for (int band = 0; band < bands; band++)
        {
            int y0 = band * tile, y1 = Math.Min(h, y0 + tile);
            int from = Math.Max(0, y0 - Reach), to = Math.Min(h, y1 + Reach);
            var into = most.AsSpan(band * w, w);
            for (int y = from; y < to; y++)
            {
                var row = pixels.Slice(y * w, w);
                for (int x = 0; x < w; x++)
                    if (row[x].a > into[x]) into[x] = row[x].a;
            }
        }
        return most;
    }

    // The tiles over the texels of alpha above `hidden` (as Measure's over those not clear), from
    // BandMost's, with `columns` (as wide as the texture) to work in.
    static void FaintTiles(byte[] most, uint[] columns, int h, int tile, bool upright, int hidden, List<(int x0, int x1, int y0, int y1)> tiles)
    {
        int w = columns.Length;
        for (int y0 = 0, band = 0; y0 < h; y0 += tile, band++)
        {
            int y1 = Math.Min(h, y0 + tile);
            var row = most.AsSpan(band * w, w);
            for (int x = 0; x < w; x++) columns[x] = row[x] > hidden ? 1u : 0u;
            if (upright) AddRuns(tiles, columns, w, y0, y1, tile);
            else AddCells(tiles, columns, w, y0, y1, tile);
        }
    }

    internal static void Measure(Texture texture, int tile, bool upright, List<(int x0, int x1, int y0, int y1)> tiles)
    {
        var steps = MeasureSteps(texture, tile, upright, tiles, int.MaxValue);
        while (steps.MoveNext()) { }
    }

    // Measure's bands a few at a time: each step reads at most about `texels` of the picture (a band
    // at least), the tiles the same as measured at once.
    internal static System.Collections.IEnumerator MeasureSteps(Texture texture, int tile, bool upright, List<(int x0, int x1, int y0, int y1)> tiles, int texels, Color32[]? pixels = null)
    {
        int w = texture.Width, h = texture.Height;
        var columns = new uint[w];
        long read = 0;
        for (int y0 = 0; y0 < h; y0 += tile)
        {
            int y1 = Math.Min(h, y0 + tile);
            int from = Math.Max(0, y0 - Reach), to = Math.Min(h, y1 + Reach);
            if (read > 0 && read + (long)(to - from) * w > texels)
            {
                read = 0;
                yield return null;
            }
            read += (long)(to - from) * w;
            Band(pixels ?? texture.PixelsToRead, w, from, to, columns);
            if (upright) AddRuns(tiles, columns, w, y0, y1, tile);
            else AddCells(tiles, columns, w, y0, y1, tile);
        }
    }

    // The alpha bits of every column over rows `from` to `to`, or-ed together: non-zero where some texel
    // of the column is not fully clear. Pixels are r, g, b, a bytes, so alpha is a word's top byte.
    // Compiled optimised from its first call: a picture is measured on the frame it first shows.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void Band(ReadOnlySpan<Color32> pixels, int w, int from, int to, uint[] columns)
    {
        Array.Clear(columns);
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<Color32, uint>(pixels);
        var into = columns.AsSpan();
        int wide = System.Numerics.Vector<uint>.Count;
        var alpha = new System.Numerics.Vector<uint>(AlphaBits);
        for (int y = from; y < to; y++)
        {
            var row = words.Slice(y * w, w);
            int x = 0;
            for (; x + wide <= w; x += wide)
            {
                var v = new System.Numerics.Vector<uint>(row.Slice(x)) & alpha;
                (new System.Numerics.Vector<uint>(into.Slice(x)) | v).CopyTo(into.Slice(x));
            }
            for (; x < w; x++) into[x] |= row[x] & AlphaBits;
        }
    }

    static uint AlphaBits => BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;

    // The band's cells of `tile` columns that a set texel of the band, or one within reach of it, can show in.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void AddCells(List<(int x0, int x1, int y0, int y1)> tiles, uint[] columns, int w, int y0, int y1, int tile)
    {
        for (int x0 = 0; x0 < w; x0 += tile)
        {
            int from = Math.Max(0, x0 - Reach), to = Math.Min(w, x0 + tile + Reach);
            if (columns.AsSpan(from, to - from).IndexOfAnyExcept(0u) >= 0)
                tiles.Add((x0, Math.Min(w, x0 + tile), y0, y1));
        }
    }

    // Bands of `tile` rows, each drawn over the columns that a set texel of the band, or one within
    // reach of it, can show in: runs of such columns, joined across gaps narrower than a tile (a
    // run's end saves less than its own triangles cost).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void AddRuns(List<(int x0, int x1, int y0, int y1)> tiles, uint[] columns, int w, int y0, int y1, int tile)
    {
        int start = -1, end = -1;
        for (int x = columns.AsSpan().IndexOfAnyExcept(0u); x >= 0 && x < w; x++)
        {
            if (columns[x] == 0) continue;
            int from = Math.Max(0, x - Reach), to = Math.Min(w, x + Reach + 1);
            if (start >= 0 && from - end >= tile)
            {
                tiles.Add((start, end, y0, y1));
                start = -1;
            }
            if (start < 0) start = from;
            end = Math.Max(end, to);
        }
        if (start >= 0) tiles.Add((start, end, y0, y1));
    }
}

/// <summary>
/// The tiles of pictures worked out ahead of the meshes that show them (<see cref="ContentMesh.Outlines"/>),
/// by texture, tile side and uprightness, while each texture is unchanged: measured while a picture's
/// pixels are still at hand, before its upload lets them go. The application keeps one.
/// </summary>
public sealed class ContentOutlines
{
    sealed class Entry
    {
        public int Version;
        public readonly Dictionary<(int tile, bool upright), (int x0, int x1, int y0, int y1)[]> Tiles = new();
    }

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, Entry> known = new();

    /// <summary>
    /// Works out the tiles of <paramref name="texture"/> for meshes of <paramref name="tile"/> texels
    /// (<paramref name="upright"/> as <see cref="ContentMesh.Upright"/>), when its pixels are in main
    /// memory; nothing otherwise (reading them would decode the picture again), or when known already.
    /// </summary>
    public void Measure(Texture texture, int tile, bool upright)
    {
        var steps = MeasureSteps(texture, tile, upright, int.MaxValue);
        while (steps.MoveNext()) { }
    }

    /// <summary>
    /// As <see cref="Measure"/>, a step at a time, each reading at most about <paramref name="texels"/>
    /// of the picture (some rows of it): the tiles are known once the last step has run, and only if
    /// the texture is unchanged and its pixels still held then. Given its <paramref name="pixels"/>
    /// (made again from its source while its own are let go, see <see cref="Texture.PixelsFromSource"/>),
    /// it reads those instead.
    /// </summary>
    public System.Collections.IEnumerator MeasureSteps(Texture texture, int tile, bool upright, int texels, Color32[]? pixels = null)
    {
        tile = Math.Max(4, tile);
        if (pixels != null && pixels.Length != texture.Width * texture.Height) yield break;
        bool Held() => pixels != null || texture.PixelsHeld;
        if (texture.IsDestroyed || !Held()) yield break;
        var entry = known.GetOrCreateValue(texture);
        if (entry.Version == texture.Version && entry.Tiles.ContainsKey((tile, upright))) yield break;
        int version = texture.Version;
        var tiles = new List<(int x0, int x1, int y0, int y1)>();
        var steps = ContentMesh.MeasureSteps(texture, tile, upright, tiles, texels, pixels);
        while (true)
        {
            if (texture.IsDestroyed || !Held() || texture.Version != version) yield break;
            if (!steps.MoveNext()) break;
            yield return null;
        }
        if (entry.Version != version)
        {
            entry.Tiles.Clear();
            entry.Version = version;
        }
        entry.Tiles[(tile, upright)] = [.. tiles];
    }

    /// <summary>
    /// Works out the tiles of a small picture of its own both ways and forgets them: run on a task
    /// ahead of the frames that work out a readied picture's tiles, it compiles the code they run
    /// (optimised from its first call, some milliseconds) off the frames.
    /// </summary>
    public static void Rehearse()
    {
        var texture = new Texture(40, 40) { Name = "Outline rehearsal" };
        texture.SetPixel(20, 20, new Color32(255, 255, 255, 255));
        texture.Apply();
        var outlines = new ContentOutlines();
        foreach (bool upright in new[] { true, false })
        {
            var steps = outlines.MeasureSteps(texture, 12, upright, 1);
            while (steps.MoveNext()) { }
            _ = outlines.Known(texture, 12, upright);
        }
        texture.Destroy();
    }

    /// <summary>The tiles worked out for the texture as it is now, or null.</summary>
    public (int x0, int x1, int y0, int y1)[]? Known(Texture texture, int tile, bool upright) =>
        known.TryGetValue(texture, out var entry) && entry.Version == texture.Version && entry.Tiles.TryGetValue((tile, upright), out var tiles) ? tiles : null;
}
