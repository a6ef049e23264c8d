namespace Platform;

/// <summary>
/// A place a real camera can be driven from: the <see cref="CameraBrain"/> of a camera follows the live one (the
/// enabled virtual camera of highest <see cref="Priority"/>, the latest enabled among equals) and takes its field
/// of view. Extensions add to what the brain takes from it, such as a post-processing profile.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly List<VirtualCamera> OnList = new();
    private static long enableCounter;
    private readonly List<VirtualCameraExtension> extensions = new();
    private long enabledOrder;

    public int Priority { get; set; } = 10;

    /// <summary>Vertical field of view in degrees given to the driven camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The registered extensions that still exist, in registration order.</summary>
    public IReadOnlyList<VirtualCameraExtension> Extensions
    {
        get
        {
            extensions.RemoveAll(e => e.IsDestroyed);
            return extensions;
        }
    }

    /// <summary>The live virtual camera of the current world, or null.</summary>
    public static VirtualCamera? Live
    {
        get
        {
            var world = World.Current;
            OnList.RemoveAll(v => v.IsDestroyed || v.Owner is null || v.Owner.World != world);
            VirtualCamera? best = null;
            foreach (var v in OnList)
                if (v.IsActiveAndEnabled && (best is null || v.Priority > best.Priority || v.Priority == best.Priority && v.enabledOrder > best.enabledOrder))
                    best = v;
            return best;
        }
    }

    /// <summary>Makes the extension part of this camera; adding it again changes nothing.</summary>
    public void AddExtension(VirtualCameraExtension extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        if (extensions.Contains(extension)) return;
        extensions.Add(extension);
        extension.VirtualCamera = this;
    }

    public void RemoveExtension(VirtualCameraExtension extension)
    {
        if (extension is null || !extensions.Remove(extension)) return;
        if (ReferenceEquals(extension.VirtualCamera, this)) extension.VirtualCamera = null;
    }

    protected internal override void OnEnable()
    {
        enabledOrder = ++enableCounter;
        if (!OnList.Contains(this)) OnList.Add(this);
    }

    protected internal override void OnDisable() => OnList.Remove(this);

    protected internal override void OnDestroy() => OnList.Remove(this);
}
