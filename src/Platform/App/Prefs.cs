using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Player preferences: int, float and text values by key, kept in "prefs.json" in the persistent data folder.
/// A key holds one value of one kind; reading it as another kind gives the default. Written on Save and at quit.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly object Gate = new();
    private static Dictionary<string, object>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;

    public static int GetInt(string key, int def = 0) => Read(key) is int v ? v : def;

    public static float GetFloat(string key, float def = 0f) => Read(key) is float v ? v : def;

    public static string GetString(string key, string def = "") => Read(key) is string v ? v : def;

    public static void SetInt(string key, int value) => Write(key, value);

    public static void SetFloat(string key, float value) => Write(key, value);

    public static void SetString(string key, string value) => Write(key, value ?? "");

    public static bool HasKey(string key) => Read(key) is not null;

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values().Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values().Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the values when they changed since the last save.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (_values is null || !_dirty || _loadedFrom is null) return;
            var sorted = _values.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
            // Written with the plain writer: the node classes would load a good deal more of the JSON library.
            var text = new ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteStartObject("int");
                foreach (var (key, value) in sorted)
                    if (value is int i) writer.WriteNumber(key, i);
                writer.WriteEndObject();
                writer.WriteStartObject("float");
                foreach (var (key, value) in sorted)
                    if (value is float f) writer.WriteNumber(key, float.IsFinite(f) ? f : 0f);
                writer.WriteEndObject();
                writer.WriteStartObject("string");
                foreach (var (key, value) in sorted)
                    if (value is string str) writer.WriteString(key, str);
                writer.WriteEndObject();
                writer.WriteEndObject();
            }
            try
            {
                AtomicFile.WriteAllBytes(_loadedFrom, text.WrittenSpan);
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineConsole.Error("preferences not saved to " + _loadedFrom + ": " + e.Message);
            }
        }
    }

    /// <summary>Forgets the values in memory; the next use reads the file of the current persistent folder.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
            _dirty = false;
        }
    }

    private static object? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Values().GetValueOrDefault(key);
    }

    private static void Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values()[key] = value;
            _dirty = true;
        }
    }

    private static Dictionary<string, object> Values()
    {
        if (_values is not null) return _values;
        var path = Path.Combine(AppInfo.PersistentDataPath, FileName);
        _loadedFrom = path;
        _values = Load(path);
        return _values;
    }

    /// <summary>
    /// Reads the file value by value: a value that cannot be read (wrong kind, out of range, a section that is no
    /// object) is reported and dropped, the readable ones stay. A file that cannot be read at all is moved aside
    /// to prefs.json.bad, so that it is neither overwritten nor reported again at every start.
    /// </summary>
    private static Dictionary<string, object> Load(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                throw new JsonException("not a JSON object");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            MoveAside(path, e.Message);
            return values;
        }

        var bad = new List<string>();
        using (document)
        {
            var root = document.RootElement;
            ReadSection(root, "int", values, bad, v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null);
            ReadSection(root, "float", values, bad, v => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : null);
            ReadSection(root, "string", values, bad, v => v.ValueKind == JsonValueKind.String ? v.GetString() : null);
        }
        if (bad.Count > 0)
        {
            // The next save writes the readable values back without the bad ones; the original stays beside it.
            var copy = path + ".bad";
            try { File.Copy(path, copy, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { copy = "nowhere (" + e.Message + ")"; }
            EngineConsole.Error("preferences file " + path + ": " + string.Join("; ", bad) + "; the other values are kept, the original is copied to " + copy);
            _dirty = true;
        }
        return values;
    }

    /// <summary>One section's values by <paramref name="read"/>, which gives null for a value of the wrong kind or range.</summary>
    private static void ReadSection(JsonElement root, string kind, Dictionary<string, object> values, List<string> bad, Func<JsonElement, object?> read)
    {
        if (!root.TryGetProperty(kind, out var section) || section.ValueKind == JsonValueKind.Null) return;
        if (section.ValueKind != JsonValueKind.Object)
        {
            bad.Add("\"" + kind + "\" is not an object");
            return;
        }
        foreach (var entry in section.EnumerateObject())
        {
            if (entry.Value.ValueKind == JsonValueKind.Null) continue;
            if (read(entry.Value) is { } value) values[entry.Name] = value;
            else bad.Add(kind + " value \"" + entry.Name + "\" unreadable: " + Shorten(Compact(entry.Value)));
        }
    }

    /// <summary>The value as one line of JSON, for the report of a bad value.</summary>
    private static string Compact(JsonElement value)
    {
        var text = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(text)) value.WriteTo(writer);
        return Encoding.UTF8.GetString(text.WrittenSpan);
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static void MoveAside(string path, string reason)
    {
        var aside = path + ".bad";
        string where;
        try
        {
            File.Move(path, aside, overwrite: true);
            where = "moved to " + aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where = "left in place (" + e.Message + ")";
        }
        EngineConsole.Error("preferences file " + path + " unreadable (" + reason + "), " + where + "; starting with no preferences");
    }
}
