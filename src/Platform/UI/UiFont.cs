using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// A font made from font file bytes (a single face: a collection must be rewritten to one face first).
/// Glyphs are made on demand for the characters actually drawn.
/// </summary>
public sealed class UiFont
{
    private UiFont(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }

    internal byte[] Data { get; }

    /// <summary>A font from file bytes; null when they are not a single-face font file.</summary>
    public static UiFont? FromBytes(byte[]? data, string name = "")
    {
        if (data is null || data.Length < 12) return null;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        // TrueType outlines (1.0 or 'true') or compact outlines ('OTTO'); 'ttcf' collections are refused.
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) return null;
        return new UiFont(name, data);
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
        var bytes = file is null ? null : BuiltIn.LoadBytes(path);
        var font = FromBytes(bytes, path);
        if (font is null)
        {
            EngineConsole.Warning("built-in font " + path + (bytes is null ? " is missing" : " is not a single-face font file") + "; text uses the default font");
            return null;
        }
        lock (BuiltInFonts) BuiltInFonts.Add(font);
        return font;
    }

    /// <summary>The built-in font already read whose bytes the file holds, compared a block at a time.</summary>
    private static UiFont? SameAsLoaded(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            UiFont[] candidates;
            lock (BuiltInFonts) candidates = BuiltInFonts.Where(f => f.Data.Length == stream.Length).ToArray();
            if (candidates.Length == 0) return null;
            var block = new byte[64 * 1024];
            foreach (var candidate in candidates)
            {
                stream.Position = 0;
                int at = 0, n;
                while ((n = stream.Read(block)) > 0 && block.AsSpan(0, n).SequenceEqual(candidate.Data.AsSpan(at, Math.Min(n, candidate.Data.Length - at))))
                    at += n;
                if (n == 0 && at == candidate.Data.Length) return candidate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    public override string ToString() => Name;
}
