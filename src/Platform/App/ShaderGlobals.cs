namespace Platform;

/// <summary>Global shader keywords, switched on and off by name.</summary>
public static class ShaderGlobals
{
    private static readonly HashSet<string> Enabled = new(StringComparer.Ordinal);

    public static void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        lock (Enabled) Enabled.Add(keyword);
    }

    public static void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        lock (Enabled) Enabled.Remove(keyword);
    }

    public static bool IsKeywordEnabled(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        lock (Enabled) return Enabled.Contains(keyword);
    }

    internal static void Reset()
    {
        lock (Enabled) Enabled.Clear();
    }
}
