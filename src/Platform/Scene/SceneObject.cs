using System.Reflection;

namespace Platform;

/// <summary>
/// A named node of the scene: a transform, components, an active flag and a place among the roots or under a
/// parent. A destroyed object stays as a husk that tests as missing through <see cref="IsAlive"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "SceneObject")
    {
        Name = name ?? "";
        World = World.Current;
        Transform = new Transform(this);
        World.Register(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool KeepsAcrossScenes { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    internal World World { get; }

    internal IReadOnlyList<Behaviour> Components => _components;

    internal bool Destroying;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        World.RefreshTree(this);
    }

    /// <summary>
    /// Activates a freshly built tree the way a copy comes to life: Awake on every component of the active part of
    /// the tree first, so that each sees all of its siblings and children, then OnEnable on the enabled ones.
    /// </summary>
    internal void ActivateAwakingAllFirst()
    {
        if (_activeSelf || IsDestroyed) return;
        _activeSelf = true;
        World.WakeTree(this);
        World.RefreshTree(this);
    }

    /// <summary>Marks the object to survive <see cref="World.LoadScene"/>; meant for root objects.</summary>
    public void KeepAcrossScenes() => KeepsAcrossScenes = true;

    public T AddComponent<T>() where T : Behaviour, new() => (T)Attach(new T());

    public Behaviour AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete component type", nameof(type));
        return Attach((Behaviour)Activator.CreateInstance(type)!);
    }

    /// <summary>The first live component that is (or implements) <typeparamref name="T"/>.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>Searches this object and then its descendants, depth first, active or not.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Every live component of that kind on this object and its descendants, depth first; objects inactive in the
    /// hierarchy (and what lies below them) only with <paramref name="includeInactive"/>.
    /// </summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, includeInactive, found);
        return found.ToArray();
    }

    /// <summary>Calls the instance method of that name (zero or one parameter) on every component, now.</summary>
    public void SendMessage(string method, object? arg = null)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (IsDestroyed) return;
        var received = false;
        foreach (var component in _components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var target = FindReceiver(component.GetType(), method, arg);
            if (target is null) continue;
            received = true;
            try
            {
                target.Invoke(component, target.GetParameters().Length == 0 ? null : new[] { arg });
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                EngineConsole.Exception(e.InnerException);
            }
        }
        if (!received) EngineConsole.Warning("SendMessage " + method + " on " + Name + " has no receiver");
    }

    public override string ToString() => Name;

    /// <summary>An active object by name, or by a path of names ("A/B/C"; "/A/B" from a root), or null.</summary>
    public static SceneObject? Find(string name) => World.Current.FindObject(name);

    /// <summary>
    /// A copy of <paramref name="original"/> with its children and components, placed under
    /// <paramref name="parent"/> (null: a root) with the original's local position, rotation and scale.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException("cannot copy the destroyed object " + original.Name);
        return ObjectCloner.Clone(original, parent);
    }

    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object, its components and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.World.QueueDestroy(obj);
    }

    public static void Destroy(Behaviour? component)
    {
        if (component is null || component.IsDestroyed || component.Owner is null) return;
        component.Owner.World.QueueDestroy(component);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.World.DestroyNow(obj);
    }

    public static void DestroyImmediate(Behaviour? component)
    {
        if (component is null || component.IsDestroyed || component.Owner is null) return;
        component.Owner.World.DestroyNow(component);
    }

    internal void RemoveComponent(Behaviour component) => _components.Remove(component);

    private Behaviour Attach(Behaviour component)
    {
        if (IsDestroyed) throw new InvalidOperationException("cannot add a component to the destroyed object " + Name);
        component.Attach(this);
        _components.Add(component);
        World.AddBehaviour(component);
        World.Refresh(component);
        return component;
    }

    private static void Collect<T>(SceneObject obj, bool includeInactive, List<T> found) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) return;
        foreach (var c in obj._components)
            if (!c.IsDestroyed && c is T t) found.Add(t);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, includeInactive, found);
    }

    private static MethodInfo? FindReceiver(Type type, string name, object? arg)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? withoutArg = null;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && Accepts(ps[0].ParameterType, arg)) return m;
                if (ps.Length == 0) withoutArg ??= m;
            }
            if (withoutArg is not null) return withoutArg;
        }
        return null;
    }

    private static bool Accepts(Type parameter, object? arg) =>
        arg is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(arg);
}
