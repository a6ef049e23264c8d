using System.Collections;

namespace Platform;

/// <summary>
/// Base of every component. The world calls the lifecycle hooks; a hook that throws is reported to the
/// console and the frame goes on.
/// </summary>
public abstract class Behaviour
{
    private SceneObject? _owner;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool EnableDelivered;
    internal bool Started;
    internal bool Destroying;
    internal bool DestroyQueued;
    internal readonly List<Routine> Routines = new();

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("the component is not attached yet (constructors run before AddComponent attaches them)");

    public Transform Transform => SceneObject.Transform;

    /// <summary>Whether the component takes part in updates and drawing; its routines go on while disabled.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null && !IsDestroyed) _owner.World.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && _owner is not null && _owner.ActiveInHierarchy && EnableDelivered;

    public bool IsDestroyed { get; internal set; }

    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        if (IsDestroyed || _owner is null || !_owner.ActiveInHierarchy)
        {
            EngineConsole.Warning("a routine cannot start on " + (_owner?.Name ?? "a detached component") + ": the object is inactive or destroyed");
            routine.Finish();
            return routine;
        }
        Routines.Add(routine);
        _owner.World.AddRoutine(routine);
        routine.Step();
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Finish();
    }

    public void StopAllRoutines()
    {
        foreach (var routine in Routines.ToArray()) routine.Finish();
        Routines.Clear();
    }

    /// <summary>
    /// Calls <paramref name="action"/> once <paramref name="delay"/> seconds of scaled game time have passed, in a
    /// later frame. Unlike a routine it also runs while the component is disabled or its object inactive; only
    /// destroying the component or <see cref="CancelInvokes"/> drops it.
    /// </summary>
    public void Invoke(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsDestroyed || _owner is null) return;
        _owner.World.AddInvoke(new ScheduledCall(this, action, delay));
    }

    /// <summary>Drops every call scheduled with <see cref="Invoke"/> on this component.</summary>
    public void CancelInvokes() => _owner?.World.CancelInvokes(this);

    public bool IsInvoking => _owner is not null && _owner.World.HasInvokes(this);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal SceneObject? Owner => _owner;

    /// <summary>Runs one hook so that its failure reaches the console instead of the frame loop.</summary>
    internal void Call(Action<Behaviour> hook)
    {
        try
        {
            hook(this);
        }
        catch (Exception e)
        {
            EngineConsole.Exception(e);
        }
    }
}
