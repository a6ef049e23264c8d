namespace Pack;

/// <summary>Writers of the dependency and language variant tables.</summary>
public static class Tables
{
    /// <summary>Dependency table: int32 count, then (name, int16 count, names) per bundle, in the given order.</summary>
    public static byte[] Dependencies(IEnumerable<KeyValuePair<string, string[]>> table)
    {
        var rows = table.ToArray();
        var w = new BinaryOut().Int32(rows.Length);
        foreach (var (name, deps) in rows)
        {
            w.String(name).Int16(checked((short)deps.Length));
            foreach (var d in deps) w.String(d);
        }
        return w.ToArray();
    }

    /// <summary>Language variant table: the bundle names with variants, then the languages.</summary>
    public static byte[] Languages(IReadOnlyCollection<string> variantBundles, IReadOnlyCollection<string> languages)
    {
        var w = new BinaryOut().Int32(variantBundles.Count);
        foreach (var n in variantBundles) w.String(n);
        w.Int32(languages.Count);
        foreach (var l in languages) w.String(l);
        return w.ToArray();
    }

    /// <summary>A delivered variant file: only the count and names.</summary>
    public static byte[] DeliveredLanguages(IReadOnlyCollection<string> variantBundles)
    {
        var w = new BinaryOut().Int32(variantBundles.Count);
        foreach (var n in variantBundles) w.String(n);
        return w.ToArray();
    }
}
