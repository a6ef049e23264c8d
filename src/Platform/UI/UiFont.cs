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

    /// <summary>A built-in font by resource path ("Fonts/SYHT-TC"); null with a warning when missing or unusable.</summary>
    public static UiFont? LoadBuiltIn(string path)
    {
        var bytes = BuiltIn.LoadBytes(path);
        var font = FromBytes(bytes, path);
        if (font is null)
            EngineConsole.Warning("built-in font " + path + (bytes is null ? " is missing" : " is not a single-face font file") + "; text uses the default font");
        return font;
    }

    public override string ToString() => Name;
}
