using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Inkmire.Engine;

/// <summary>
/// One face of a TrueType or OpenType file (CFF outlines and collections included), with its metrics
/// and a chain of fallback faces that supply characters it lacks. Sizes are em sizes in units.
/// </summary>
public sealed unsafe class Font : IDisposable
{
    internal readonly stbtt_fontinfo info;
    // The rasteriser reads the file through a raw pointer: the bytes live on the pinned heap, one
    // copy per file however many of its faces are loaded, or in a mapped file (FontFile).
    readonly object bytes;
    static readonly ConditionalWeakTable<byte[], byte[]> pinnedCopies = new();
    readonly float emScale;
    readonly int ascent, descent, lineGap;
    // The library hands one font to every thread that asks, so its caches take concurrent readers and writers.
    readonly ConcurrentDictionary<int, int> glyphs = new();
    readonly ConcurrentDictionary<int, int> advances = new();
    bool disposed;

    /// <summary>A name for logs and caches: the resource name or the family name.</summary>
    public readonly string Name;

    /// <summary>The family name stored in the file, or empty.</summary>
    public readonly string Family;

    /// <summary>Faces asked in order for a character this face lacks, before <see cref="FontLibrary.Fallback"/>.</summary>
    public readonly List<Font> Fallbacks = new();

    /// <summary>A number unique among fonts of the process, for atlas keys.</summary>
    public readonly int Id;

    static int nextId;

    Font(stbtt_fontinfo info, object bytes, string name, string family)
    {
        this.info = info;
        this.bytes = bytes;
        Name = name;
        Family = family;
        Id = Interlocked.Increment(ref nextId);
        emScale = stbtt_ScaleForMappingEmToPixels(info, 1f);
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascent = a;
        descent = d;
        lineGap = g;
    }

    /// <summary>Loads face <paramref name="face"/> of font file bytes. Throws <see cref="InvalidDataException"/> for a bad file.</summary>
    public static Font Load(byte[] data, int face = 0, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var count = FaceCount(data);
        if (count == 0) throw new InvalidDataException("Not a TrueType or OpenType font.");
        if (face < 0 || face >= count) throw new InvalidDataException($"The font has {count} faces; face {face} does not exist.");
        var bytes = Pinned(data);
        fixed (byte* p = bytes) return Load(p, bytes.Length, bytes, face, name);
    }

    /// <summary>Loads face <paramref name="face"/> of a mapped font file. Throws <see cref="InvalidDataException"/> for a bad file.</summary>
    public static Font Load(FontFile file, int face = 0, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        var count = FaceCount(file.Start, file.Length);
        if (count == 0) throw new InvalidDataException("Not a TrueType or OpenType font.");
        if (face < 0 || face >= count) throw new InvalidDataException($"The font has {count} faces; face {face} does not exist.");
        return Load(file.Start, file.Length, file, face, name);
    }

    // The bytes at `p` stay where they are while `keep` lives (a pinned array or a mapping).
    static Font Load(byte* p, int length, object keep, int face, string? name)
    {
        var info = Open(p, length, face) ?? throw new InvalidDataException("The font could not be read.");
        var family = ReadName(info, 1);
        return new Font(info, keep, name ?? family, family);
    }

    static byte[] Pinned(byte[] data) => pinnedCopies.GetValue(data, d =>
    {
        var copy = GC.AllocateUninitializedArray<byte>(d.Length, pinned: true);
        d.CopyTo(copy, 0);
        return copy;
    });

