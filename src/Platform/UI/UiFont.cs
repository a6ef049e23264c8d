using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Platform;

/// <summary>
/// A font made from font file bytes (a single face: a collection must be rewritten to one face first).
/// Glyphs are made on demand for the characters actually drawn.
/// </summary>
public sealed unsafe class UiFont
{
    private readonly byte[]? bytes;
    // A built-in font file is mapped, not read: making glyphs touches only the outlines of the characters in use,
    // and those pages are let go again once the glyphs are made (see ReleasePages), so a large font file takes
    // up no memory between glyph texture builds. The mapping lives as long as the process.
    private readonly byte* mapped;

    private UiFont(string name, byte[] data)
    {
        Name = name;
        bytes = data;
        Length = data.Length;
    }

    private UiFont(string name, string file, byte* mapped, int length)
    {
        Name = name;
        SourceFile = file;
        this.mapped = mapped;
        Length = length;
    }

    public string Name { get; }

    /// <summary>The built-in file the font is mapped from; null for a font made from bytes.</summary>
    internal string? SourceFile { get; }

    internal int Length { get; }

    internal ReadOnlySpan<byte> Data => bytes ?? new ReadOnlySpan<byte>(mapped, Length);

    /// <summary>A font from file bytes; null when they are not a single-face font file.</summary>
    public static UiFont? FromBytes(byte[]? data, string name = "") =>
        data is not null && IsSingleFace(data) ? new UiFont(name, data) : null;

    private static bool IsSingleFace(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        // TrueType outlines (1.0 or 'true') or compact outlines ('OTTO'); 'ttcf' collections are refused.
        return tag is 0x00010000 or 0x74727565 or 0x4F54544F;
    }

    // Built-in fonts read so far. The build ships one font file under two resource names (one per family), and
    // each copy would otherwise cost its bytes and a glyph texture of its own.
    private static readonly List<UiFont> BuiltInFonts = new();

    /// <summary>
    /// A built-in font by resource path ("Fonts/SYHT-TC"); null with a warning when missing or unusable. A file
    /// with the same bytes as a built-in font read before gives that same font.
    /// </summary>
    public static UiFont? LoadBuiltIn(string path)
    {
        var file = BuiltIn.Locate(path);
        if (file is not null && SameAsLoaded(file) is { } loaded) return loaded;
        string? problem = file is null ? "is missing" : null;
        var font = file is null ? null : Map(path, file, ref problem);
        if (font is null)
        {
            EngineConsole.Warning("built-in font " + path + " " + (problem ?? "is not a single-face font file") + "; text uses the default font");
            return null;
        }
        lock (BuiltInFonts) BuiltInFonts.Add(font);
        return font;
    }

    /// <summary>The font mapped from the file; null when it is not a single-face font file or cannot be read.</summary>
    private static UiFont? Map(string path, string file, ref string? problem)
    {
        try
        {
            long length = new FileInfo(file).Length;
            if (length < 12 || length > int.MaxValue) return null;
            using var map = MemoryMappedFile.CreateFromFile(file, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            // The view keeps the mapping after the file object is closed; it is never released.
            var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            start += view.PointerOffset;
            if (IsSingleFace(new ReadOnlySpan<byte>(start, 12))) return new UiFont(path, file, start, (int)length);
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// The built-in font already mapped whose bytes the file holds. The two files are compared a block at a
    /// time through reads, so that the comparison does not bring the whole mapping into memory.
    /// </summary>
    private static UiFont? SameAsLoaded(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            UiFont[] candidates;
            lock (BuiltInFonts) candidates = BuiltInFonts.Where(f => f.Length == stream.Length).ToArray();
            if (candidates.Length == 0) return null;
            var block = new byte[64 * 1024];
            var other = new byte[block.Length];
            foreach (var candidate in candidates)
                if (SameBytes(stream, candidate.SourceFile!, block, other)) return candidate;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private static bool SameBytes(FileStream stream, string file, byte[] block, byte[] other)
    {
        try
        {
            using var known = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (known.Length != stream.Length) return false;
            stream.Position = 0;
            int n;
            while ((n = stream.ReadAtLeast(block, block.Length, false)) > 0)
                if (known.ReadAtLeast(other.AsSpan(0, n), n, false) != n || !block.AsSpan(0, n).SequenceEqual(other.AsSpan(0, n))) return false;
            return true;
        }
        // The file a font was mapped from may be gone since; the mapping still holds its bytes.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Drops the mapped font's pages from this process (they stay in the system's file cache and come back when
    /// read again); nothing for a font made from bytes or on systems other than Linux.
    /// </summary>
    internal void ReleasePages()
    {
        if (mapped is null || !OperatingSystem.IsLinux()) return;
        long page = Environment.SystemPageSize;
        nint start = (nint)mapped - (nint)((long)mapped % page);
        _ = Madvise(start, (nuint)(Length + ((nint)mapped - start)), MadvDontNeed);
    }

    private const int MadvDontNeed = 4;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "madvise")]
    private static extern int Madvise(nint start, nuint length, int advice);

    public override string ToString() => Name;
}
