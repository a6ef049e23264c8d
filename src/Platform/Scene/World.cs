namespace Platform;

/// <summary>
/// The scene graph and its frame loop. One world is current at a time; hosts make a fresh one.
/// Frame order: clock, queued messages, Start, Update, scheduled calls, routines, LateUpdate, draw and OnGUI,
/// deferred destroys.
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Routine> _routines = new();
    private readonly List<ScheduledCall> _invokes = new();
    private readonly List<object> _pendingDestroy = new();
    private int _mainThreadId;

    public World()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The world new scene objects join; made on first use when no host made one.</summary>
    public static World Current
    {
        get => _current ??= new World();
        internal set => _current = value;
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == Current._mainThreadId;

    /// <summary>Destroys, at once, every root object that was not marked to survive a scene change.</summary>
    public static void LoadScene()
    {
        var world = Current;
        foreach (var root in world._roots.ToArray())
            if (!root.KeepsAcrossScenes) world.DestroyNow(root);
    }

    /// <summary>The root objects, in the order they became roots.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal bool IsQuit { get; private set; }

    /// <summary>Runs one frame; the caller has already moved the clock.</summary>
    internal void RunFrame(IRenderer renderer)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        GameTime.BeginFrame();
        Input.BeginFrame();
        Messages.Deliver(this);

        foreach (var b in _behaviours.ToArray())
        {
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            b.Call(static x => x.Start());
        }

        foreach (var b in _behaviours.ToArray())
            if (b.Started && b.IsActiveAndEnabled) b.Call(static x => x.Update());

        RunInvokes();
        RunRoutines();

        foreach (var b in _behaviours.ToArray())
            if (b.Started && b.IsActiveAndEnabled) b.Call(static x => x.LateUpdate());

        renderer.BeginFrame(Screen.Width, Screen.Height);
        Draw.Renderer = renderer;
        try
        {
            // Cameras draw the 3D scene first; layers and the GUI pass go on top.
            RenderPipeline.RenderFrame(this);
            DrawLayers();
            foreach (var b in _behaviours.ToArray())
                if (b.Started && b.IsActiveAndEnabled) b.Call(static x => x.OnGUI());
            Gui.EndPass(renderer);
        }
        finally
        {
            Draw.Renderer = null;
            renderer.EndFrame();
        }

        FlushDestroys();
    }

    /// <summary>Scene layers (the UI toolkit) that draw under every component's OnGUI.</summary>
    internal event Action? Drawing;

    private void DrawLayers()
    {
        if (Drawing is null) return;
        foreach (var layer in Drawing.GetInvocationList())
        {
            try { ((Action)layer)(); }
            catch (Exception e) { EngineConsole.Exception(e); }
        }
    }

    internal void SetApplicationPaused(bool paused)
    {
        foreach (var b in _behaviours.ToArray())
            if (b.IsActiveAndEnabled) b.Call(x => x.OnApplicationPause(paused));
    }

    /// <summary>The end of the world: quit hooks, OnApplicationQuit, then every object destroyed.</summary>
    internal void Quit()
    {
        if (IsQuit) return;
        IsQuit = true;
        AppInfo.RaiseQuitting();
        foreach (var b in _behaviours.ToArray())
            if (b.IsActiveAndEnabled) b.Call(static x => x.OnApplicationQuit());
        foreach (var root in _roots.ToArray()) DestroyNow(root);
        _pendingDestroy.Clear();
        Prefs.Save();
    }

    /// <summary>The first enabled component of that type on an active object, in creation order, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && c.Enabled) return t;
        }
        return null;
    }

    internal SceneObject? FindObject(string name)
    {
        if (name.Contains('/')) return FindPath(name);
        foreach (var o in _objects)
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>
    /// An active object by a path of names: "A/B/C" is a C under B under any object A, "/A/B" starts at a root A.
    /// </summary>
    private SceneObject? FindPath(string path)
    {
        var rooted = path.StartsWith('/');
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0) return null;
        foreach (var o in _objects)
        {
            if (o.Name != names[0] || !o.ActiveInHierarchy || (rooted && o.Transform.Parent is not null)) continue;
            if (names.Length == 1) return o;
            var found = FindBelow(o.Transform, names, 1);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindBelow(Transform at, string[] names, int index)
    {
        foreach (var child in at.Children)
        {
            if (child.SceneObject.Name != names[index] || !child.SceneObject.ActiveInHierarchy) continue;
            if (index == names.Length - 1) return child.SceneObject;
            var found = FindBelow(child, names, index + 1);
            if (found is not null) return found;
        }
        return null;
    }

    internal void Register(SceneObject obj)
    {
        _objects.Add(obj);
        _roots.Add(obj);
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void AddBehaviour(Behaviour b)
    {
        _behaviours.Add(b);
        if (b is Renderer r) Renderers.Add(r);
        else if (b is Camera c) Cameras.Add(c);
    }

    /// <summary>Every live renderer of this world, in creation order.</summary>
    internal readonly List<Renderer> Renderers = new();

    /// <summary>Every live camera of this world, in creation order.</summary>
    internal readonly List<Camera> Cameras = new();

    internal void AddRoutine(Routine r) => _routines.Add(r);

    internal void AddInvoke(ScheduledCall call) => _invokes.Add(call);

    internal void CancelInvokes(Behaviour owner)
    {
        foreach (var call in _invokes)
            if (call.Owner == owner) call.Cancelled = true;
        _invokes.RemoveAll(static c => c.Cancelled);
    }

    internal bool HasInvokes(Behaviour owner) => _invokes.Exists(c => c.Owner == owner && !c.Cancelled);

    /// <summary>Brings one component's awake/enable state in line with its flags and its object's activity.</summary>
    internal void Refresh(Behaviour b)
    {
        if (b.IsDestroyed || b.Destroying || b.Owner is null) return;
        var active = b.Owner.ActiveInHierarchy;
        if (active && !b.Awoken)
        {
            b.Awoken = true;
            b.Call(static x => x.Awake());
            if (b.IsDestroyed || b.Destroying) return;
            active = b.Owner.ActiveInHierarchy;
        }
        var on = active && b.Enabled;
        if (on && !b.EnableDelivered)
        {
            b.EnableDelivered = true;
            b.Call(static x => x.OnEnable());
        }
        else if (!on && b.EnableDelivered)
        {
            b.EnableDelivered = false;
            b.Call(static x => x.OnDisable());
        }
        // Routines belong to an active object; turning it off ends them, disabling the component does not.
        if (!active) b.StopAllRoutines();
    }

    /// <summary>Awake, without OnEnable, on every component not woken yet of the active part of a tree.</summary>
    internal void WakeTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var b in obj.Components.ToArray())
        {
            if (b.Awoken || b.IsDestroyed || b.Destroying || !obj.ActiveInHierarchy) continue;
            b.Awoken = true;
            b.Call(static x => x.Awake());
        }
        foreach (var child in obj.Transform.Children.ToArray()) WakeTree(child.SceneObject);
    }

    internal void RefreshTree(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var b in obj.Components.ToArray()) Refresh(b);
        foreach (var child in obj.Transform.Children.ToArray()) RefreshTree(child.SceneObject);
    }

    internal void QueueDestroy(object target)
    {
        if (target is Behaviour b)
        {
            if (b.DestroyQueued) return;
            b.DestroyQueued = true;
        }
        else if (_pendingDestroy.Contains(target)) return;
        _pendingDestroy.Add(target);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.Destroying) return;
        obj.Destroying = true;
        foreach (var b in obj.Components.ToArray()) DestroyNow(b);
        foreach (var child in obj.Transform.Children.ToArray()) DestroyNow(child.SceneObject);
        obj.Transform.DetachForDestroy();
        _objects.Remove(obj);
        obj.IsDestroyed = true;
    }

    internal void DestroyNow(Behaviour b)
    {
        if (b.IsDestroyed || b.Destroying) return;
        b.Destroying = true;
        b.StopAllRoutines();
        if (b.EnableDelivered)
        {
            b.EnableDelivered = false;
            b.Call(static x => x.OnDisable());
        }
        if (b.Awoken) b.Call(static x => x.OnDestroy());
        b.StopAllRoutines();
        CancelInvokes(b);
        b.IsDestroyed = true;
        b.Owner?.RemoveComponent(b);
        _behaviours.Remove(b);
        if (b is Renderer r) Renderers.Remove(r);
        else if (b is Camera c) Cameras.Remove(c);
    }

    /// <summary>Runs the scheduled calls that are due; calls scheduled by them wait for a later frame.</summary>
    private void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        foreach (var call in _invokes.ToArray())
        {
            if (call.Cancelled) continue;
            if (call.Owner.IsDestroyed)
            {
                call.Cancelled = true;
                continue;
            }
            if (!call.IsDue) continue;
            call.Cancelled = true;
            call.Owner.Call(_ => call.Action());
        }
        _invokes.RemoveAll(static c => c.Cancelled);
    }

    private void RunRoutines()
    {
        foreach (var r in _routines.ToArray())
        {
            if (r.IsDone) continue;
            var owner = r.Owner;
            if (owner.IsDestroyed || owner.Owner is null || !owner.Owner.ActiveInHierarchy)
            {
                r.Finish();
                continue;
            }
            if (r.IsReady()) r.Step();
        }
        _routines.RemoveAll(static r => r.IsDone);
        foreach (var b in _behaviours) b.Routines.RemoveAll(static r => r.IsDone);
    }

    private void FlushDestroys()
    {
        // Destroys queued by OnDestroy hooks are handled in the same pass.
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Behaviour b: DestroyNow(b); break;
            }
        }
        _pendingDestroy.Clear();
    }
}