    // Reads a face's tables in place; null when the face or its tables are damaged.
    static stbtt_fontinfo? Open(byte* p, int length, int face)
    {
        try
        {
            var offset = stbtt_GetFontOffsetForIndex(p, face);
            if (offset < 0 || offset >= length) return null;
            var info = new stbtt_fontinfo();
            return stbtt_InitFont(info, p, offset) != 0 ? info : null;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Loads a font file; <paramref name="family"/> picks the face of a collection by family name.</summary>
    public static Font LoadFile(string path, string? family = null, string? name = null)
    {
        var data = File.ReadAllBytes(path);
        var face = 0;
        if (!string.IsNullOrEmpty(family))
        {
            face = FindFace(data, family);
            if (face < 0) throw new InvalidDataException($"No face named \"{family}\" in {Path.GetFileName(path)}.");
        }
        return Load(data, face, name);
    }

    /// <summary>How many faces the bytes hold: 1 for a single font, n for a collection, 0 for no font.</summary>
    public static int FaceCount(byte[] data)
    {
        fixed (byte* p = data) return FaceCount(p, data.Length);
    }

    static int FaceCount(byte* p, int length)
    {
        if (length < 12) return 0;
        var n = stbtt_GetNumberOfFonts(p);
        return n < 0 ? 0 : n;
    }

    /// <summary>The index of the face whose family name equals <paramref name="family"/>, or −1.</summary>
    public static int FindFace(byte[] data, string family)
    {
        var bytes = Pinned(data);
        fixed (byte* p = bytes) return FindFace(p, bytes.Length, family);
    }

    /// <summary>The index of the face of a mapped file whose family name equals <paramref name="family"/>, or −1.</summary>
    public static int FindFace(FontFile file, string family) => FindFace(file.Start, file.Length, family);

    static int FindFace(byte* p, int length, string family)
    {
        var count = FaceCount(p, length);
        for (int i = 0; i < count; i++)
        {
            var info = Open(p, length, i);
            if (info != null && string.Equals(ReadName(info, 1), family, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    // Name records: Windows Unicode (3, 1, English US) first, then Macintosh Roman.
    static string ReadName(stbtt_fontinfo info, int nameId)
    {
        int length;
        var p = stbtt_GetFontNameString(info, &length, 3, 1, 0x409, nameId);
        if (p != null && length > 0) return Encoding.BigEndianUnicode.GetString((byte*)p, length);
        p = stbtt_GetFontNameString(info, &length, 1, 0, 0, nameId);
        if (p != null && length > 0) return Encoding.Latin1.GetString((byte*)p, length);
        return "";
    }

    /// <summary>
    /// The glyph index of a code point in this face alone; 0 when absent. A face that maps a visible
    /// character to a glyph without outlines (some Korean faces map the hanja so) lacks it too, so
    /// that a fallback draws it instead of a gap.
    /// </summary>
    public int GlyphIndex(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g)) return g;
        g = disposed ? 0 : stbtt_FindGlyphIndex(info, codepoint);
        if (g != 0 && Visible(codepoint) && stbtt_IsGlyphEmpty(info, g) != 0) g = 0;
        glyphs[codepoint] = g;
        return g;
    }

    // Whether a code point should leave ink: not a space, a control or an invisible format character.
    static bool Visible(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return false;
        var category = CharUnicodeInfo.GetUnicodeCategory(codepoint);
        return category is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned);
    }

    /// <summary>Whether this face itself (not its fallbacks) has a glyph for the character.</summary>
    public bool HasCharacter(int codepoint) => GlyphIndex(codepoint) != 0;

    public bool HasCharacter(char c) => HasCharacter((int)c);

    /// <summary>Whether this face or one of its fallbacks (the library's included) can draw the character.</summary>
    public bool CanShow(int codepoint) => Resolve(codepoint).glyph != 0;

    /// <summary>The face and glyph that draw a code point: this face, then its fallbacks, then the library's fallback.</summary>
    public (Font font, int glyph) Resolve(int codepoint)
    {
        var g = GlyphIndex(codepoint);
        if (g != 0) return (this, g);
        foreach (var fallback in Fallbacks)
        {
            g = fallback.GlyphIndex(codepoint);
            if (g != 0) return (fallback, g);
        }
        var last = FontLibrary.Fallback;
        if (last != null && last != this)
        {
            g = last.GlyphIndex(codepoint);
            if (g != 0) return (last, g);
        }
        return (this, 0);
    }

    /// <summary>The advance of a glyph of this face in units at em size <paramref name="size"/>.</summary>
    public float GlyphAdvance(int glyph, float size)
    {
        if (!advances.TryGetValue(glyph, out var adv))
        {
            int a = 0, lsb;
            if (!disposed) stbtt_GetGlyphHMetrics(info, glyph, &a, &lsb);
            adv = a;
            advances[glyph] = adv;
        }
        return adv * emScale * size;
    }

    /// <summary>
    /// The drawn bounds of a glyph of this face at em size <paramref name="size"/>: left, bottom,
    /// right and top in units from the pen position on the baseline, y up; null for a glyph that
    /// draws nothing (a blank).
    /// </summary>
    public (float left, float bottom, float right, float top)? GlyphBounds(int glyph, float size)
    {
        if (disposed) return null;
        int x0, y0, x1, y1;
        if (stbtt_GetGlyphBox(info, glyph, &x0, &y0, &x1, &y1) == 0 || x1 <= x0 || y1 <= y0) return null;
        var k = emScale * size;
        return (x0 * k, y0 * k, x1 * k, y1 * k);
    }

    /// <summary>The advance of a character at a size, drawn by whichever face resolves it.</summary>
    public float Advance(int codepoint, float size)
    {
        var (font, glyph) = Resolve(codepoint);
        return font.GlyphAdvance(glyph, size);
    }

    /// <summary>Rasterises the characters of <paramref name="text"/> at <paramref name="size"/> into the shared atlas ahead of drawing.</summary>
    public void RequestCharacters(string text, int size) => GlyphAtlas.Shared.Request(this, text, GlyphAtlas.PixelSizeFor(size));

    /// <summary>The advance rounded to whole units, halves to even: the integer width of a character.</summary>
    public int CharacterAdvance(char c, int size) => (int)MathF.Round(Advance(c, size), MidpointRounding.ToEven);

    /// <summary>Height above the baseline at a size.</summary>
    public float Ascent(float size) => ascent * emScale * size;

    /// <summary>Depth below the baseline at a size, as a positive number.</summary>
    public float Descent(float size) => -descent * emScale * size;

    /// <summary>The distance between baselines at a size with line spacing 1.</summary>
    public float LineHeight(float size) => (ascent - descent + lineGap) * emScale * size;

    internal float EmScale => emScale;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        info.Dispose();
    }
}
