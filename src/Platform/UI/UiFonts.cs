namespace Platform;

/// <summary>
/// Fonts by family name. Text asking for an unknown family, or for none, uses the default family: the
/// first one registered unless set otherwise; with no font registered, the renderer's own font.
/// </summary>
public static class UiFonts
{
    private static readonly Dictionary<string, UiFont> Families = new(StringComparer.Ordinal);
    private static string? defaultFamily;

    public static void Register(string family, UiFont? font)
    {
        ArgumentException.ThrowIfNullOrEmpty(family);
        if (font is null)
        {
            EngineConsole.Warning("no font to register as " + family);
            return;
        }
        lock (Families)
        {
            Families[family] = font;
            defaultFamily ??= family;
        }
    }

    public static string? DefaultFamily
    {
        get { lock (Families) return defaultFamily; }
        set { lock (Families) defaultFamily = value; }
    }

    public static bool IsRegistered(string family)
    {
        lock (Families) return Families.ContainsKey(family);
    }

    /// <summary>The font that text of this family draws with, or null for the renderer's own font.</summary>
    public static UiFont? Resolve(string? family)
    {
        lock (Families)
        {
            if (family != null && Families.TryGetValue(family, out var f)) return f;
            return defaultFamily != null && Families.TryGetValue(defaultFamily, out var d) ? d : null;
        }
    }

    internal static void Reset()
    {
        lock (Families)
        {
            Families.Clear();
            defaultFamily = null;
        }
    }
}
