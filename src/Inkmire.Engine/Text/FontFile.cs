using System.IO.MemoryMappedFiles;

namespace Inkmire.Engine;

/// <summary>
/// A font file of the machine mapped read-only into memory: the rasteriser reads it in place, so
/// only the parts of it that are used (the tables and the outlines of the glyphs drawn) are ever read
/// from the disk, and they stay the system's file cache rather than a copy of the program's.
/// One mapping serves every face loaded from the file and lasts as long as any of them.
/// </summary>
public sealed unsafe class FontFile
{
    private readonly MemoryMappedFile map;
    private readonly MemoryMappedViewAccessor view;

    private FontFile(MemoryMappedFile map, MemoryMappedViewAccessor view, byte* start, int length)
    {
        this.map = map;
        this.view = view;
        Start = start;
        Length = length;
    }

    /// <summary>The first byte of the file.</summary>
    internal byte* Start { get; }

    /// <summary>The file's length in bytes.</summary>
    public int Length { get; }

    /// <summary>
    /// Maps the file at <paramref name="path"/>. Throws <see cref="IOException"/> (or
    /// <see cref="UnauthorizedAccessException"/>) when it cannot be opened, and
    /// <see cref="InvalidDataException"/> when it is empty or larger than a font can be.
    /// </summary>
    public static FontFile Map(string path)
    {
        long length = new FileInfo(path).Length;
        if (length < 12 || length > int.MaxValue) throw new InvalidDataException($"{Path.GetFileName(path)} is not a font file.");
        var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            return new FontFile(map, view, p + view.PointerOffset, (int)length);
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    /// <summary>The file's bytes (valid while this mapping is reachable).</summary>
    public ReadOnlySpan<byte> Bytes => new(Start, Length);
}
