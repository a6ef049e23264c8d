using Platform;

namespace Framework;

/// <summary>Components by interface, get-or-add, direct children and layers set over a whole tree.</summary>
public static class SceneObjectExtension
{
    /// <summary>Every component implementing the interface <typeparamref name="T"/>, in component order.</summary>
    public static IEnumerable<T> GetInterfaces<T>(this SceneObject obj) where T : class
    {
        if (!IsInterface<T>()) return [];
        return obj.GetComponents<T>();
    }

    public static T? GetInterface<T>(this SceneObject obj) where T : class =>
        IsInterface<T>() ? obj.GetComponent<T>() : null;

    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Behaviour, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>Destroys the first component of type <typeparamref name="T"/> at the end of the frame.</summary>
    public static void removeComponent<T>(this SceneObject obj) where T : Behaviour
    {
        if (obj.GetComponent<T>() is { } c) SceneObject.Destroy(c);
    }

    /// <summary>The direct children's objects in child order, active or not.</summary>
    public static SceneObject[] getChilds(this SceneObject obj)
    {
        var t = obj.Transform;
        var list = new SceneObject[t.ChildCount];
        for (int i = 0; i < list.Length; i++) list[i] = t.GetChild(i).SceneObject;
        return list;
    }

    /// <summary>
    /// The named layer on the object and every descendant, inactive ones included. A name that no layer has is
    /// logged and changes nothing (it would otherwise put the tree on layer -1, which no camera draws).
    /// </summary>
    public static void setLayer(this SceneObject? obj, string layerName)
    {
        if (obj is null) return;
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Debuger.Wrn("setLayer: unknown layer", layerName, "on", obj.Name);
            return;
        }
        obj.setLayer(layer);
    }

    public static void setLayer(this SceneObject? obj, int layer)
    {
        if (obj is null) return;
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.setLayer(layer);
    }

    private static bool IsInterface<T>()
    {
        if (typeof(T).IsInterface) return true;
        EngineConsole.Error(typeof(T).FullName + ": is not an actual interface!");
        return false;
    }
}
