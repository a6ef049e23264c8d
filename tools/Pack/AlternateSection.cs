namespace Pack;

/// <summary>The alternate content section of the built-in list, written in the layout its reader expects.</summary>
public sealed class AlternateSection
{
    /// <summary>True when the bundles lie in the expansion file, false for the packed built-in file.</summary>
    public bool InExpansionFile { get; init; }

    /// <summary>Added to every bundle offset.</summary>
    public int BaseOffset { get; set; }

    public byte[]? Dll { get; init; }

    public List<KeyValuePair<string, string[]>> Dependencies { get; } = [];

    public List<KeyValuePair<string, byte[]>> Beans { get; } = [];

    /// <summary>Bundle keys and offsets relative to <see cref="BaseOffset"/>.</summary>
    public List<KeyValuePair<string, int>> Bundles { get; } = [];

    public byte[] ToArray()
    {
        var w = new BinaryOut().Bool(InExpansionFile).Int32(BaseOffset);
        if (Dll is { Length: > 0 }) w.Int32(Dll.Length).Raw(Dll);
        else w.Int32(0);
        w.Int32(Dependencies.Count);
        foreach (var (name, deps) in Dependencies)
        {
            w.String(name).Int16(checked((short)deps.Length));
            foreach (var d in deps) w.String(d);
        }
        w.Int32(Beans.Count);
        foreach (var (name, bytes) in Beans) w.String(name).Int32(bytes.Length).Raw(bytes);
        w.Int32(Bundles.Count);
        foreach (var (name, offset) in Bundles) w.String(name).Int32(offset);
        return w.ToArray();
    }
}
