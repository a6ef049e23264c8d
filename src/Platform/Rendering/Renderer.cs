namespace Platform;

/// <summary>
/// Base of the components that draw an object: material slots (one per submesh), the sorting layer and order,
/// and shadow flags. <see cref="Material"/> and <see cref="Materials"/> give this renderer's own copies, made on
/// first access and put in place of the shared ones; <see cref="SharedMaterial"/> is the one others may share.
/// </summary>
public abstract class Renderer : Behaviour
{
    // Authored, so a copied object draws with the same materials (its own copies are made on first access).
    [Authored] private Material?[] shared = [];
    private readonly HashSet<Material> own = new(ReferenceEqualityComparer.Instance);
    [Authored] private int sortingLayerId;

    public Material? SharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            if (shared.Length == 0) shared = new Material?[1];
            shared[0] = value;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])shared.Clone();
        set => shared = (Material?[])(value ?? []).Clone();
    }

    /// <summary>This renderer's own copy of the first material (made from the shared one on first access).</summary>
    public Material? Material
    {
        get => Instance(0);
        set
        {
            SharedMaterial = value;
            if (value is not null) own.Add(value);
        }
    }

    /// <summary>This renderer's own copies of every slot.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < shared.Length; i++) Instance(i);
            return (Material?[])shared.Clone();
        }
        set
        {
            SharedMaterials = value;
            foreach (var m in shared) if (m is not null) own.Add(m);
        }
    }

    public int SortingLayerID
    {
        get => sortingLayerId;
        set => sortingLayerId = SortingLayers.IsValid(value) ? value : 0;
    }

    /// <summary>The sorting layer by name; an unknown name keeps the layer and says so.</summary>
    public string SortingLayerName
    {
        get => SortingLayers.IdToName(sortingLayerId);
        set
        {
            int id = SortingLayers.NameToID(value);
            if (id < 0) EngineConsole.Warning("sorting layer " + value + " is not defined; " + SceneObject.Name + " keeps " + SortingLayerName);
            else sortingLayerId = id;
        }
    }

    /// <summary>Order within the sorting layer; higher draws later (on top).</summary>
    [field: Authored]
    public int SortingOrder { get; set; }

    [field: Authored]
    public bool CastShadows { get; set; } = true;

    [field: Authored]
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether light probes light it.</summary>
    public bool UseLightProbes { get; set; } = true;

    /// <summary>Whether reflection probes reflect into it.</summary>
    public bool UseReflectionProbes { get; set; } = true;

    /// <summary>Whether it may be hidden behind occluders while it moves.</summary>
    public bool AllowOcclusionWhenDynamic { get; set; } = true;

    /// <summary>Its entry in <see cref="LightmapSettings.Lightmaps"/>; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of its part of that light map.</summary>
    public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>The slots themselves, for drawing without a copy.</summary>
    internal Material?[] Slots => shared;

    /// <summary>The mesh this renderer draws now, or null.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    private Material? Instance(int slot)
    {
        if (slot >= shared.Length || shared[slot] is not { } m) return null;
        if (own.Contains(m)) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        own.Add(copy);
        shared[slot] = copy;
        return copy;
    }
}
