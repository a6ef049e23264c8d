using System.Numerics;

namespace Platform;

/// <summary>
/// Global shader keywords and properties, switched and set by name. Every shader that declares a uniform of that
/// name sees the global value unless its material sets its own.
/// </summary>
public static class ShaderGlobals
{
    private static readonly HashSet<string> Enabled = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, MaterialProperty> Properties = new(StringComparer.Ordinal);

    /// <summary>Changes whenever a keyword or property changes, so drawing knows when to upload again.</summary>
    internal static int Version { get; private set; }

    public static void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        lock (Enabled) if (Enabled.Add(keyword)) Version++;
    }

    public static void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        lock (Enabled) if (Enabled.Remove(keyword)) Version++;
    }

    public static bool IsKeywordEnabled(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        lock (Enabled) return Enabled.Contains(keyword);
    }

    public static void SetFloat(string name, float value) => Set(name, MaterialProperty.Of(value));

    public static void SetVector(string name, Vector4 value) => Set(name, MaterialProperty.Of(value));

    public static void SetColor(string name, Color value) => Set(name, MaterialProperty.Of(value));

    public static void SetTexture(string name, Texture? value) => Set(name, MaterialProperty.Of(value));

    internal static bool TryGet(string name, out MaterialProperty value)
    {
        lock (Enabled) return Properties.TryGetValue(name, out value);
    }

    internal static void CollectKeywords(HashSet<string> into)
    {
        lock (Enabled) into.UnionWith(Enabled);
    }

    internal static void Reset()
    {
        lock (Enabled)
        {
            Enabled.Clear();
            Properties.Clear();
            Version++;
        }
    }

    private static void Set(string name, MaterialProperty value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Enabled)
        {
            Properties[name] = value;
            Version++;
        }
    }
}
