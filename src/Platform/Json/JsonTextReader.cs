using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>JSON text to <see cref="JsonData"/>. Numbers keep the text they were written with;
/// a JSON null reads as an empty text, the same as an absent member.</summary>
internal static class JsonTextReader
{
    /// <summary>Nesting bound of JSON text when the caller gives none: setting "json.maxDepth", default 64.</summary>
    public static int MaxDepth => Math.Max(1, Settings.GetInt("json.maxDepth", 64));

    public static JsonData Read(string text, int maxDepth)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
        return Read(Encoding.UTF8.GetBytes(text), maxDepth);
    }

    public static JsonData Read(ReadOnlySpan<byte> utf8, int maxDepth)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var options = new JsonDocumentOptions { MaxDepth = maxDepth > 0 ? maxDepth : MaxDepth };
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray(), options);
            return Convert(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new FormatException("Invalid JSON text: " + e.Message, e);
        }
    }

    private static JsonData Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = JsonData.NewObject();
                foreach (var p in e.EnumerateObject()) obj[p.Name] = Convert(p.Value);
                return obj;
            case JsonValueKind.Array:
                var arr = JsonData.NewArray();
                foreach (var item in e.EnumerateArray()) arr.Add(Convert(item));
                return arr;
            case JsonValueKind.String:
                return new JsonData(e.GetString());
            case JsonValueKind.Number:
                return new JsonData(e.GetRawText());
            case JsonValueKind.True:
                return new JsonData("true");
            case JsonValueKind.False:
                return new JsonData("false");
            default:
                return new JsonData(string.Empty);
        }
    }
}
