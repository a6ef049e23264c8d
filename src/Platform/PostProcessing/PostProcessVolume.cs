namespace Platform;

/// <summary>
/// A global volume: its profile applies to every camera stack whose volume mask holds this object's layer, by
/// its weight, over the volumes of lower priority (equal priorities in the order they were enabled).
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    private static readonly List<PostProcessVolume> OnList = new();
    private static long enableCounter;

    public PostProcessProfile? profile;

    /// <summary>0 leaves the lower volumes' values, 1 replaces them where a parameter is overridden.</summary>
    public float weight = 1f;

    /// <summary>Higher priorities blend later, on top.</summary>
    public float priority;

    internal long EnabledOrder { get; private set; }

    /// <summary>The enabled volumes of the current world, lowest priority first.</summary>
    internal static List<PostProcessVolume> Active()
    {
        var world = World.Current;
        // Volumes of a world that is gone never heard their disable; drop them here.
        OnList.RemoveAll(v => v.IsDestroyed || v.Owner is null || v.Owner.World != world);
        return OnList.Where(v => v.IsActiveAndEnabled)
            .OrderBy(v => v.priority).ThenBy(v => v.EnabledOrder).ToList();
    }

    protected internal override void OnEnable()
    {
        EnabledOrder = ++enableCounter;
        if (!OnList.Contains(this)) OnList.Add(this);
    }

    protected internal override void OnDisable() => OnList.Remove(this);

    protected internal override void OnDestroy() => OnList.Remove(this);
}
