using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Platform;

/// <summary>JSON text to <see cref="JsonData"/>. Numbers keep the text they were written with;
/// a JSON null reads as an empty text, the same as an absent member.</summary>
/// <remarks>
/// One pass over the tokens writes a flat <see cref="JsonTape"/>; the nodes are built from it when first used.
/// Everything is checked in that pass, so a text is refused by <see cref="JsonData.Parse(string, int)"/> or not
/// at all. Text that is not valid Unicode is refused: a lone surrogate (escaped or not) and bytes that are not
/// UTF-8 are parse errors everywhere, never replaced.
/// </remarks>
internal static class JsonTextReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Nesting bound of JSON text when the caller gives none: setting "json.maxDepth", default 64.</summary>
    public static int MaxDepth => Math.Max(1, Settings.GetInt("json.maxDepth", 64));

    /// <summary>Largest JSON text in UTF-8 bytes: setting "json.maxDocumentBytes", default 32 MiB.</summary>
    public static long MaxDocumentBytes => Math.Max(0, Settings.GetLong("json.maxDocumentBytes", 32L * 1024 * 1024));

    public static JsonData Read(string text, int maxDepth)
    {
        ArgumentNullException.ThrowIfNull(text);
        var span = text.AsSpan();
        if (span.Length > 0 && span[0] == '\uFEFF') span = span[1..];
        long max = MaxDocumentBytes;
        if (span.Length > max) throw TooLarge(max);
        byte[] utf8;
        try
        {
            int length = StrictUtf8.GetByteCount(span);
            if (length > max) throw TooLarge(max);
            utf8 = new byte[length];
            StrictUtf8.GetBytes(span, utf8);
        }
        catch (EncoderFallbackException e) { throw NotUnicode(e); }
        return Parse(utf8, maxDepth);
    }

    public static JsonData Read(ReadOnlySpan<byte> utf8, int maxDepth)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        long max = MaxDocumentBytes;
        if (utf8.Length > max) throw TooLarge(max);
        return Parse(utf8.ToArray(), maxDepth);
    }

    private static FormatException TooLarge(long max) =>
        new("Invalid JSON text: larger than " + max.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes (json.maxDocumentBytes)");

    private static FormatException NotUnicode(Exception e) =>
        new("Invalid JSON text: not valid Unicode (" + e.Message + ")", e);

    // `utf8` is owned by the document from here on.
    private static JsonData Parse(byte[] utf8, int maxDepth)
    {
        var options = new JsonReaderOptions { MaxDepth = maxDepth > 0 ? maxDepth : MaxDepth };
        var reader = new Utf8JsonReader(utf8, options);
        // About one token per 8 bytes of text to start with; rented, so growing costs no garbage.
        var rows = ArrayPool<int>.Shared.Rent(Math.Max(48, utf8.Length / 8 * 3));
        var open = new int[16];
        char[]? unescaped = null;
        try
        {
            int count = 0, depth = 0, containers = 0;
            while (reader.Read())
            {
                if (3 * count + 3 > rows.Length)
                {
                    var bigger = ArrayPool<int>.Shared.Rent(rows.Length * 2);
                    rows.AsSpan(0, 3 * count).CopyTo(bigger);
                    ArrayPool<int>.Shared.Return(rows);
                    rows = bigger;
                }
                if (depth > 0 && reader.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray))
                    rows[3 * open[depth - 1] + 1]++; // one more direct child of the open container
                int at = 3 * count;
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        if (depth == open.Length) System.Array.Resize(ref open, depth * 2);
                        open[depth++] = count;
                        rows[at] = 0;
                        rows[at + 1] = 0;
                        rows[at + 2] = reader.TokenType == JsonTokenType.StartObject ? JsonTape.Object : JsonTape.Array;
                        containers++;
                        count++;
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        int start = open[--depth];
                        rows[3 * start] = count - start - 1;
                        continue;
                    case JsonTokenType.PropertyName:
                    case JsonTokenType.String:
                        CheckUnicode(ref reader, ref unescaped);
                        rows[at] = (int)reader.TokenStartIndex + 1;
                        rows[at + 1] = reader.ValueSpan.Length;
                        rows[at + 2] = (reader.TokenType == JsonTokenType.PropertyName ? JsonTape.Name : JsonTape.String)
                            | (reader.ValueIsEscaped ? JsonTape.Escaped : 0);
                        break;
                    case JsonTokenType.Number:
                        rows[at] = (int)reader.TokenStartIndex;
                        rows[at + 1] = reader.ValueSpan.Length;
                        rows[at + 2] = JsonTape.Number;
                        break;
                    case JsonTokenType.True:
                        rows[at + 2] = JsonTape.True;
                        break;
                    case JsonTokenType.False:
                        rows[at + 2] = JsonTape.False;
                        break;
                    case JsonTokenType.Null:
                        rows[at + 2] = JsonTape.Null;
                        break;
                    default:
                        continue;
                }
                count++;
            }
            if (count == 0) throw new FormatException("Invalid JSON text: no value");
            var tape = new JsonTape(utf8, rows.AsSpan(0, 3 * count).ToArray(), containers);
            return tape.Kind(0) switch
            {
                JsonTape.Object => JsonData.Unbuilt(JsonType.Object, tape, 0),
                JsonTape.Array => JsonData.Unbuilt(JsonType.Array, tape, 0),
                _ => new JsonData(tape.Text(0)),
            };
        }
        catch (JsonException e)
        {
            throw new FormatException("Invalid JSON text: " + e.Message, e);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(rows);
            if (unescaped is not null) ArrayPool<char>.Shared.Return(unescaped);
        }
    }

    // A lone surrogate escape or bytes that are not UTF-8 make the whole text unreadable.
    private static void CheckUnicode(ref Utf8JsonReader reader, ref char[]? buffer)
    {
        var value = reader.ValueSpan;
        if (!reader.ValueIsEscaped)
        {
            if (!Utf8.IsValid(value)) throw new FormatException("Invalid JSON text: not valid UTF-8 at byte " + reader.TokenStartIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (buffer is null || buffer.Length < value.Length)
        {
            if (buffer is not null) ArrayPool<char>.Shared.Return(buffer);
            buffer = ArrayPool<char>.Shared.Rent(value.Length);
        }
        try
        {
            reader.CopyString(buffer);
        }
        catch (InvalidOperationException e)
        {
            throw NotUnicode(e);
        }
    }
}
