/*
 * Looks up settings as text and parses them on each request. The typed getters go through TryGet,
 * which tries the values from Set, then the environment, then the built-in file, and stops at the
 * first layer that has the key. The file is read on first need and kept until Reset. Gate guards
 * both the overrides and the kept file.
 */
using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// String settings by key, in three layers: the built-in "settings.json" (an object of strings), then the
/// environment variable "SHELL_" + key in upper case with '.' as '_', then values set in code (tests).
/// </summary>
public static class Settings
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Overrides = new(StringComparer.Ordinal);
    private static Dictionary<string, string>? _file;

    public static string Get(string key, string def = "") => TryGet(key, out var value) ? value : def;

    /// <summary>
    /// Text that is no integer or is out of range gives the default; the lower layers are not tried
    /// in its place.
    /// </summary>
    public static int GetInt(string key, int def = 0) =>
        TryGet(key, out var value) && int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : def;

    public static long GetLong(string key, long def = 0) =>
        TryGet(key, out var value) && long.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : def;

    /// <summary>"true"/"1"/"yes"/"on" and "false"/"0"/"no"/"off", any case; anything else gives <paramref name="def"/>.</summary>
    public static bool GetBool(string key, bool def = false)
    {
        if (!TryGet(key, out var value)) return def;
        switch (value.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": return true;
            case "false" or "0" or "no" or "off": return false;
            default: return def;
        }
    }

    public static void Set(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // Null removes the override, so the environment or the file shows through again; an
            // empty string is stored and counts as a value.
            if (value is null) Overrides.Remove(key);
            else Overrides[key] = value;
        }
    }

    /// <summary>Drops values set in code and reads the built-in file again on next use.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Overrides.Clear();
            _file = null;
        }
    }

    public static bool TryGet(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Overrides.TryGetValue(key, out value!)) return true;
        }
        // Read anew on each call, so a variable changed while the process runs takes effect at
        // once.
        var env = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (env is not null)
        {
            value = env;
            return true;
        }
        return FileValues().TryGetValue(key, out value!);
    }

    /// <summary>
    /// Looks only at values set in code, leaving out the environment and the file.
    /// </summary>
    internal static bool TryGetOverride(string key, out string value)
    {
        lock (Gate) return Overrides.TryGetValue(key, out value!);
    }

    /// <summary>
    /// "device.model" becomes "SHELL_DEVICE_MODEL". Keys that differ only in case, or in '.'
    /// against '_', share one variable.
    /// </summary>
    internal static string EnvironmentName(string key) => "SHELL_" + key.ToUpperInvariant().Replace('.', '_');

    private static Dictionary<string, string> FileValues()
    {
        lock (Gate)
        {
            // Read under the lock, so that threads asking at the same time load the file once.
            return _file ??= ReadFile(Path.Combine(AppInfo.BuiltInPath, "settings.json"));
        }
    }

    private static Dictionary<string, string> ReadFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            // Values that are not strings keep their JSON text, so 5 gives "5" and true gives
            // "true", which GetInt and GetBool can parse. Of duplicate names the last wins.
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A bad file counts as an empty one, and that result is kept, so the warning doesn't
            // come again until Reset.
            EngineConsole.Warning("settings file " + path + " ignored: " + e.Message);
            values.Clear();
        }
        return values;
    }
}
