namespace Platform;

/// <summary>
/// Names of the 32 object layers, which cameras select with their culling mask. Layer 0 is "Default" and
/// layer 5 "UI"; the others are free until <see cref="Define"/> names them.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] Names = Init();

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Names) return Array.IndexOf(Names, name);
    }

    /// <summary>The name of the layer, or "" for a free or invalid one.</summary>
    public static string LayerToName(int layer)
    {
        lock (Names) return layer is >= 0 and < Count ? Names[layer] : "";
    }

    /// <summary>Names a layer; the name must not already belong to another one.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer));
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Names)
        {
            int other = Array.IndexOf(Names, name);
            if (other >= 0 && other != layer) throw new ArgumentException("layer name " + name + " already belongs to layer " + other, nameof(name));
            Names[layer] = name;
        }
    }

    /// <summary>The culling mask of the named layers (unknown names add nothing).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
            if (NameToLayer(n) is var l and >= 0) mask |= 1 << l;
        return mask;
    }

    private static string[] Init()
    {
        var n = new string[Count];
        Array.Fill(n, "");
        n[0] = "Default";
        n[5] = "UI";
        return n;
    }
}
