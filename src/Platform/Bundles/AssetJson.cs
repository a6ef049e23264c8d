/*
 * Reads values out of parsed JSON leniently: a missing key, a value of the wrong kind or a parent
 * that is not an object gives the caller's default or an empty sequence. Callers parse a document,
 * then walk its elements with the keyed readers, which look up a member and pass its value to the
 * unkeyed overloads of Number and Vector. Malformed or too deeply nested text fails in Parse with
 * a JsonException. Elements stay usable until their document is disposed.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>Readers for the small JSON documents that describe sprites, materials, shaders, templates and UI packages.</summary>
internal static class AssetJson
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The document reads from this array as long as it lives, so the bytes must not change before
    /// it is disposed.
    /// </summary>
    public static JsonDocument Parse(byte[] utf8) => JsonDocument.Parse(utf8, Options);

    public static JsonDocument Parse(string text) => JsonDocument.Parse(text, Options);

    /// <summary>Parses a document that may nest deeper than the usual bound (a template's tree), up to <paramref name="maxDepth"/>.</summary>
    public static JsonDocument Parse(byte[] utf8, int maxDepth) => JsonDocument.Parse(utf8, Options with { MaxDepth = maxDepth });

    public static string Text(JsonElement o, string key, string def = "") =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? def : def;

    public static bool Bool(JsonElement o, string key, bool def) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : def;

    /// <summary>
    /// A numeric string counts as a number and is parsed with the invariant culture, so "1.5" gives
    /// 1.5 whatever the machine's locale.
    /// </summary>
    public static float Number(JsonElement v, float def) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetSingle(),
        JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
        _ => def,
    };

    public static float Number(JsonElement o, string key, float def) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) ? Number(v, def) : def;

    public static Vector4 Vector(JsonElement v, Vector4 def)
    {
        if (v.ValueKind != JsonValueKind.Array) return def;
        Span<float> f = [def.X, def.Y, def.Z, def.W];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The span has four slots, so further elements are ignored.
            if (i == 4) break;
            // The slot already holds its default, which a non-numeric element keeps: [1, "x", 3]
            // over (0, 0, 0, 1) gives (1, 0, 3, 1).
            f[i] = Number(item, f[i]);
            i++;
        }
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    public static Vector4 Vector(JsonElement o, string key, Vector4 def) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) ? Vector(v, def) : def;

    public static IEnumerable<JsonProperty> Members(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Object
            ? v.EnumerateObject() : [];

    public static IEnumerable<JsonElement> Items(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray() : [];
}
