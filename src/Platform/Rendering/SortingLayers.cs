namespace Platform;

/// <summary>
/// Named sorting layers in drawing order; renderers on a later layer draw over earlier ones. "Default" is
/// layer 0 and always first. The id of a layer is its place in the list.
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";

    private static readonly List<string> Names = [DefaultName];

    /// <summary>Adds a layer after the existing ones (or finds it) and returns its id.</summary>
    public static int Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Names)
        {
            int i = Names.IndexOf(name);
            if (i >= 0) return i;
            Names.Add(name);
            return Names.Count - 1;
        }
    }

    /// <summary>The id of the layer, or -1 when none has that name.</summary>
    public static int NameToID(string? name)
    {
        if (name is null) return -1;
        lock (Names) return Names.IndexOf(name);
    }

    public static string IdToName(int id)
    {
        lock (Names) return id >= 0 && id < Names.Count ? Names[id] : "";
    }

    internal static bool IsValid(int id)
    {
        lock (Names) return id >= 0 && id < Names.Count;
    }
}
