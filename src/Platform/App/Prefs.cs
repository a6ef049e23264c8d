using System.Text.Json;
using System.Text.Json.Nodes;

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
            var ints = new JsonObject();
            var floats = new JsonObject();
            var strings = new JsonObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                switch (value)
                {
                    case int i: ints[key] = i; break;
                    case float f: floats[key] = float.IsFinite(f) ? f : 0f; break;
                    case string s: strings[key] = s; break;
                }
            }
            var root = new JsonObject { ["int"] = ints, ["float"] = floats, ["string"] = strings };
            try
            {
                AtomicFile.WriteAllText(_loadedFrom, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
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

    private static Dictionary<string, object> Load(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new JsonException("not an object");
            if (root["int"] is JsonObject ints)
                foreach (var (k, v) in ints) if (v is not null) values[k] = v.GetValue<int>();
            if (root["float"] is JsonObject floats)
                foreach (var (k, v) in floats) if (v is not null) values[k] = v.GetValue<float>();
            if (root["string"] is JsonObject strings)
                foreach (var (k, v) in strings) if (v is not null) values[k] = v.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            // Keep the unreadable file aside rather than overwrite it at the next save.
            var aside = path + ".bad";
            try { File.Copy(path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            EngineConsole.Error("preferences file " + path + " unreadable (" + e.Message + "), kept as " + aside + "; starting empty");
            values.Clear();
        }
        return values;
    }
}
