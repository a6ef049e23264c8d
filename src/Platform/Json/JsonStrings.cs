using System.Text;

namespace Platform;

/// <summary>
/// One string per distinct short ASCII text of one parsed document: names and small values repeat
/// throughout remote lists. A fixed table; a clash replaces the entry.
/// </summary>
internal sealed class JsonStrings
{
    // Names and values of at most this many bytes are shared.
    private const int ShortName = 32;
    private const int ShortValue = 8;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string?[] table;
    private readonly int mask;

    public JsonStrings(int documentBytes)
    {
        int size = 64;
        while (size < 4096 && size * 64 < documentBytes) size *= 2;
        table = new string[size];
        mask = size - 1;
    }

    public string Utf8(ReadOnlySpan<byte> bytes, bool isName) =>
        bytes.Length <= (isName ? ShortName : ShortValue) && System.Text.Ascii.IsValid(bytes) ? Shared(bytes) : StrictUtf8.GetString(bytes);

    // Numbers are ASCII: the reader has checked their grammar.
    public string Number(ReadOnlySpan<byte> bytes) =>
        bytes.Length <= ShortValue ? Shared(bytes) : Encoding.Latin1.GetString(bytes);

    private string Shared(ReadOnlySpan<byte> ascii)
    {
        if (ascii.Length == 0) return string.Empty;
        var hash = new HashCode();
        hash.AddBytes(ascii);
        int slot = hash.ToHashCode() & mask;
        if (table[slot] is { } known && System.Text.Ascii.Equals(ascii, known)) return known;
        return table[slot] = Encoding.Latin1.GetString(ascii);
    }
}
