namespace Platform;

/// <summary>One renderer's property sheets, one per shader, kept for the renderer's life.</summary>
public sealed class PropertySheets
{
    private readonly Dictionary<Shader, PropertySheet> sheets = new(ReferenceEqualityComparer.Instance);
    private PropertySheet? missing;

    /// <summary>The sheet of that shader; a missing shader gets a sheet that draws a plain copy.</summary>
    public PropertySheet Get(Shader? shader)
    {
        if (shader is null) return missing ??= new PropertySheet(null);
        if (!sheets.TryGetValue(shader, out var sheet)) sheets[shader] = sheet = new PropertySheet(shader);
        return sheet;
    }

    internal void Release()
    {
        foreach (var s in sheets.Values) Material.Destroy(s.Material);
        sheets.Clear();
        if (missing is not null) Material.Destroy(missing.Material);
        missing = null;
    }
}
