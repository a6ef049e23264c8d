using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Copies a scene-object tree with its components. A component's public and <see cref="AuthoredAttribute"/>
/// fields are copied; references to objects, transforms and components inside the copied tree point to their
/// copies, references outside it stay; arrays, lists and plain data objects (classes marked
/// <see cref="SerializableAttribute"/>, such as a component's list of steps) are copied, other values (meshes,
/// materials, textures, delegates) are shared.
/// </summary>
internal static class ObjectCloner
{
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Behaviour From, Behaviour To)>();
        var root = new SceneObject(original.Name);
        // Built inactive, so no component wakes before its fields are copied.
        root.SetActive(false);
        if (parent is not null) root.Transform.SetParent(parent, false);
        CopyNode(original, root, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (from, to) in pairs) to.Enabled = from.Enabled;
        if (original.ActiveSelf) root.ActivateAwakingAllFirst();
        return root;
    }

    private static void CopyNode(SceneObject from, SceneObject to, Dictionary<object, object> map, List<(Behaviour, Behaviour)> pairs)
    {
        map[from] = to;
        map[from.Transform] = to.Transform;
        to.Layer = from.Layer;
        to.Tag = from.Tag;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        foreach (var component in from.Components)
        {
            if (component.IsDestroyed || component.Destroying) continue;
            var copy = to.AddComponent(component.GetType());
            map[component] = copy;
            pairs.Add((component, copy));
        }
        foreach (var child in from.Transform.Children.ToArray())
        {
            if (child.SceneObject.IsDestroyed) continue;
            var childCopy = new SceneObject(child.SceneObject.Name);
            childCopy.Transform.SetParent(to.Transform, false);
            if (!child.SceneObject.ActiveSelf) childCopy.SetActive(false);
            CopyNode(child.SceneObject, childCopy, map, pairs);
        }
    }

    private static void CopyFields(Behaviour from, Behaviour to, Dictionary<object, object> map)
    {
        for (var type = from.GetType(); type is not null && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var field in type.GetFields(FieldFlags))
            {
                if (field.IsInitOnly || field.IsLiteral) continue;
                if (!field.IsPublic && field.GetCustomAttribute<AuthoredAttribute>() is null) continue;
                field.SetValue(to, Remap(field.GetValue(from), map));
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Behaviour:
                return map.TryGetValue(value, out var copy) ? copy : value;
            case Array { Rank: 1 } array:
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++) arrayCopy.SetValue(Remap(array.GetValue(i), map), i);
                return arrayCopy;
            case Array other:
                return other.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) listCopy.Add(Remap(item, map));
                return listCopy;
            case not null when IsDataObject(value.GetType()):
                return CopyDataObject(value, map);
            default:
                return value;
        }
    }

    /// <summary>A class of the game's own marked serialisable: its instances belong to the component holding them.</summary>
    private static bool IsDataObject(Type type) =>
        type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && type.Assembly != typeof(object).Assembly;

    /// <summary>
    /// A field-by-field copy of a data object, its fields remapped like a component's, so that a copy binding its own
    /// nodes into it leaves the original's untouched. One object held twice in the tree is copied once.
    /// </summary>
    private static object CopyDataObject(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var done)) return done;
        var copy = RuntimeHelpers.GetUninitializedObject(value.GetType());
        map[value] = copy;
        for (var type = value.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            foreach (var field in type.GetFields(FieldFlags))
                if (!field.IsLiteral) field.SetValue(copy, Remap(field.GetValue(value), map));
        return copy;
    }
}
