namespace Platform;

/// <summary>
/// A reference from a stored asset to a live scene object: the asset keeps only a name, and the scene that plays
/// the asset binds that name to an object (a timeline's player does, through its resolver). A scene object and its
/// transform stand for each other, so a binding of either serves a reference of either kind.
/// </summary>
public readonly struct ExposedReference<T> : IExposedName where T : class
{
    public ExposedReference(string exposedName) => this.exposedName = exposedName ?? "";

    public readonly string? exposedName;

    public string ExposedName => exposedName ?? "";

    /// <summary>The bound object, or null when the name is empty, unbound, bound to another kind or to a destroyed object.</summary>
    public T? Resolve(IExposedPropertyTable? resolver)
    {
        if (resolver is null || string.IsNullOrEmpty(exposedName)) return null;
        var value = resolver.GetReferenceValue(exposedName, out var found);
        if (!found) return null;
        return value switch
        {
            SceneObject o when !SceneObject.IsAlive(o) => null,
            Behaviour b when b.IsDestroyed => null,
            T t => t,
            SceneObject o => o.Transform as T,
            Transform x => x.SceneObject as T,
            _ => null,
        };
    }
}
